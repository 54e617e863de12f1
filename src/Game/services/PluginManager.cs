/*
 * Takes the start-up from the connectivity probe to the first game scene as a chain of callbacks.
 * Start runs the probe, a yes starts the document load, ServerDataHandler answers through
 * OnServerDataLoaded, and the version check leads either to ContinueToGame or to the update
 * dialog. After that the first ad's answer and the FirstAdWait time limit race to LoadNextScene,
 * and one-shot flags turn the loser's call into a no-op. A no from the probe leaves the chain at
 * once and opens NextScene. ReferenceConfig, at the end, builds the sample documents that
 * CreateDefaultServerJSON logs.
 */
using System.Collections;
using System.Globalization;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The services object's front: the operations the game calls, and the start-up chain that runs once per
/// process from the loader scene — connectivity probe, configuration, version check (with the update
/// dialog), first ad, the networks, then "BaseScene". <see cref="Instance"/> is null unless the services
/// object exists; the game tests it first.
/// </summary>
public class PluginManager : Component
{
    /// <summary>Longest wait for the first ad before the chain goes on without it (unscaled seconds).</summary>
    public const float FirstAdWaitSeconds = 5f;
    public const string BaseSceneName = "BaseScene";
    public const string UpdateMessage = "Please Update The Game To Latest Version!!!";

    public static PluginManager? Instance;

    /// <summary>Set by the command line (--next-scene) before the loader scene opens; wins over the scene's value.</summary>
    public static string? NextSceneOverride;

    /// <summary>
    /// Opened only when the probe says no; the online chain ends in BaseSceneName instead.
    /// </summary>
    public string NextScene = "Menu";
    [NonSerialized] public bool isInternetAvailable;
    public bool isPotraitGame;
    public string CommonDataURL = "/config/CommonData.json";
    public string BaseDataURL = "/config/BaseData.json";
    /// <summary>
    /// Seeded with AdToAdDelay, both by ServerDataHandler.LoadServerData and by OnServerDataLoaded.
    /// </summary>
    [NonSerialized] public float lastShown;

    /// <summary>Where the start-up is, for the splash: probing, loading, checking, starting, done.</summary>
    [NonSerialized] public string Stage = "probing";

    /// <summary>
    /// One-shot marks of this instance, never set back: _continued guards ContinueToGame,
    /// _nextSceneLoaded guards LoadNextScene, and _firstAdAnswered ends FirstAdWait early.
    /// </summary>
    [NonSerialized] bool _continued, _nextSceneLoaded, _firstAdAnswered;

    protected override void Awake()
    {
        // The IsDestroyed test lets a new services object take over from a destroyed one that is
        // still referenced here.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            // One services object per process: a loader scene opened again brings a second one, which goes.
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        // Applied in Awake so that the value is in place before Start launches the probe that may
        // use it.
        if (!string.IsNullOrEmpty(NextSceneOverride)) NextScene = NextSceneOverride!;
    }

    protected override void Start()
    {
        // An object turned away in Awake must not run a second probe and a second chain.
        if (Instance != this) return;
        // A probe already on this object keeps its own address and time limit; otherwise one is
        // added with the default values.
        var probe = GetComponent<InternetHandler>() ?? gameObject.AddComponent<InternetHandler>();
        // The probe sets its reason before it calls back, so the offline branch can log it.
        StartCoroutine(probe.CheckInternetConnection(online =>
        {
            isInternetAvailable = online;
            if (online)
            {
                Log.Info("services: online");
                RequestingServerData();
            }
            else
            {
                Log.Info($"services: offline ({probe.reason ?? "no connection"})");
                Stage = "done";
                SceneManager.LoadScene(NextScene);
            }
        }));
    }

    // ------------------------------------------------------------------ start-up chain

    public void RequestingServerData()
    {
        Stage = "loading";
        var server = ServerDataHandler.Instance;
        if (server == null) { Log.Error("services: no configuration holder; start-up goes on with initial values"); OnServerDataLoaded(); return; }
        // Returns at once; the load runs as a coroutine on the holder and comes back through
        // OnServerDataLoaded when both documents are settled, whether from the server, the
        // packaged copy or initial values.
        server.StartLoading();
    }

