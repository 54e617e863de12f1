using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// What every ad-network wrapper on the services object shares: its stand-in network (one store per format,
/// ticked on unscaled time), initialisation, and the guard around each ask of the scheduler — an answer is
/// passed on only for the ask it belongs to, and a load that has not answered after
/// <see cref="LoadTimeoutSeconds"/> counts as "nothing", so a silent network cannot hold its slot for ever.
/// Each subclass answers in its own network's shape.
/// </summary>
public abstract class AdNetworkHandler_Zentorq : Component
{
    /// <summary>Longest wait for a load the scheduler asked for (unscaled seconds, simulated in headless runs).</summary>
    public const float LoadTimeoutSeconds = 10f;

    static readonly List<AdNetworkHandler_Zentorq> All = new();

    [NonSerialized] public bool isInitialized;

    protected AdStandIn Inter = null!, Reward = null!;

    /// <summary>The scheduler's ask a format's load belongs to (0: none), the load's id, and how long it has run.</summary>
    sealed class Ask
    {
        public int Ticket, LoadId;
        public float Elapsed;
    }

    readonly Ask _interAsk = new(), _rewardAsk = new();

    public abstract ADS network { get; }

    protected int Number => (int)network;

    public static AdNetworkHandler_Zentorq? Of(ADS network)
    {
        foreach (var w in All)
            if (w.network == network && !w.IsDestroyed) return w;
        return null;
    }

    protected override void Awake()
    {
        All.Add(this);
        Inter = new AdStandIn(network, AdFormat.Interstitial);
        Reward = new AdStandIn(network, AdFormat.Rewarded);
        AdProfile.Changed += OnProfileChanged;
    }

    void OnProfileChanged()
    {
        Inter.Restart();
        Reward.Restart();
    }

    public void Initialize() => Initialize(null);

    /// <summary>Initialises once; <paramref name="firstLoadDone"/> hears of the first interstitial's load while the loader scene is up.</summary>
    public virtual void Initialize(Action? firstLoadDone)
    {
        if (isInitialized) return;
        isInitialized = true;
        Inter.Prime();
        Reward.Prime();
        Log.Info($"ads: network {Number} initialised");
        OnInitialized();
    }

