using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>Purpose of a rewarded video.</summary>
public enum RewardType_Zentorq { None = 0, Coins = 1, Unlock = 2, WatchToResume = 3, DoubleReward = 4 }

/// <summary>Purpose of a native dialog; its answer is routed by it.</summary>
public enum NativeDialogType { EXITPAGE = 0, PROMOPAGE = 1, SHAREPOPUP = 2, RATEPOPUP = 3, UPDATEPOPUP = 4, NONE = 5 }

/// <summary>Share target.</summary>
public enum NativeShare { FACEBOOK = 0, TWITTER = 1, WHATSAPP = 2, INSTAGRAM = 3, COMMON = 4 }

/// <summary>Page reports to the analytics services (nothing is sent yet).</summary>
public class AnalyticsHandler_Zentorq : Component
{
    public enum Page
    {
        Menu_Page = 0, Game_Page = 1, Level_Completed = 2, Level_Failed = 3, Pause_To_Home = 4,
        Revive_Clicked = 5, Revive_Success = 6, ZentorqAd_Clicked = 7, None = 8,
    }

    public static AnalyticsHandler_Zentorq? Instance;

    protected override void Awake() => Instance ??= this;

    public static void SetReachedPage(string page) { }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>Turns finished rewards into game effects; coins granted here go to the same wallet the game writes.</summary>
public class BridgeManager_Zentorq : Component
{
    public static BridgeManager_Zentorq? Instance;

    protected override void Awake() => Instance ??= this;

    /// <summary>Adds coins to the wallet, refreshes every visible coin total, and with a positive amount may say so.</summary>
    public static void AddCoins(int addCoins, bool showToast)
    {
        PlayerPrefs.SetInt(PrefKeys.Coins, MathUtil.AddSaturated(PlayerPrefs.GetInt(PrefKeys.Coins), addCoins));
        RefreshCoinTexts();
        if (addCoins > 0 && showToast) Toast.Show(addCoins + " Coins added successfully");
    }

    /// <summary>Every coin display that currently exists shows the wallet.</summary>
    public static void RefreshCoinTexts()
    {
        var wallet = PlayerPrefs.GetInt(PrefKeys.Coins).ToString();
        GameManager.SetText(MenuManager.Instance?.CoinsText, wallet);
        GameManager.SetText(LevelCompletePage.Instance?.TotalCoins, wallet);
        GameManager.SetText(GameManager.Instance?.MyCoins_Text, wallet);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>The cross-promotion icon; nothing to promote yet.</summary>
public class SliderMenuAdHandler : Component
{
    public static SliderMenuAdHandler? Instance;

    protected override void Awake() => Instance ??= this;

    public void ShowMenuAdIcon() { }
    public void ShowMoreGamesSideOff() { }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}