    public void OnServerDataLoaded()
    {
        lastShown = ServerDataHandler.Instance?.BaseData.AdsDelay.AdToAdDelay ?? 0f;
        CheckGameUpdatedVersion();
    }

    public void CheckGameUpdatedVersion()
    {
        Stage = "checking";
        var server = ServerDataHandler.Instance;
        var lib = ZentorqLibHandler_Zentorq.Instance;
        if (server?.BaseData == null || lib == null) return;
        var family = lib.GetArchitecture();
        // Only these two families have a published version to compare with. Any other gives null,
        // which the test below treats as no update wanted.
        string? configured = family switch
        {
            "ARM" => server.BaseData.version.armv7,
            "X86" => server.BaseData.version.x86,
            _ => null,
        };
        if (string.IsNullOrEmpty(configured) || !IsNewer(configured, Application.version)) ContinueToGame();
        else ShowUpdateVersionDailog();
    }

    /// <summary>
    /// Whether the configured version asks for an update: for dotted numbers ("1.10.2") only a higher one
    /// does (a build newer than the published one is not told to update); other texts ask when they differ.
    /// </summary>
    public static bool IsNewer(string configured, string installed)
    {
        // Numbers are compared only when both texts are dotted numbers; if either is not, the
        // plain text comparison at the end decides.
        if (TryDotted(configured, out var c) && TryDotted(installed, out var i))
        {
            // The first differing part decides, from the left: "1.10.2" against "1.9.5" ties on 1,
            // then 10 > 9 gives true, where a text comparison would put "1.10" first.
            for (int k = 0; k < Math.Max(c.Length, i.Length); k++)
            {
                // A missing part counts as 0, so "1.2" and "1.2.0" are equal and ask for no
                // update.
                long a = k < c.Length ? c[k] : 0, b = k < i.Length ? i[k] : 0;
                if (a != b) return a > b;
            }
            return false;
        }
        // No order is known here, so a difference in either direction asks: "1.2b" against "1.2"
        // gives true, and so does the reverse.
        return !string.Equals(configured, installed, StringComparison.Ordinal);
    }

    /// <summary>
    /// Splits a version into its numbers. NumberStyles.None accepts digits only, so a sign, an
    /// inner blank, an empty piece as in "1..2" or a number too large for a long makes the whole
    /// text not dotted. After false the parts may be half filled and must not be used.
    /// </summary>
    static bool TryDotted(string text, out long[] parts)
    {
        var pieces = text.Trim().Split('.');
        parts = new long[pieces.Length];
        for (int k = 0; k < pieces.Length; k++)
            if (!long.TryParse(pieces[k], NumberStyles.None, CultureInfo.InvariantCulture, out parts[k])) return false;
        return pieces.Length > 0;
    }

    /// <summary>
    /// The chain pauses while the dialog is up; OnUpdateVersionCancel is what takes it on to
    /// ContinueToGame.
    /// </summary>
    public void ShowUpdateVersionDailog()
    {
        Stage = "update";
        ZentorqLibHandler_Zentorq.Instance?.ShowAlertDialog(UpdateMessage, "Update", "Cancel", NativeDialogType.UPDATEPOPUP);
    }

    public void OnUpdateVersionCancel() => ContinueToGame();

    /// <summary>Prepares the first ad by the first entry of MenuAds; runs once per process.</summary>
    public void ContinueToGame()
    {
        // A repeated call would otherwise start a second wait and initialise the ad network again.
        if (_continued) return;
        _continued = true;
        Stage = "starting";
        var menuAds = ServerDataHandler.Instance?.BaseData.MenuAds;
        // No holder or an empty MenuAds counts as NONE, which goes straight to the next scene
        // without waiting for an ad.
        var first = menuAds is { Count: > 0 } ? menuAds[0] : ADS.NONE;
        switch (first)
        {
            case ADS.ZENTORQ:
                // The time limit is started before the handler is initialised, so an ad that never
                // answers cannot hold the start-up.
                StartCoroutine(FirstAdWait());
                var house = ZentorqAdHandler_Zentorq.Instance;
                // A missing handler counts as an immediate answer, which spares the player the
                // full wait.
                if (house != null) house.Initialize();
                else OnZentorqAdLoaded();
                break;
            case ADS.ADMOB:
                StartCoroutine(FirstAdWait());
                var network2 = AdNetworkHandler_Zentorq.Of(ADS.ADMOB);
                if (network2 != null) network2.Initialize(OnAdmobInitialized);
                else OnAdmobInitialized();
                break;
            default:
                LoadNextScene();
                break;
        }
    }

