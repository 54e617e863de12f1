/*
 * Moves the menu between its main, level, ball and settings screens by starting delayed tweens and
 * timed Invoke calls, then leads into the game scene. Start picks the first screen from
 * StaticVariables.Is_ShowLevels. The static page flags link the screens: Menuu_Go, LvlSel_Go and
 * BallSelect_Go set them, and Menuu_Come and LvlSel_Come read them to decide how much to bring in.
 * Between the level and ball screens the go method has to run before the come method, because both
 * write the same dimmer and coin panel. Loading is a chain of its own, from LoadLoadingPageTo_Game
 * through LoadLevelToGame and FillAmountValue to GameLoadEnded.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The one controller of the menu scene. Every screen shares one canvas and one 3D backdrop; screens are
/// never built or torn down, only tweened in by a "come" operation and out by a "go" operation. While a
/// transition runs, <see cref="NoTouchBg"/> swallows touches.
/// </summary>
public class MenuManager : Component
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null while no menu scene is alive and users
    /// have to check it.
    /// </summary>
    public static MenuManager? Instance;

    /// <summary>
    /// Static, so the flags keep their values across scene loads until Start sets them again. The
    /// settings popup lies over the main menu and changes none of them.
    /// </summary>
    public static bool Is_MenuPage;
    public static bool Is_LevelSelPage;
    public static bool Is_BalSelPage;

    public Camera? MainCamera;
    public GameObject? MenuBall;
    public GameObject? MenuTitles;
    /// <summary>
    /// The index fixes a button's place: 0 to 3 form the lower row (y -280 when shown), 4 to 6 the
    /// upper one (y 328). Slot 0 also gets the looping pulse. Reordering the array moves buttons to
    /// each other's places.
    /// </summary>
    public GameObject?[] Menuu_Btns = Array.Empty<GameObject?>();
    /// <summary>
    /// Shared by the level screen and the settings popup. Its raycast target is switched separately
    /// from its fade, so a dimmer that is still fading out already lets touches through.
    /// </summary>
    public GameObject? BlackBg;
    public GameObject?[] Title_Levels = Array.Empty<GameObject?>();
    public GameObject?[] Levels_Icons = Array.Empty<GameObject?>();
    public GameObject?[] Btns_Levels = Array.Empty<GameObject?>();
    /// <summary>
    /// Shown at the same place by the level and ball screens; LvlSel_Go is what sends it off the
    /// canvas.
    /// </summary>
    public GameObject? Coinspatch;
    public GameObject? FreeCoinsBtn;
    public Text? CoinsText;
    public GameObject? ScrollView;
    public GameObject?[] Title_BS = Array.Empty<GameObject?>();
    public GameObject?[] Bs_Btns = Array.Empty<GameObject?>();
    public Image? WatchVideo_Btn;
    public Image? BallsShow_Bg;
    public GameObject? Settings_Setup;
    public GameObject?[] Title_Sett = Array.Empty<GameObject?>();
    public GameObject?[] Btns_Sett = Array.Empty<GameObject?>();
    public GameObject? BlackBg_Store;
    public Image? LoadingBG;
    public GameObject?[] LoadingPageStuff = Array.Empty<GameObject?>();
    /// <summary>
    /// Delay in seconds before the ball's first turn, not the speed of turning.
    /// </summary>
    public float rottime = 0.1f;
    public GameObject? NoTouchBg;
    public AudioSource? Menu_BGS;
    public GameObject? Effect;
    public Text? playGamesSignInText;
    public Sprite?[] OnOff_Btns = Array.Empty<Sprite?>();
    public Image? Btn_Sound;

    /// <summary>
    /// When set, the start of the scene shows the sound switch and sets the listener volume as the stored
    /// value says, so a player who switched sound off finds it off (and pictured off) on the next visit.
    /// </summary>
    public bool RestoreSoundAtStart = true;

    /// <summary>
    /// Guards against a second scene load: set just before the load begins and cleared only when
    /// that load fails.
    /// </summary>
    [NonSerialized] bool _gameLoadStarted;

    protected override void Awake()
    {
        Instance = this;
        if (LoadingBG != null)
        {
            LoadingBG.enabled = false;
            LoadingBG.transform.parent?.gameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (RestoreSoundAtStart) ShowStoredSound();
        else PlayerPrefs.SetString(PrefKeys.Sound, "On");

        Is_LevelSelPage = false;
        Is_BalSelPage = false;
        if (StaticVariables.Is_ShowLevels)
        {
            // LvlSel_Come skips most of its tweens unless this flag is already set. Menuu_Go would
            // set it too, but runs only afterwards here.
            Is_LevelSelPage = true;
            LvlSel_Come();
            Menuu_Go();
            // Consumed once, so the next visit to the menu opens on the main screen unless the
            // flag is set again.
            StaticVariables.Is_ShowLevels = false;
        }
        else
        {
            Is_MenuPage = true;
            Menuu_Come();
        }

        GameManager.SetText(CoinsText, PlayerPrefs.GetInt(PrefKeys.Coins).ToString());
        // The sign-in button starts signed out, in the player's language, until the games service answers.
        if (playGamesSignInText != null && playGamesSignInText.GetComponent<UIFormatTextObserver>() == null)
            LocalizedText.Show(playGamesSignInText, "menu_signin", "Sign In");
        For_Sounds();
        var plugins = PluginManager.Instance;
        if (plugins != null)
        {
            plugins.SetReachedPage(AnalyticsHandler_Zentorq.Page.Menu_Page);
            plugins.RequestRewardedVideoAd();
        }
        // x 2.5 is the camera's place for the main and level screens. BallSelect_Come moves it to
        // 0 and BallSelect_Go brings it back.
        if (MainCamera != null)
            Tween.MoveTo(MainCamera.gameObject, new TweenArgs { X = 2.5f, Local = true, Duration = 0.5f, Ease = Ease.EaseInExpo });
    }

    /// <summary>
    /// The stored switch wins over a blanket "On": an absent value counts as on (first start), "Off" keeps
    /// the volume at 0 and the switch pictured off.
    /// </summary>
    void ShowStoredSound()
    {
        bool on = !PlayerPrefs.HasKey(PrefKeys.Sound) || PlayerPrefs.GetString(PrefKeys.Sound) == "On";
        // Written back so that the key exists from here on: SwitchSound compares it with "On" and
        // does not check for an absent key. A stored value other than "On" becomes "Off".
        PlayerPrefs.SetString(PrefKeys.Sound, on ? "On" : "Off");
        AudioListener.volume = on ? 1f : 0f;
        SetSoundPicture(on);
    }

    void SetSoundPicture(bool on)
    {
        // Slot 0 holds the picture for on, slot 1 the one for off. With a short array or an empty
        // slot the button keeps its present picture.
        int i = on ? 0 : 1;
        if (Btn_Sound != null && i < OnOff_Btns.Length && OnOff_Btns[i] != null) Btn_Sound.sprite = OnOff_Btns[i];
    }

    // ------------------------------------------------------------------ tween helpers

    static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    /// <summary>
    /// Skips a null target, so the null that At returns for a short array or an empty slot simply
    /// means no tween. The callers depend on this and do not check.
    /// </summary>
    static void MoveLocal(GameObject? go, float x, float y, float duration, float delay, Ease ease)
    {
        if (go != null) Tween.MoveTo(go, new TweenArgs { X = x, Y = y, Local = true, Duration = duration, Delay = delay, Ease = ease });
    }

    static void ScaleXY(GameObject? go, float x, float y, float duration, float delay, Ease ease)
    {
        if (go != null) Tween.ScaleTo(go, new TweenArgs { X = x, Y = y, Duration = duration, Delay = delay, Ease = ease });
    }

    static void SetTouchTarget(GameObject? go, bool on)
    {
        var img = go?.GetComponent<Image>();
        if (img != null) img.raycastTarget = on;
    }

    static void SetOpacity(GameObject? go, float alpha)
    {
        var img = go?.GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(alpha);
    }

    /// <summary>Fades a dimmer by its <see cref="AlphaScript"/>; a fade in activates it first.</summary>
    static void Dim(GameObject? dimmer, float alpha, bool deactivateAfter, bool activate)
    {
        if (dimmer == null) return;
        if (activate) dimmer.SetActive(true);
        var a = dimmer.GetComponent<AlphaScript>();
        if (a == null) return;
        // The values go in before AlphFade starts. A dimmer that is not active in the hierarchy
        // only stores them and does not fade, as when a go method runs on a dimmer that was never
        // shown.
        a.AlphaValue = alpha;
        a.IsNeedImageFalse = deactivateAfter;
        if (dimmer.activeInHierarchy) a.AlphFade();
    }

    // ------------------------------------------------------------------ main menu

    public void Menuu_Come()
    {
        NoTouchingCome();
        const Ease E = Ease.EaseInExpo;
        MoveLocal(At(Menuu_Btns, 0), 520, -280, 1, 0.5f, E);
        MoveLocal(At(Menuu_Btns, 3), 164, -280, 1, 1f, E);
        MoveLocal(At(Menuu_Btns, 1), -190, -280, 1, 1.2f, E);
        MoveLocal(At(Menuu_Btns, 2), -520, -280, 1, 1.4f, E);
        MoveLocal(At(Menuu_Btns, 4), -370, 328, 1, 1.6f, E);
        MoveLocal(At(Menuu_Btns, 5), -650, 328, 1, 1.5f, E);
        MoveLocal(At(Menuu_Btns, 6), -510, 328, 1, 1.4f, E);
        var play = At(Menuu_Btns, 0);
        // Button 0 lands at 1.5 s (delay 0.5 plus duration 1), so a delay of 2 keeps the endless
        // pulse from starting during the flight.
        if (play != null)
            Tween.PunchScale(play, new TweenArgs { X = -0.25f, Y = -0.25f, Duration = 1, Delay = 2, Ease = Ease.Linear, Loop = LoopMode.Loop });
        // MoveFrom starts the ball at the given height and ends where it stands now. The drop
        // takes 1 s, which is when the camera shake below begins.
        if (MenuBall != null)
            Tween.MoveFrom(MenuBall, new TweenArgs { Y = 12f, Z = 0.9f, Duration = 1, Ease = E });
        if (MenuTitles != null)
        {
            // The zero-length tween snaps the title to nothing, so that the second one always has
            // something to grow from, even if the title is at full size already.
            Tween.ScaleTo(MenuTitles, new TweenArgs { X = 0, Y = 0, Duration = 0, Ease = E });
            Tween.ScaleTo(MenuTitles, new TweenArgs { X = 1, Y = 1, Duration = 0.75f, Delay = 0.5f, Ease = E });
        }
        if (MainCamera != null)
            Tween.ShakePosition(MainCamera.gameObject, new TweenArgs { X = 0.3f, Y = 0.3f, Z = 0.3f, Duration = 0.2f, Delay = 1f });

        // The last button lands at 2.6 s (delay 1.6 plus duration 1), so touches open again
        // shortly after everything is in place.
        Invoke(nameof(NoTouchingGo), 3f);
        Invoke(nameof(ShowEffect), 0.8f);
        // One turning routine for the ball however often the menu comes back; none at all when the ball
        // screen's showcase already turns this ball, or the two would add up.
        CancelInvoke(nameof(RotateBall));
        // The interval is the frame time read at this moment and is not updated later. At 1/60 s
        // the ball turns 60 times a second by 2, which makes 120 per second.
        if (!BallTurnedByShowcase()) InvokeRepeating(nameof(RotateBall), rottime, Time.deltaTime);
        // Undoes what other screens left behind: the touch-catching dimmer and the title alpha of
        // 0 from Menuu_Go. LvlSel_Go sets the flag, so it has to run before this method for the
        // title to be visible.
        if (Is_MenuPage)
        {
            SetTouchTarget(BlackBg, false);
            SetOpacity(MenuTitles, 1f);
        }
        SliderMenuAdHandler.Instance?.ShowMenuAdIcon();
    }

    /// <summary>
    /// Leaving the main menu counts as going to the level screen, hence the flags at the end. The
    /// method does not block touches itself; LvlSel_Come does that for the pair.
    /// </summary>
    public void Menuu_Go()
    {
        const Ease E = Ease.EaseInExpo;
        if (MenuTitles != null) Tween.ScaleTo(MenuTitles, new TweenArgs { X = 0, Duration = 0.2f, Delay = 0.1f, Ease = E });
        MoveLocal(At(Menuu_Btns, 0), 0.29f, -800, 0.2f, 0, E);
        MoveLocal(At(Menuu_Btns, 1), -2.4f, -800, 0.2f, 0, E);
        MoveLocal(At(Menuu_Btns, 2), -255, -800, 0.2f, 0, E);
        MoveLocal(At(Menuu_Btns, 3), 250, -800, 0.2f, 0, E);
        MoveLocal(At(Menuu_Btns, 4), 330, 1200, 0.2f, 0, E);
        MoveLocal(At(Menuu_Btns, 5), 216, 1200, 0.2f, 0, E);
        MoveLocal(At(Menuu_Btns, 6), -272, 1200, 0.2f, 0, E);
        Is_LevelSelPage = true;
        Is_MenuPage = false;
        // Acts at once, without waiting for the shrinking tween above. Menuu_Come sets the alpha
        // back to 1.
        SetOpacity(MenuTitles, 0f);
        SliderMenuAdHandler.Instance?.ShowMoreGamesSideOff();
    }

    public void ShowEffect()
    {
        if (Effect == null || MenuBall == null) return;
        // Menuu_Come calls this after 0.8 s, while the ball's 1 s drop is still running, so the
        // position read here is the one in mid-fall and not the resting place.
        var at = MenuBall.transform.position + new Vector3(0.1f, 102f, -105f);
        Instantiate(Effect, at, Effect.transform.rotation);
    }

    public void RotateBall()
    {
        if (MenuBall != null) MenuBall.transform.Rotate(0f, 2f, 0f);
    }

    bool BallTurnedByShowcase()
    {
        var showcase = GameObject.FindObjectOfType<BallSelectionManager>();
        // The null check on MenuBall matters: without it, two unset balls would compare as equal
        // and count as turned by the showcase.
        return MenuBall != null && showcase != null && showcase.my_playerBall == MenuBall;
    }

    // ------------------------------------------------------------------ level screen

    public void LvlSel_Come()
    {
        // LvlSel_Go and BallSelect_Go switch this off again, so a go method called after this one
        // would leave the dimmer letting touches through.
        SetTouchTarget(BlackBg, true);
        NoTouchingCome();
        // Without the flag only the icons grow in; title, list, buttons, coin panel and dimmer
        // stay where they are. Menuu_Go and BallSelect_Go both set it.
        if (Is_LevelSelPage)
        {
            MoveLocal(At(Title_Levels, 0), 0, 830, 0.75f, 0, Ease.EaseInExpo);
            ScaleXY(ScrollView, 1, 1, 0.35f, 0, Ease.Linear);
            MoveLocal(ScrollView, 0, 470, 0.25f, 0.1f, Ease.Linear);
            MoveLocal(At(Btns_Levels, 0), -560, 160, 0.5f, 0, Ease.EaseInExpo);
            MoveLocal(At(Btns_Levels, 1), 560, 160, 0.5f, 0, Ease.EaseInExpo);
            MoveLocal(At(Btns_Levels, 2), 0, 160, 0.5f, 0, Ease.EaseInExpo); // the replays screen's button
            MoveLocal(FreeCoinsBtn, 600, 280, 1, 0.75f, Ease.Linear);
            MoveLocal(Coinspatch, 570, 830, 0.75f, 0.5f, Ease.EaseInExpo);
            Dim(BlackBg, 0.85f, false, true);
        }
        foreach (var icon in Levels_Icons) ScaleXY(icon, 1, 1, 0.5f, 0, Ease.EaseInExpo);
        // Title, list, icons and buttons are in place by 0.75 s. The coin panel (1.25 s) and the
        // free-coins button (1.75 s) are still moving when touches open.
        Invoke(nameof(NoTouchingGo), 1f);
        LevelSelectionManager.Instance?.HighLight();
    }

    public void LvlSel_Go()
    {
        SetTouchTarget(BlackBg, false);
        ScaleXY(ScrollView, 0, 0, 0.5f, 0.1f, Ease.EaseInExpo);
        MoveLocal(At(Title_Levels, 0), -3, 1200, 0.5f, 0, Ease.EaseInExpo);
        MoveLocal(At(Btns_Levels, 0), -271, -401, 0.5f, 0, Ease.EaseInExpo);
        MoveLocal(At(Btns_Levels, 1), 262, -401, 0.5f, 0, Ease.EaseInExpo);
        MoveLocal(At(Btns_Levels, 2), 0, -401, 0.5f, 0, Ease.EaseInExpo);
        MoveLocal(Coinspatch, 800, 1078, 0.5f, 0, Ease.EaseInExpo);
        MoveLocal(FreeCoinsBtn, 1200, 280, 0.3f, 0, Ease.Linear);
        Dim(BlackBg, 0f, true, false);
        foreach (var icon in Levels_Icons) ScaleXY(icon, 0, 0, 0.5f, 0, Ease.EaseInExpo);
        // Set for a Menuu_Come that follows, which reads Is_MenuPage to restore the title.
        Is_LevelSelPage = false;
        Is_MenuPage = true;
        // Raises the touch blocker and schedules nothing to lower it. That is left to the come
        // method of the next screen: Menuu_Come lowers it after 3 s, BallSelect_Come after 0.7 s.
        Invoke(nameof(NoTouchingCome), 0f);
    }

    // ------------------------------------------------------------------ ball screen

    public void BallSelect_Come()
    {
        SetTouchTarget(BlackBg, true);
        NoTouchingCome();
        const Ease E = Ease.EaseInExpo;
        MoveLocal(At(Title_BS, 0), 0, 820, 0.75f, 0.3f, E);
        MoveLocal(At(Bs_Btns, 0), -3, -38, 0.75f, 0.5f, E);
        MoveLocal(At(Bs_Btns, 1), -580, 830, 0.75f, 0.4f, E);
        MoveLocal(At(Bs_Btns, 2), 535, 170, 0.75f, 0.45f, E);
        MoveLocal(At(Bs_Btns, 3), 222, -41, 0.75f, 0.5f, E);
        MoveLocal(At(Bs_Btns, 4), 330, 460, 0.75f, 0.35f, E);
        MoveLocal(At(Bs_Btns, 5), -330, 460, 0.75f, 0.35f, E);
        ScaleXY(At(Bs_Btns, 4), 1, 1, 0.75f, 0.35f, E);
        ScaleXY(At(Bs_Btns, 5), 1, 1, 0.75f, 0.35f, E);
        ScaleXY(At(Bs_Btns, 6), 1, 1, 0.75f, 0.35f, E);
        ScaleXY(At(Bs_Btns, 7), 1, 1, 0.75f, 0.3f, E);
        MoveLocal(WatchVideo_Btn?.gameObject, 570, 750, 1, 0.75f, Ease.Linear);
        // LvlSel_Go takes 0.5 s to send the panel away. The equal delay here lets that tween end
        // before this one brings the panel back, when both methods are called together.
        MoveLocal(Coinspatch, 570, 830, 0.75f, 0.5f, E);
        ScaleXY(BallsShow_Bg?.gameObject, 1, 1, 0.5f, 0.3f, E);
        if (MainCamera != null)
            Tween.MoveTo(MainCamera.gameObject, new TweenArgs { X = 0f, Local = true, Duration = 0.5f, Ease = E });
        // This screen has a dimmer of its own, so the fade-out of BlackBg begun by LvlSel_Go does
        // not disturb it.
        Dim(BlackBg_Store, 0.8f, false, true);
        BallSelectionManager.Instance?.ChangeBallTexs();
        Invoke(nameof(NoTouchingGo), 0.7f);
    }

    public void BallSelect_Go()
    {
        SetTouchTarget(BlackBg, false);
        const Ease E = Ease.EaseInExpo;
        MoveLocal(At(Title_BS, 0), 0, 1200, 0.5f, 0.2f, E);
        MoveLocal(At(Bs_Btns, 0), 800, 138, 0.5f, 0, E);
        MoveLocal(At(Bs_Btns, 1), -271, -401, 0.5f, 0, E);
        MoveLocal(At(Bs_Btns, 2), -9, -401, 0.5f, 0, E);
        MoveLocal(At(Bs_Btns, 3), 262, -401, 0.5f, 0, E);
        // Slots 4 to 7 leave by shrinking on the spot, the others by moving. Slots 4 and 5
        // therefore keep the position BallSelect_Come gave them.
        for (int i = 4; i <= 7; i++) ScaleXY(At(Bs_Btns, i), 0, 0, 0.5f, 0, E);
        MoveLocal(WatchVideo_Btn?.gameObject, 1570, 750, 1, 0.75f, Ease.Linear);
        ScaleXY(BallsShow_Bg?.gameObject, 0, 0, 0.2f, 0, E);
        if (MainCamera != null)
            Tween.MoveTo(MainCamera.gameObject, new TweenArgs { X = 2.5f, Local = true, Duration = 1f, Ease = E });

        var balls = BallSelectionManager.Instance;
        if (balls != null)
        {
            // Hidden at once, not tweened, and before CheckBallLocks runs below.
            balls.Btn_Buy?.SetActive(false);
            balls.Btn_3Video?.SetActive(false);
            balls.Btn_5Video?.SetActive(false);
            balls.Btn_7Video?.SetActive(false);
            balls.Btn_10Video?.SetActive(false);
        }
        Is_BalSelPage = false;
        // The ball screen leads back to the level screen, and LvlSel_Come needs this flag to bring
        // in all its parts.
        Is_LevelSelPage = true;
        Dim(BlackBg_Store, 0f, false, false);
        // PlayerNumber is static, so it returns to 1 even without a BallSelectionManager, and
        // CheckBallLocks runs with it already reset.
        BallSelectionManager.PlayerNumber = 1;
        balls?.CheckBallLocks();
    }

    // ------------------------------------------------------------------ settings and gift box

    public void SettingsPopUp_Come()
    {
        SetTouchTarget(BlackBg, true);
        // Only the lower row makes room, at the same off-screen places as in Menuu_Go; the upper
        // buttons 4 to 6 stay.
        MoveLocal(At(Menuu_Btns, 0), 0.29f, -800, 0.2f, 0, Ease.EaseInExpo);
        MoveLocal(At(Menuu_Btns, 1), -2.4f, -800, 0.2f, 0, Ease.EaseInExpo);
        MoveLocal(At(Menuu_Btns, 2), -255, -800, 0.2f, 0, Ease.EaseInExpo);
        MoveLocal(At(Menuu_Btns, 3), 250, -800, 0.2f, 0, Ease.EaseInExpo);
        if (Settings_Setup != null)
        {
            // RotateFrom spins from 1000 to the panel's present angle, so the panel ends upright
            // only if it was left at 0. SettingsPopUp_Go sees to that.
            Tween.RotateFrom(Settings_Setup, new TweenArgs { Z = 1000f, Duration = 0.25f, Ease = Ease.Linear });
            ScaleXY(Settings_Setup, 1, 1, 0.25f, 0, Ease.Linear);
        }
        var title = At(Title_Sett, 0);
        if (title != null) Tween.ScaleFrom(title, new TweenArgs { X = 0, Y = 0, Duration = 0.75f, Delay = 0.1f, Ease = Ease.EaseOutElastic });
        for (int i = 0; i < 3; i++)
        {
            var b = At(Btns_Sett, i);
            if (b != null) Tween.MoveFrom(b, new TweenArgs { Y = -13f, Local = true, Duration = 0.5f, Delay = 0.05f, Ease = Ease.EaseInOutElastic });
        }
        // A missing handler, configuration or promo section counts as disabled, and the button
        // then keeps the scale it has.
        if (PromoCodesEnabled) ScaleXY(At(Btns_Sett, 3), 1, 1, 0.5f, 0.05f, Ease.EaseInOutElastic);
        Dim(BlackBg, 0.8f, false, true);
    }

    public void SettingsPopUp_Go()
    {
        SetTouchTarget(BlackBg, false);
        // The same places and delays as in Menuu_Come; a change to the lower row's layout has to
        // be made in both.
        MoveLocal(At(Menuu_Btns, 0), 520, -280, 1, 0.5f, Ease.EaseInExpo);
        MoveLocal(At(Menuu_Btns, 3), 164, -280, 1, 1f, Ease.EaseInExpo);
        MoveLocal(At(Menuu_Btns, 1), -190, -280, 1, 1.2f, Ease.EaseInExpo);
        MoveLocal(At(Menuu_Btns, 2), -520, -280, 1, 1.4f, Ease.EaseInExpo);
        if (Settings_Setup != null)
        {
            Tween.RotateTo(Settings_Setup, new TweenArgs { Z = -150f, Duration = 0.25f, Delay = 0.1f, Ease = Ease.Linear });
            // Tilt and shrink both run from 0.1 to 0.35 s. At 0.5 s, with the panel already scaled
            // to nothing, this zero-length tween sets the angle back to 0 for the next opening.
            Tween.RotateTo(Settings_Setup, new TweenArgs { Z = 0f, Duration = 0f, Delay = 0.5f, Ease = Ease.Linear });
            ScaleXY(Settings_Setup, 0, 0, 0.25f, 0.1f, Ease.Linear);
        }
        Dim(BlackBg, 0f, true, false);
    }

    /// <summary>The promo-code button only appears when the remote configuration enables promo codes.</summary>
    static bool PromoCodesEnabled => ServerDataHandler.Instance?.BaseData?.Promo?.isEnabled == true;

    public void UnlockBalls_Come() { }
    public void UnlockBalls_Go() { }

    /// <summary>
    /// A plain switch and not a counter: one NoTouchingGo opens touches again however often
    /// NoTouchingCome ran before.
    /// </summary>
    public void NoTouchingCome() => NoTouchBg?.SetActive(true);
    public void NoTouchingGo() => NoTouchBg?.SetActive(false);

    // ------------------------------------------------------------------ sound and sign-in

    public void For_Sounds()
    {
        // Fades the music source's own volume. The sound switch works on the listener's volume
        // instead, so a muted menu stays silent during this fade.
        if (Menu_BGS != null) Tween.AudioTo(Menu_BGS.gameObject, new TweenArgs { Volume = 0.75f, Duration = 2f });
    }

    public void SwitchSound()
    {
        if (PlayerPrefs.GetString(PrefKeys.Sound) != "On")
        {
            SetSoundPicture(true);
            PlayerPrefs.SetString(PrefKeys.Sound, "On");
            AudioListener.volume = 1f;
        }
        else
        {
            SetSoundPicture(false);
            AudioListener.volume = 0f;
            PlayerPrefs.SetString(PrefKeys.Sound, "Off");
        }
    }

    /// <summary>The main menu's quit button: a desktop game ends from its menu (progress is saved on the way out).</summary>
    public void QuitGame()
    {
        PlayerPrefs.Save();
        Application.Quit();
    }

    public void PlayGamesSignInHandler(bool isSuccess)
    {
        // The label names what the button will do next, not the present state: a signed-in player
        // reads "Sign Out".
        if (isSuccess) LocalizedText.Show(playGamesSignInText, "menu_signout", "Sign Out");
        else LocalizedText.Show(playGamesSignInText, "menu_signin", "Sign In");
    }

    // ------------------------------------------------------------------ into the game

    public void LoadLoadingPageTo_Game()
    {
        foreach (var e in LoadingPageStuff)
            e?.GetComponent<MoveUIBase>()?.CallStart();
        // Gives the loading page's parts 0.6 s to move in before the full-screen picture appears.
        Invoke(nameof(LoadLevelToGame), 0.6f);
    }

    public void LoadLevelToGame()
    {
        if (LoadingBG != null)
        {
            LoadingBG.enabled = true;
            LoadingBG.transform.parent?.gameObject.SetActive(true);
        }
        // Without the flag the loading picture is shown but no load is started from here.
        if (!StaticVariables.Is_LoadedFromMenu) return;
        // Serves as a timer: delay and duration add up to 1 s, so the load starts about 1.6 s
        // after LoadLoadingPageTo_Game. FillAmountValue is called by name and has to keep its
        // single float parameter.
        Tween.ValueTo(gameObject, new TweenArgs { From = 0f, To = 1f, Duration = 0.5f, Delay = 0.5f, Ease = Ease.Linear, OnUpdate = nameof(FillAmountValue) });
    }

    public void FillAmountValue(float currentVal)
    {
        // The value tween reports 1 once at its end; a second report must not start a second load.
        if (currentVal < 1f || _gameLoadStarted) return;
        // Set before the load begins, so that a repeated report finds it and returns.
        _gameLoadStarted = true;
        var op = SceneManager.LoadSceneAsync("BallGame_Iron");
        op.completed += GameLoadEnded;
        var bar = ProgressBar.Instance;
        // Hands over the running operation, so the progress bar can follow it.
        if (bar != null) bar.AsyncOperationObj = op;
    }

    /// <summary>A game scene that could not be loaded leaves the player on the ball screen, free to choose again.</summary>
    void GameLoadEnded(AsyncOperation op)
    {
        // After a successful load nothing is left to do. A menu destroyed in the meantime must not
        // touch its loading page any more.
        if (op.error == null || IsDestroyed) return;
        _gameLoadStarted = false;
        // With both flags cleared a new attempt is possible, but LoadLevelToGame starts a load
        // only after Is_LoadedFromMenu has been set again.
        StaticVariables.Is_LoadedFromMenu = false;
        ProgressBar.CloseLoadingPage(LoadingBG, LoadingPageStuff);
    }

    protected override void OnDestroy()
    {
        // A newer menu may have registered in Awake before this one is destroyed; the comparison
        // keeps its entry intact.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Clears the four static fields of this class. A static field added later has to be cleared
    /// here too, or it would carry its value over a reset.
    /// </summary>
    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        Is_MenuPage = Is_LevelSelPage = Is_BalSelPage = false;
    }
}
