using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// One ad network's wrapper on the services object, chosen by <see cref="network"/>. For now a wrapper only
/// initialises (and says so); network 2's first interstitial fails to load at once, which lets the start-up
/// go on. The ad scheduling replaces the rest.
/// </summary>
public class AdNetworkHandler_Zentorq : Component
{
    static readonly List<AdNetworkHandler_Zentorq> All = new();

    public ADS network = ADS.NONE;
    [NonSerialized] public bool isInitialized;

    public static AdNetworkHandler_Zentorq? Of(ADS network)
    {
        foreach (var w in All)
            if (w.network == network && !w.IsDestroyed) return w;
        return null;
    }

    protected override void Awake() => All.Add(this);

    protected override void Start()
    {
        // This network's wrapper sets itself up as soon as it exists.
        if (network == ADS.APPLOVIN) Initialize();
    }

    public void Initialize() => Initialize(null);

    /// <summary>Initialises once; <paramref name="firstLoadDone"/> hears of the first interstitial's load while the loader scene is up.</summary>
    public void Initialize(Action? firstLoadDone)
    {
        if (!isInitialized)
        {
            isInitialized = true;
            Log.Info($"ads: network {(int)network} initialised");
        }
        if (network != ADS.ADMOB || firstLoadDone == null) return;
        Log.Info($"ads: network {(int)network}: first interstitial failed to load (no ads yet)");
        if (SceneManager.GetActiveScene().buildIndex == 0) firstLoadDone();
    }

    protected override void OnDestroy() => All.Remove(this);

    [ResetStatics]
    internal static void Reset() => All.Clear();
}

/// <summary>The maker's own house ad. Its preparation answers at once until the promotion side downloads the picture.</summary>
public class ZentorqAdHandler_Zentorq : Component
{
    public static ZentorqAdHandler_Zentorq? Instance;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
        Instance = this;
    }

    public void Initialize() => PluginManager.Instance?.OnZentorqAdLoaded();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>
/// "BaseScene"'s page: hands over to the game's first scene at once, initialising network 1 on the way
/// (the menu-ad page takes this place later).
/// </summary>
public class BaseSceneHandler : Component
{
    protected override void Start()
    {
        Log.Info("startup: BaseScene");
        AdNetworkHandler_Zentorq.Of(ADS.ENGINEADS)?.Initialize();
        var next = PluginManager.Instance?.NextScene ?? "Menu";
        SceneManager.LoadScene(next);
    }
}