    /// <summary>
    /// Polls once a frame until an ad answers or the limit is reached. An answer that comes after
    /// the limit still calls LoadNextScene, which then returns at its guard.
    /// </summary>
    IEnumerator FirstAdWait()
    {
        float waited = 0f;
        while (!_firstAdAnswered && waited < FirstAdWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        // The callback that set the flag also calls LoadNextScene, so nothing is left to do here.
        if (_firstAdAnswered) yield break;
        Log.Info($"startup: no first ad after {FirstAdWaitSeconds:0} s; going on");
        LoadNextScene();
    }

    public void OnZentorqAdLoaded()
    {
        _firstAdAnswered = true;
        LoadNextScene();
    }

    public void OnAdmobInitialized()
    {
        _firstAdAnswered = true;
        LoadNextScene();
    }

    /// <summary>Initialises the networks and opens "BaseScene"; runs once per process.</summary>
    public void LoadNextScene()
    {
        if (_nextSceneLoaded) return;
        _nextSceneLoaded = true;
        // Without a network the ad networks and the install count are skipped, but the scene still
        // opens.
        if (Application.internetReachability != NetworkReachability.NotReachable) OnDataLoaded();
        Stage = "done";
        SceneManager.LoadScene(BaseSceneName);
    }

    public void OnDataLoaded()
    {
        AdNetworkHandler_Zentorq.Of(ADS.IRONSOURCE)?.Initialize();
        AdNetworkHandler_Zentorq.Of(ADS.VUNGLE)?.Initialize();
        MainThread.Call(() => Log.Info("social: session started"));
        AdNetworkHandler_Zentorq.Of(ADS.FACEBOOK)?.Initialize();
        var track = TrackInstallsHandler.Instance;
        // Runs on this object, which is kept across scene loads, so the request can outlast the
        // loader scene.
        if (track != null) StartCoroutine(track.Initialize());
        var config = ServerDataHandler.Instance?.BaseData;
        // With ZENTORQ first in MenuAds, ContinueToGame has not initialised AdMob, so it is done
        // here if interstitials need it. With ADMOB first it was initialised there already.
        if (config != null && config.MenuAds.Count > 0 && config.MenuAds[0] == ADS.ZENTORQ && config.InterstitialAds.Contains(ADS.ADMOB))
            AdNetworkHandler_Zentorq.Of(ADS.ADMOB)?.Initialize();
    }

    // ------------------------------------------------------------------ operations the game calls

    public void SetReachedPage(AnalyticsHandler_Zentorq.Page page) { }
    public void SetReachedPage(AnalyticsHandler_Zentorq.Page page, int levelNo) { }
    public void RequestInterstitial() { }
    public void RequestRewardedVideoAd() { }

    public void ShowRewardedVideoAd(RewardType_Zentorq placement) => ShowToast("No Ads please try later...");

    public void ShowLevelFailedInterstitialAd() { }
    public void ShowLevelCompletedInterstitialAd() { }
    public void PushScoreToLeaderboard(string id, long score) { }
    public void UnlockAchievment(string id) { }
    public void ShowAcheivments() { }
    public void ShowLeaderboard() { }
    public void GoogleSignIn() { }
    public void NativeShare(NativeShare target) { }
    public void MoreGames() { }
    public void ShowPromoPage(string msg, string yesButtonName, string noButtonName) { }

    /// <summary>Opens this app's page in the store.</summary>
    public void RateUS() => ZentorqLibHandler_Zentorq.OpenAddress("market://details?id=" + Application.identifier);

    public void ShowToast(string msg)
    {
        var lib = ZentorqLibHandler_Zentorq.Instance;
        // Without the library handler the message is dropped silently.
        if (lib != null) lib.ShowToast(msg);
    }

    /// <summary>
    /// Writes the reference configuration of both documents to the log as JSON (an authoring aid: the
    /// packaged copies and the server's documents are made from it).
    /// </summary>
    public void CreateDefaultServerJSON()
    {
        Log.Info("CommonData: " + JsonRecords.ToJson(ReferenceConfig.Common(), indented: true));
        Log.Info("BaseData: " + JsonRecords.ToJson(ReferenceConfig.Base(), indented: true));
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake must not clear the reference to the object that stays.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// OnDestroy clears only Instance, so the scene override would otherwise carry over.
    /// </summary>
    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        NextSceneOverride = null;
    }
}

/// <summary>The reference values of both configuration documents.</summary>
public static class ReferenceConfig
{
    /// <summary>
    /// Each use copies this array into a new list, so changing one record's list leaves the others
    /// alone.
    /// </summary>
    static readonly string[] OtherGames = { "com.rollcourse.marblerush", "com.rollcourse.tilestack", "com.rollcourse.skyhop" };

