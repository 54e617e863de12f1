/*
 * Turns button presses into calls on the menu, game and services singletons, looking each one up
 * through its static Instance at the moment of the press. The menu handlers swap pages on
 * MenuManager, while the game handlers drive GameManager and leave flags in StaticVariables for
 * code that runs later. Time.timeScale is shared state too: pausing sets it to 0, and the resume
 * and home handlers put it back to 1. Handlers that lead back to the menu meet in BackToMenu.
 */
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The handlers the buttons call. Every service call is skipped when no services object exists, so the
/// game scene also runs when it is opened on its own.
/// </summary>
public class ButtonClickEvents : Component
{
    public static ButtonClickEvents? Instance;

    protected override void Awake() => Instance = this;

    // ------------------------------------------------------------------ click sounds

    public void Btn_Sound() => Click("BUTTON");
    public void MenuBtn_Sound() => Click("MENUBUTTON");

    /// <summary>
    /// A missing clip plays nothing. With no object tagged MainCamera the position falls back to
    /// the default vector (0, 0, 0), so the click is still played.
    /// </summary>
    static void Click(string clipName)
    {
        var clip = AudioClips.Get(clipName);
        var cam = GameObject.FindWithTag("MainCamera");
        if (clip != null) AudioSource.PlayClipAtPoint(clip, cam?.transform.position ?? default);
    }

    // ------------------------------------------------------------------ either scene

    public void Achievements()
    {
        Btn_Sound();
        PluginManager.Instance?.ShowAcheivments();
    }

    public void LeaderBoard()
    {
        Btn_Sound();
        PluginManager.Instance?.ShowLeaderboard();
    }

    public void MoreGames_Pressed()
    {
        Btn_Sound();
        PluginManager.Instance?.MoreGames();
    }

    public void SharePressed()
    {
        Btn_Sound();
        PluginManager.Instance?.NativeShare(NativeShare.FACEBOOK);
    }

    // ------------------------------------------------------------------ menu scene

    public void PlayBtn_Pressed()
    {
        var menu = MenuManager.Instance;
        // Both page moves need the menu, so without one the press does nothing.
        if (menu == null) return;
        menu.Menuu_Go();
        menu.LvlSel_Come();
    }

    public void LvlsNumberIcon_Pressed()
    {
        var menu = MenuManager.Instance;
        if (menu == null) return;
        menu.LvlSel_Go();
        // Set before BallSelect_Come, so whatever that call runs already reads the flag as true.
        MenuManager.Is_BalSelPage = true;
        menu.BallSelect_Come();
    }

    public void CloseBtnAtUnlockBall_Pressed() => MenuManager.Instance?.UnlockBalls_Go();

    public void WatchVidGetCoins_Pressed()
    {
        // No coins are added here; the press only requests a video with the Coins reward kind.
        // Without the services object the player gets a message instead of a dead button.
        var plugins = PluginManager.Instance;
        if (plugins != null) plugins.ShowRewardedVideoAd(RewardType_Zentorq.Coins);
        else Toast.Show(BallSelectionManager.NoVideoMessage);
    }

    public void SignIn_Pressed() => PluginManager.Instance?.GoogleSignIn();

    public void PromoCode_Pressed() =>
        PluginManager.Instance?.ShowPromoPage("Enter Promocode To Get Avail Coins for Free", "Ok", "Cancel");

    // ------------------------------------------------------------------ game scene

    public void Camera_Btn_Pressed() => CameraController.Instance?.SlideView(0, 0);

    public void PauseBtn_Pressed()
    {
        GameManager.Instance?.PauseCome();
        // Time stops only after PauseCome has been called; ResumeBtn_Pressed undoes the two steps
        // in reverse order.
        Time.timeScale = 0f;
    }

    public void ResumeBtn_Pressed()
    {
        Time.timeScale = 1f;
        GameManager.Instance?.PauseGo();
    }

    public void HomeBtn_Pressed()
    {
        // This can be pressed from the pause page with time at 0, and the scale is global, so it
        // would otherwise stay frozen beyond this scene.
        Time.timeScale = 1f;
        var gm = GameManager.Instance;
        gm?.CancelResumeForLife_M();
        BackToMenu();
        gm?.AllMayam();
    }

    public void LevelFailHomePressed()
    {
        PluginManager.Instance?.ShowLevelFailedInterstitialAd();
        HomeBtn_Pressed();
    }

    public void ReplayBtn_Pressed()
    {
        PluginManager.Instance?.ShowLevelFailedInterstitialAd();
        var gm = GameManager.Instance;
        gm?.AllMayam();
        gm?.CancelResumeForLife_M();
        SceneManager.LoadScene("BallGame_Iron");
    }

    public void ContinueBtnAtSavePoint_Pressed() =>
        PluginManager.Instance?.ShowRewardedVideoAd(RewardType_Zentorq.WatchToResume);

    public void CloseBtnAtSavePoint_Pressed()
    {
        var gm = GameManager.Instance;
        gm?.AllMayam();
        // The flags and the reason are written before LevelFail_M, so that call sees the finished
        // state.
        StaticVariables.Is_LevelFailed = true;
        StaticVariables.Is_GameStart = true;
        GameManager.FailReason = "continue offer closed";
        gm?.LevelFail_M();
        gm?.SavePoint_UI?.SetActive(false);
        gm?.CancelResumeForLife_M();
    }

    public void DoubleReward_Pressed() =>
        PluginManager.Instance?.ShowRewardedVideoAd(RewardType_Zentorq.DoubleReward);

    public void LevelCompleteHomePressed()
    {
        PluginManager.Instance?.ShowLevelCompletedInterstitialAd();
        Time.timeScale = 1f;
        var gm = GameManager.Instance;
        gm?.CancelResumeForLife_M();
        BackToMenu();
        gm?.AllMayam();
    }

    public void NextBtn_Pressed()
    {
        PluginManager.Instance?.ShowLevelCompletedInterstitialAd();
        CloseAtShareRate();
    }

    public void CloseAtShareRate()
    {
        // Set only on this way back to the menu, which NextBtn_Pressed also takes; the home
        // buttons leave it untouched.
        StaticVariables.Is_ShowLevels = true;
        var gm = GameManager.Instance;
        gm?.LevelComplete_UI?.SetActive(false);
        gm?.CloseAllShowRatePopUp();
        BackToMenu();
        gm?.CancelResumeForLife_M();
    }

    /// <summary>The game scene's loading page, then the menu.</summary>
    static void BackToMenu()
    {
        GameManager.Instance?.LoadLoadingPageTo_Menu();
        // Set even when there is no GameManager and so no loading page was started.
        StaticVariables.Is_LoadedFromGame = true;
    }

    protected override void OnDestroy()
    {
        // If another instance has already taken over in Awake, destroying this one must not clear
        // its reference.
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}
