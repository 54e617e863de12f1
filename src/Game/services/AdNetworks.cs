using Rollcourse.Platform;

namespace Rollcourse.Game;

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