    /// <summary>What the network does by itself once it is up (some keep an ad loaded in the background).</summary>
    protected virtual void OnInitialized() { }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        Inter.Tick(dt);
        Reward.Tick(dt);
        Watch(_interAsk, AdFormat.Interstitial, dt);
        Watch(_rewardAsk, AdFormat.Rewarded, dt);
    }

    void Watch(Ask ask, AdFormat format, float dt)
    {
        if (ask.Ticket == 0 || ask.LoadId == 0) return;
        ask.Elapsed += dt;
        if (ask.Elapsed < LoadTimeoutSeconds - 1e-4f) return;
        int ticket = ask.Ticket;
        ask.Ticket = ask.LoadId = 0;
        Log.Info($"ads: network {Number} timed out");
        PluginManager.Instance?.NetworkAnswered(format, network, ticket, false);
    }

    // ------------------------------------------------------------------ asked by the scheduler

    /// <summary>The scheduler asks for an interstitial (its ask is <paramref name="ticket"/>).</summary>
    public void AskInterstitial(int ticket) => AskFor(AdFormat.Interstitial, ticket);

    /// <summary>The scheduler asks for a rewarded video.</summary>
    public void AskRewarded(int ticket) => AskFor(AdFormat.Rewarded, ticket);

    void AskFor(AdFormat format, int ticket)
    {
        var ask = format == AdFormat.Interstitial ? _interAsk : _rewardAsk;
        ask.Ticket = ticket;
        ask.LoadId = 0;
        ask.Elapsed = 0f;
        if (!isInitialized)
        {
            Log.Info($"ads: network {Number} is not initialised; next network");
            Answer(format, false);
            return;
        }
        if (format == AdFormat.Interstitial) RequestInterstitialAd();
        else RequestRewardedAd();
    }

    /// <summary>Tells the scheduler how the current ask of <paramref name="format"/> ended (at once or after a load).</summary>
    protected void Answer(AdFormat format, bool ready)
    {
        var ask = format == AdFormat.Interstitial ? _interAsk : _rewardAsk;
        int ticket = ask.Ticket;
        ask.Ticket = ask.LoadId = 0;
        if (ticket == 0) return;
        PluginManager.Instance?.NetworkAnswered(format, network, ticket, ready);
    }

    /// <summary>
    /// Starts a load for the current ask; <paramref name="done"/> runs on the main thread with the outcome,
    /// but only while the ask it was started for is still the one waiting (a late answer is dropped).
    /// </summary>
    protected void Load(AdFormat format, Action<AdLoadOutcome> done)
    {
        var ask = format == AdFormat.Interstitial ? _interAsk : _rewardAsk;
        var store = format == AdFormat.Interstitial ? Inter : Reward;
        int ticket = ask.Ticket;
        ask.LoadId = store.StartLoad((id, outcome) =>
        {
            if (ask.Ticket != ticket || ask.LoadId != id)
            {
                Log.Info($"ads: network {Number}: late answer to load {id} dropped");
                return;
            }
            ask.LoadId = 0;
            done(outcome);
        });
        ask.Elapsed = 0f;
    }

    /// <summary>A load the network makes by itself (nobody waits for its answer).</summary>
    protected void LoadInBackground(AdStandIn store)
    {
        if (!store.Ready && !store.Loading) store.StartLoad((_, _) => { });
    }

    // ------------------------------------------------------------------ each network's own shape

    public abstract void RequestInterstitialAd();

    /// <summary>Whether the interstitial is still there to show.</summary>
    public virtual bool IsInterstitialReady() => Inter.Ready;

    public abstract void ShowInterstitialAd();

    public abstract void RequestRewardedAd();

    public abstract void ShowRewardedAd();

    /// <summary>Shows the interstitial card; false when no card could be shown.</summary>
    protected bool PlayInterstitial(Action? closed = null)
    {
        if (!Inter.Take()) return false;
        var p = Inter.Profile;
        if (p.Show == AdShowOutcome.Fail)
        {
            Log.Info($"ads: network {Number}: interstitial failed to show");
            return false;
        }
        return AdCards.Show(network, AdFormat.Interstitial, p, _ => closed?.Invoke());
    }

    /// <summary>
    /// Shows the rewarded card; <paramref name="ended"/> hears how it ended on the main thread (a show the
    /// network cannot make ends "fail" at once).
    /// </summary>
    protected void PlayRewarded(Action<AdShowOutcome> ended)
    {
        var p = Reward.Profile;
        if (!Reward.Take() || p.Show == AdShowOutcome.Fail)
        {
            Log.Info($"ads: network {Number}: rewarded video failed to show");
            MainThread.Call(() => ended(AdShowOutcome.Fail));
            return;
        }
        if (!AdCards.Show(network, AdFormat.Rewarded, p, outcome => MainThread.Call(() => ended(outcome))))
            MainThread.Call(() => ended(AdShowOutcome.Fail));
    }

    protected static PluginManager? Scheduler => PluginManager.Instance;

    protected override void OnDestroy()
    {
        All.Remove(this);
        AdProfile.Changed -= OnProfileChanged;
    }

    [ResetStatics]
    internal static void Reset() => All.Clear();
}

/// <summary>Network 1: keeps an ad of each kind loaded by itself; asked, it has one now or it has none.</summary>
public class EngineAdsHandler_Zentorq : AdNetworkHandler_Zentorq
{
    public const string InterstitialPlacement = "video", RewardedPlacement = "rewardedVideo";

    public static EngineAdsHandler_Zentorq? Instance;

    public override ADS network => ADS.ENGINEADS;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnInitialized()
    {
        LoadInBackground(Inter);
        LoadInBackground(Reward);
    }

    public override void RequestInterstitialAd() => ReadyNowOrNothing(Inter, AdFormat.Interstitial);

    public override void RequestRewardedAd() => ReadyNowOrNothing(Reward, AdFormat.Rewarded);

    void ReadyNowOrNothing(AdStandIn store, AdFormat format)
    {
        bool ready = store.Ready;
        if (!ready) LoadInBackground(store);
        Answer(format, ready);
    }