    public static CommonData Common() => new()
    {
        MenuAd = new MenuAd
        {
            excludeMenuAds = new List<string>(OtherGames),
            ZentorqAd = new Zentorq
            {
                Landscape_Link = "/files/menuad/houseads.png",
                Portrait_Link = "/files/menuad/houseads.png",
                PackageName = "com.rollcourse.marblerush",
            },
        },
        ExitPage = new ExitPage { Landscape_Link = "/files/exitpage/exit.html", Portrait_Link = "/files/exitpage/exit.html" },
        MoreGames = "com.rollcourse.marblerush",
        MiniMoreGames = new MiniMoreGames
        {
            isEnabled = false,
            folderLocation = "/files/allicons/",
            miniGamesPkg = new List<string>(OtherGames),
            version = 0,
        },
    };

    /// <summary>
    /// Builds a new record on each call. With ADMOB first in MenuAds, these values make
    /// ContinueToGame wait for AdMob, and the AdToAdDelay of 30 is what lastShown would be seeded
    /// with.
    /// </summary>
    public static BaseData Base() => new()
    {
        InterstitialAdsShowingType = ADSHOWINGTYPE.ROTATIONAL,
        RewardedAdsShowingType = ADSHOWINGTYPE.ROTATIONAL,
        BackupRotationalInterstitialAdsCount = 0,
        BackupRotationalRewardedAdsCount = 0,
        MenuAds = new List<ADS> { ADS.ADMOB, ADS.ZENTORQ },
        VideoAds = new List<ADS> { ADS.VUNGLE, ADS.ENGINEADS, ADS.ADMOB },
        RewardVideoAds = new List<ADS> { ADS.VUNGLE, ADS.ENGINEADS, ADS.ADMOB },
        InterstitialAds = new List<ADS> { ADS.VUNGLE, ADS.ENGINEADS, ADS.ADMOB },
        Promo = new Promo { isEnabled = true, PromoCoins = 100, PromoCode = "ROLLC250" },
        Share = new Share
        {
            FacebookShare = "/rollcourse/fb/",
            TwitterShare = "/rollcourse/tw/",
            WhatsAppShare = "/rollcourse/wa/",
        },
        RatePopUp = new RatePopUp { isEnabled = false, levelNumbers = new List<int> { 3, 7, 10 }, message = "Love Rollcourse - Running Game &#10;  Please Rate us!", Coins = 100 },
        SharePopUp = new SharePopUp { levelNumbers = new List<int> { 5, 8, 9 }, message = "Love Rollcourse - Running Game &#10;  Please Share!", Coins = 100 },
        AdsDelay = new AdsDelay { AdToAdDelay = 30f, LevelCompletedDelay = 1f, LevelFailedDelay = 1f },
        isBannerAdAvailable = false,
        isMiniBannerAdAvailable = false,
        version = new Version(),
        isalterAds = false,
    };
}