    public bool IsReady(string placement) => placement == RewardedPlacement ? Reward.Ready : Inter.Ready;

    public override bool IsInterstitialReady() => IsReady(InterstitialPlacement);

    public override void ShowInterstitialAd() => Show(InterstitialPlacement);

    public override void ShowRewardedAd() => Show(RewardedPlacement);

    public void Show(string placement)
    {
        Log.Info($"ads: network 1 shows placement \"{placement}\"");
        if (placement == InterstitialPlacement)
        {
            PlayInterstitial();
            LoadInBackground(Inter);
            return;
        }
        PlayRewarded(result =>
        {
            LoadInBackground(Reward);
            // finished → watched; skipped → closed early; failed → nothing for the game.
            switch (result)
            {
                case AdShowOutcome.Watched: Scheduler?.OnRewardedVideoFinished(); break;
                case AdShowOutcome.Skipped: Scheduler?.OnRewardVideoMiddleClosed(); break;
                default: Scheduler?.OnRewardedShowFailed(); break;
            }
        });
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static new void Reset() => Instance = null;
}

/// <summary>
/// Network 2: its interstitial keeps a distance of <c>AdsDelay.AdToAdDelay</c> from the last one it loaded
/// (<c>PluginManager.lastShown</c>); its first interstitial, loaded at start-up, ends the start-up's wait.
/// </summary>
public class AdmobHandler_Zentorq : AdNetworkHandler_Zentorq
{
    public const string DelayLog = "Admob Request Still In Delay Time";

    public static AdmobHandler_Zentorq? Instance;

    public override ADS network => ADS.ADMOB;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public override void Initialize(Action? firstLoadDone)
    {
        bool first = !isInitialized;
        base.Initialize(firstLoadDone);
        if (!first || firstLoadDone == null) return;
        if (Inter.Ready) { StartupAnswer(firstLoadDone, true); return; }
        Inter.StartLoad((_, outcome) => StartupAnswer(firstLoadDone, outcome == AdLoadOutcome.Fill));
    }

    void StartupAnswer(Action firstLoadDone, bool loaded)
    {
        Log.Info($"ads: network 2: first interstitial {(loaded ? "loaded" : "failed to load")}");
        if (SceneManager.GetActiveScene().buildIndex == 0) firstLoadDone();
    }

    public override void RequestInterstitialAd()
    {
        var pm = Scheduler;
        float delay = ServerDataHandler.Instance?.BaseData.AdsDelay.AdToAdDelay ?? 0f;
        if (pm != null && !(pm.lastShown > delay))
        {
            Log.Info(DelayLog);
            Answer(AdFormat.Interstitial, false);
            return;
        }
        if (Inter.Ready) { Answer(AdFormat.Interstitial, true); return; }
        Load(AdFormat.Interstitial, outcome =>
        {
            bool filled = outcome == AdLoadOutcome.Fill;
            if (filled && Scheduler != null) Scheduler.lastShown = 0f;
            Answer(AdFormat.Interstitial, filled);
        });
    }

    public override void ShowInterstitialAd() => PlayInterstitial();

    public override void RequestRewardedAd()
    {
        if (Reward.Ready) { Answer(AdFormat.Rewarded, true); return; }
        Load(AdFormat.Rewarded, outcome => Answer(AdFormat.Rewarded, outcome == AdLoadOutcome.Fill));
    }

    public override void ShowRewardedAd() => PlayRewarded(result =>
    {
        switch (result)
        {
            case AdShowOutcome.Watched: Scheduler?.OnRewardedVideoFinished(); break;
            case AdShowOutcome.Skipped:
                // Closed without its reward: the slot empties, a new video is asked for, and the game hears "closed early".
                if (Scheduler != null)
                {
                    Scheduler.LoadedRewardedAd = ADS.NONE;
                    Scheduler.RequestRewardedVideoAd();
                    Scheduler.OnRewardVideoMiddleClosed();
                }
                break;
            default: Scheduler?.OnRewardedShowFailed(); break;
        }
    });

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static new void Reset() => Instance = null;
}

/// <summary>Network 3: an ad is "available" or loads until "playable"; its own loaded flag is cleared by a show.</summary>
public class VungleAdHandler_Zentorq : AdNetworkHandler_Zentorq
{
    public static VungleAdHandler_Zentorq? Instance;

    [NonSerialized] public bool isInterstitialLoaded, isRewardedLoaded;

    public override ADS network => ADS.VUNGLE;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public override void RequestInterstitialAd()
    {
        if (Inter.Ready) { isInterstitialLoaded = true; Answer(AdFormat.Interstitial, true); return; }
        Load(AdFormat.Interstitial, outcome =>
        {
            isInterstitialLoaded = outcome == AdLoadOutcome.Fill;
            Answer(AdFormat.Interstitial, isInterstitialLoaded);
        });
    }

    public override bool IsInterstitialReady() => isInterstitialLoaded && Inter.Ready;

    public override void ShowInterstitialAd()
    {
        if (!isInterstitialLoaded) return;
        isInterstitialLoaded = false;
        PlayInterstitial();
    }

    public override void RequestRewardedAd()
    {
        if (Reward.Ready) { isRewardedLoaded = true; Answer(AdFormat.Rewarded, true); return; }
        Load(AdFormat.Rewarded, outcome =>
        {
            isRewardedLoaded = outcome == AdLoadOutcome.Fill;
            Answer(AdFormat.Rewarded, isRewardedLoaded);
        });
    }

    public override void ShowRewardedAd()
    {
        isRewardedLoaded = false;
        PlayRewarded(result =>
        {
            // A completed view is watched; any other end is closed early.
            if (result == AdShowOutcome.Watched) Scheduler?.OnRewardedVideoFinished();
            else if (result == AdShowOutcome.Skipped) Scheduler?.OnRewardVideoMiddleClosed();
            else Scheduler?.OnRewardedShowFailed();
        });
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static new void Reset() => Instance = null;
}

/// <summary>
/// Network 4: interstitials load on request (a ready event or a load-failed event); rewarded videos are kept
/// loaded by the network itself. A rewarded video counts only when the rewarded event came before the close.
/// </summary>
public class IronSourceHandler : AdNetworkHandler_Zentorq
{
    public static IronSourceHandler? Instance;

    [NonSerialized] bool _rewardedEvent;

    public override ADS network => ADS.IRONSOURCE;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnInitialized() => LoadInBackground(Reward);

    public override void RequestInterstitialAd()
    {
        if (Inter.Ready) { Answer(AdFormat.Interstitial, true); return; }
        Load(AdFormat.Interstitial, outcome =>
        {
            if (outcome == AdLoadOutcome.Fill) OnInterstitialAdReady();
            else OnInterstitialAdLoadFailed();
        });
    }

    void OnInterstitialAdReady() => Answer(AdFormat.Interstitial, true);
    void OnInterstitialAdLoadFailed() => Answer(AdFormat.Interstitial, false);

    public override void ShowInterstitialAd() => PlayInterstitial();

    public override void RequestRewardedAd()
    {
        bool available = Reward.Ready;
        if (!available) LoadInBackground(Reward);
        Answer(AdFormat.Rewarded, available);
    }

    public override void ShowRewardedAd()
    {
        _rewardedEvent = false;
        PlayRewarded(result =>
        {
            if (result == AdShowOutcome.Watched) OnRewardedVideoAdRewarded();
            if (result == AdShowOutcome.Fail) { Scheduler?.OnRewardedShowFailed(); return; }
            OnRewardedVideoAdClosed();
        });
    }

    void OnRewardedVideoAdRewarded() => _rewardedEvent = true;

    void OnRewardedVideoAdClosed()
    {
        LoadInBackground(Reward);
        if (_rewardedEvent) Scheduler?.OnRewardedVideoFinished();
        else Scheduler?.OnRewardVideoMiddleClosed();
        _rewardedEvent = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static new void Reset() => Instance = null;
}

/// <summary>
/// Network 5: interstitials always load on request; a rewarded video already there must still be valid,
/// and a watched one counts only once the network's server has validated it.
/// </summary>
public class FacebookAdsHandler : AdNetworkHandler_Zentorq
{
    public static FacebookAdsHandler? Instance;

    public override ADS network => ADS.FACEBOOK;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public override void RequestInterstitialAd() =>
        Load(AdFormat.Interstitial, outcome => Answer(AdFormat.Interstitial, outcome == AdLoadOutcome.Fill));

    public override void ShowInterstitialAd() => PlayInterstitial();

    /// <summary>A loaded rewarded video is valid while the network still holds it.</summary>
    public bool IsRewardedValid() => Reward.Ready;

    public override void RequestRewardedAd()
    {
        if (IsRewardedValid()) { Answer(AdFormat.Rewarded, true); return; }
        Load(AdFormat.Rewarded, outcome => Answer(AdFormat.Rewarded, outcome == AdLoadOutcome.Fill));
    }

    public override void ShowRewardedAd() => PlayRewarded(result =>
    {
        if (result == AdShowOutcome.Fail) { Scheduler?.OnRewardedShowFailed(); return; }
        // The server validates a view that ran to its end; anything else is not validated.
        bool validated = result == AdShowOutcome.Watched;
        Log.Info($"ads: network 5: reward {(validated ? "validated" : "not validated")}");
        if (validated) Scheduler?.OnRewardedVideoFinished();
        else Scheduler?.OnRewardVideoMiddleClosed();
    });

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static new void Reset() => Instance = null;
}

/// <summary>
/// Network 6: sets itself up when it starts; a load is marked pending and ends with one of its events
/// ("LOADEDINTER", "LOADEDREWARDED", "LOADFAILED"); a watched video ends with "REWARDAPPROVED".
/// </summary>
public class AppLovinAdsHandler : AdNetworkHandler_Zentorq
{
    public const string LoadedInter = "LOADEDINTER", LoadedRewarded = "LOADEDREWARDED", LoadFailed = "LOADFAILED", RewardApproved = "REWARDAPPROVED";

    public static AppLovinAdsHandler? Instance;

    [NonSerialized] public bool isInterstitialPending, isRewardedPending;

    public override ADS network => ADS.APPLOVIN;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void Start() => Initialize();

    public override void RequestInterstitialAd()
    {
        if (Inter.Ready) { Answer(AdFormat.Interstitial, true); return; }
        isInterstitialPending = true;
        Load(AdFormat.Interstitial, outcome => onAppLovinEventReceived(outcome == AdLoadOutcome.Fill ? LoadedInter : LoadFailed, AdFormat.Interstitial));
    }

    public override void ShowInterstitialAd() => PlayInterstitial();

    public override void RequestRewardedAd()
    {
        if (Reward.Ready) { Answer(AdFormat.Rewarded, true); return; }
        isRewardedPending = true;
        Load(AdFormat.Rewarded, outcome => onAppLovinEventReceived(outcome == AdLoadOutcome.Fill ? LoadedRewarded : LoadFailed, AdFormat.Rewarded));
    }

    public override void ShowRewardedAd() => PlayRewarded(result =>
    {
        if (result == AdShowOutcome.Watched) onAppLovinEventReceived(RewardApproved, AdFormat.Rewarded);
        else if (result == AdShowOutcome.Skipped) Scheduler?.OnRewardVideoMiddleClosed();
        else Scheduler?.OnRewardedShowFailed();
    });

    /// <summary>The network's events; a load event counts only while a load of its kind is pending.</summary>
    public void onAppLovinEventReceived(string ev, AdFormat format)
    {
        switch (ev)
        {
            case LoadedInter when isInterstitialPending:
                isInterstitialPending = false;
                Answer(AdFormat.Interstitial, true);
                break;
            case LoadedRewarded when isRewardedPending:
                isRewardedPending = false;
                Answer(AdFormat.Rewarded, true);
                break;
            case LoadFailed when format == AdFormat.Interstitial && isInterstitialPending:
                isInterstitialPending = false;
                Answer(AdFormat.Interstitial, false);
                break;
            case LoadFailed when format == AdFormat.Rewarded && isRewardedPending:
                isRewardedPending = false;
                Answer(AdFormat.Rewarded, false);
                break;
            case RewardApproved:
                Scheduler?.OnRewardedVideoFinished();
                break;
            default:
                Log.Info($"ads: network 6: event {ev} with nothing pending ignored");
                break;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static new void Reset() => Instance = null;
}
