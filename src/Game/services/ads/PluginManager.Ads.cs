using System.Collections;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The ad side of the services object: one interstitial slot and one rewarded slot, filled from the
/// configured network lists in order or in rotation, moving on to the next network whenever one has
/// nothing; level interstitials after their delays; rewarded videos for a purpose, whose outcome goes to
/// the reward bridge.
/// </summary>
public partial class PluginManager
{
    public const string NoAdsMessage = "No Ads please try later...";
    public const string NoNetworkMessage = "Network Not Available";

    [NonSerialized] public ADS LoadedAd = ADS.NONE;
    [NonSerialized] public int RequestInterstitialIndex;
    public static int RotationInterstitialAdsPreference = -1;
    [NonSerialized] public int BackupRotationalInterstitialAdsCountInGame;

    [NonSerialized] public ADS LoadedRewardedAd = ADS.NONE;
    [NonSerialized] public int RewardedVideoAdIndex;
    [NonSerialized] public int RewardedVideoAdsCount;
    public static int RotationRewardedAdsPreference = -1;
    [NonSerialized] public int BackupRotationalRewardedAdsCountInGame;

    [NonSerialized] public RewardType_Zentorq RewardPlacement = RewardType_Zentorq.None;

    public static int LevelFailCount;

    // One pass of a request asks each entry of its list at most once; the ticket names the ask an answer belongs to.
    [NonSerialized] int _interTicket, _rewardTicket, _interAsked, _rewardAsked;
    [NonSerialized] bool _interFailingOver, _rewardFailingOver;

    // The rewarded video on screen: its purpose, bound when it was shown, and whether its outcome has come.
    [NonSerialized] RewardType_Zentorq _shownPlacement;
    [NonSerialized] bool _rewardShowOpen;

    static BaseData? Config => ServerDataHandler.Instance?.BaseData;
    static List<ADS> InterstitialList => Config?.InterstitialAds ?? new List<ADS>();
    static List<ADS> RewardList => Config?.RewardVideoAds ?? new List<ADS>();

    protected override void Update()
    {
        if (Instance != this) return;
        lastShown += Time.deltaTime;
    }

    // ------------------------------------------------------------------ interstitials

    public void RequestInterstitial()
    {
        if ((Config?.InterstitialAdsShowingType ?? ADSHOWINGTYPE.ROTATIONAL) == ADSHOWINGTYPE.NORMAL) RequestInterstitial(0);
        else RequestRotationInterstitialAd();
    }

    public void RequestRotationInterstitialAd()
    {
        var config = Config;
        RotationInterstitialAdsPreference++;
        if (config?.InterstitialAdsShowingType == ADSHOWINGTYPE.BACKUP_ROTATIONAL)
        {
            BackupRotationalInterstitialAdsCountInGame = 1;
            if (RotationInterstitialAdsPreference >= config.BackupRotationalInterstitialAdsCount) RotationInterstitialAdsPreference = 0;
        }
        if (RotationInterstitialAdsPreference >= InterstitialList.Count) RotationInterstitialAdsPreference = 0;
        RequestInterstitial(RotationInterstitialAdsPreference);
    }

    public void RequestInterstitial(int index)
    {
        if (LoadedAd != ADS.NEWREQUEST && LoadedAd != ADS.NONE) return;
        if (!_interFailingOver) _interAsked = 0;
        var list = InterstitialList;
        while (true)
        {
            LoadedAd = ADS.LOADING;
            if (index < 0 || index >= list.Count)
            {
                LoadedAd = ADS.NONE;
                return;
            }
            RequestInterstitialIndex = index;
            var network = list[index];
            if (!IsNetwork(network))
            {
                // An entry naming no network starts again from the first; a first entry naming none ends the request.
                if (index == 0 || ++_interAsked > list.Count)
                {
                    LoadedAd = ADS.NONE;
                    return;
                }
                LoadedAd = ADS.NEWREQUEST;
                RequestInterstitialIndex = 0;
                index = 0;
                continue;
            }
            _interAsked++;
            Log.Info($"ads: interstitial asks index {index} (network {(int)network})");
            int ticket = ++_interTicket;
            var wrapper = AdNetworkHandler_Zentorq.Of(network);
            if (wrapper == null)
            {
                Log.Info($"ads: network {(int)network} is not on the services object; next network");
                NetworkAnswered(AdFormat.Interstitial, network, ticket, false);
            }
            else wrapper.AskInterstitial(ticket);
            return;
        }
    }

    /// <summary>The failover: the network asked had nothing, so the next one of the list is asked.</summary>
    void InterstitialFailover()
    {
        var config = Config;
        int n = InterstitialList.Count;
        if (_interAsked >= n)
        {
            // Every entry of the list has been asked in this pass: nothing to be had now.
            LoadedAd = ADS.NONE;
            Log.Info("ads: no interstitial from any network");
            return;
        }
        LoadedAd = ADS.NEWREQUEST;
        int i = RequestInterstitialIndex + 1;
        if (config?.InterstitialAdsShowingType == ADSHOWINGTYPE.BACKUP_ROTATIONAL)
        {
            int b = config.BackupRotationalInterstitialAdsCount;
            if (i == b && BackupRotationalInterstitialAdsCountInGame < b) i = 0;
            else if (BackupRotationalInterstitialAdsCountInGame == b) i = b;
            if (BackupRotationalInterstitialAdsCountInGame == n) BackupRotationalInterstitialAdsCountInGame = 1;
            else BackupRotationalInterstitialAdsCountInGame++;
        }
        if (i >= n) i = 0;
        RequestInterstitialIndex = i;
        RotationInterstitialAdsPreference = i;
        _interFailingOver = true;
        try { RequestInterstitial(i); }
        finally { _interFailingOver = false; }
    }

    public void ShowInterstialAd()
    {
        if (Instance == null || !isInternetAvailable || GameDataHandler.Instance == null) return;
        if (AdCards.IsShowing || Device.Existing?.AlertShowing == true)
        {
            // Never over another card or a dialog: this one is skipped and its ad kept for later.
            Log.Info("ads: interstitial skipped (the screen is taken)");
            return;
        }
        if (IsNetwork(LoadedAd))
        {
            var wrapper = AdNetworkHandler_Zentorq.Of(LoadedAd);
            if (wrapper != null && wrapper.IsInterstitialReady())
            {
                Log.Info($"ads: interstitial shown (network {(int)LoadedAd})");
                wrapper.ShowInterstitialAd();
            }
        }
        if (LoadedAd != ADS.LOADING) LoadedAd = ADS.NONE;
    }

    public void ShowLevelFailedInterstitialAd()
    {
        var config = Config;
        if (config == null || !config.isalterAds) StartLevelAd(AnalyticsHandler_Zentorq.Page.Level_Failed, failed: true);
        else if (LevelFailCount % 2 == 0)
        {
            Log.Info("Level Failed Ad Called");
            StartLevelAd(AnalyticsHandler_Zentorq.Page.Level_Failed, failed: true);
        }
        LevelFailCount++;
    }

    public void ShowLevelCompletedInterstitialAd() => StartLevelAd(AnalyticsHandler_Zentorq.Page.Level_Completed, failed: false);

    public void ShowPauseToHomeInterstitalAd() => StartLevelAd(AnalyticsHandler_Zentorq.Page.Pause_To_Home, failed: false);

    void StartLevelAd(AnalyticsHandler_Zentorq.Page page, bool failed)
    {
        // On the services object, so the wait and the show go on after the caller's scene has gone.
        StartCoroutine(failed ? LevelFailedAd() : LevelCompletedAd());
        SetReachedPage(page);
    }

    IEnumerator LevelFailedAd()
    {
        if (!isInternetAvailable) yield break;
        yield return new WaitForSeconds(Config?.AdsDelay.LevelFailedDelay ?? 0f);
        ShowInterstialAd();
    }

    IEnumerator LevelCompletedAd()
    {
        if (!isInternetAvailable) yield break;
        yield return new WaitForSeconds(Config?.AdsDelay.LevelCompletedDelay ?? 0f);
        ShowInterstialAd();
    }

    // ------------------------------------------------------------------ rewarded videos

    public void RequestRewardedVideoAd()
    {
        if ((Config?.RewardedAdsShowingType ?? ADSHOWINGTYPE.ROTATIONAL) == ADSHOWINGTYPE.NORMAL) RequestRewardedVideoAd(0);
        else RequestRotationRewardedAd();
    }

    public void RequestRotationRewardedAd()
    {
        var config = Config;
        RotationRewardedAdsPreference++;
        if (config?.RewardedAdsShowingType == ADSHOWINGTYPE.BACKUP_ROTATIONAL)
        {
            BackupRotationalRewardedAdsCountInGame = 1;
            if (RotationRewardedAdsPreference >= config.BackupRotationalRewardedAdsCount) RotationRewardedAdsPreference = 0;
        }
        if (RotationRewardedAdsPreference >= RewardList.Count) RotationRewardedAdsPreference = 0;
        RequestRewardedVideoAd(RotationRewardedAdsPreference);
    }

    public void RequestRewardedVideoAd(int index)
    {
        if (!isInternetAvailable) return;
        if (LoadedRewardedAd != ADS.NEWREQUEST && LoadedRewardedAd != ADS.NONE) return;
        if (!_rewardFailingOver) _rewardAsked = 0;
        var list = RewardList;
        LoadedRewardedAd = ADS.LOADING;
        if (index < 0 || index >= list.Count)
        {
            LoadedRewardedAd = ADS.NONE;
            return;
        }
        RewardedVideoAdIndex = index;
        var network = list[index];
        if (!IsNetwork(network))
        {
            LoadedRewardedAd = ADS.NONE;
            return;
        }
        _rewardAsked++;
        Log.Info($"ads: rewarded asks index {index} (network {(int)network})");
        int ticket = ++_rewardTicket;
        var wrapper = AdNetworkHandler_Zentorq.Of(network);
        if (wrapper == null)
        {
            Log.Info($"ads: network {(int)network} is not on the services object; next network");
            NetworkAnswered(AdFormat.Rewarded, network, ticket, false);
        }
        else wrapper.AskRewarded(ticket);
    }

    void RewardedFailover()
    {
        var config = Config;
        int n = RewardList.Count;
        if (_rewardAsked >= n)
        {
            LoadedRewardedAd = ADS.NONE;
            Log.Info("ads: no rewarded video from any network");
            return;
        }
        LoadedRewardedAd = ADS.NEWREQUEST;
        int i = RewardedVideoAdIndex + 1;
        if (config?.RewardedAdsShowingType == ADSHOWINGTYPE.BACKUP_ROTATIONAL)
        {
            int b = config.BackupRotationalRewardedAdsCount;
            if (i == b && BackupRotationalRewardedAdsCountInGame < b) i = 0;
            else if (BackupRotationalRewardedAdsCountInGame == b) i = b;
            if (BackupRotationalRewardedAdsCountInGame == n) BackupRotationalRewardedAdsCountInGame = 1;
            else BackupRotationalRewardedAdsCountInGame++;
        }
        if (i >= n) i = 0;
        RewardedVideoAdIndex = i;
        RotationRewardedAdsPreference = i;
        _rewardFailingOver = true;
        try { RequestRewardedVideoAd(i); }
        finally { _rewardFailingOver = false; }
    }

    public void ShowRewardedVideoAd(RewardType_Zentorq placement)
    {
        if (AdCards.IsShowing)
        {
            // One video at a time: the one on screen keeps its purpose.
            Log.Info($"ads: rewarded video for {placement} refused (a card is up)");
            return;
        }
        if (!isInternetAvailable)
        {
            ShowToast(NoNetworkMessage);
            return;
        }
        if (LoadedRewardedAd is ADS.NONE or ADS.LOADING or ADS.NEWREQUEST)
        {
            ShowToast(NoAdsMessage);
            BridgeManager_Zentorq.Instance?.OnNoRewardedVideoAdsFound();
            // An empty slot would stay empty until the next menu: start filling it now.
            if (LoadedRewardedAd == ADS.NONE) RequestRewardedVideoAd();
            return;
        }
        RewardPlacement = placement;
        RewardedVideoAdsCount = RewardList.Count;
        if (RewardedVideoAdIndex >= RewardedVideoAdsCount)
        {
            LoadedRewardedAd = ADS.NONE;
            ShowToast(NoAdsMessage);
            RequestRewardedVideoAd();
            return;
        }
        var network = RewardList[RewardedVideoAdIndex];
        var wrapper = AdNetworkHandler_Zentorq.Of(network);
        _shownPlacement = placement;
        _rewardShowOpen = true;
        Log.Info($"ads: rewarded video for {placement} (network {(int)network})");
        if (wrapper == null) OnRewardedShowFailed();
        else wrapper.ShowRewardedAd();
        if (LoadedRewardedAd != ADS.LOADING) LoadedRewardedAd = ADS.NONE;
    }

    /// <summary>A wrapper's "watched": the reward of the video shown goes to the bridge on the main thread, once.</summary>
    public void OnRewardedVideoFinished()
    {
        if (!TakeOutcome("watched")) return;
        RewardPlacement = _shownPlacement;
        int ball = BallSelectionManager.currentSelectedBall;
        PendingRewards.Add(_shownPlacement, ball);
        MainThread.Call(() => BridgeManager_Zentorq.Instance?.MainThreadOnRewardedFinished());
    }

    /// <summary>A wrapper's "closed early": nothing is paid and the next video starts loading.</summary>
    public void OnRewardVideoMiddleClosed()
    {
        if (!TakeOutcome("closed early")) return;
        var bridge = BridgeManager_Zentorq.Instance;
        if (bridge != null) bridge.OnRewardVideoMiddleClosed();
        else RequestRewardedVideoAd();
    }

    /// <summary>The network could not show the video: the player is told, and a new one is asked for.</summary>
    public void OnRewardedShowFailed()
    {
        if (!TakeOutcome("failed")) return;
        if (LoadedRewardedAd != ADS.LOADING) LoadedRewardedAd = ADS.NONE;
        ShowToast(NoAdsMessage);
        RequestRewardedVideoAd();
    }

    bool TakeOutcome(string outcome)
    {
        if (_rewardShowOpen)
        {
            _rewardShowOpen = false;
            Log.Info($"ads: rewarded video {outcome}");
            return true;
        }
        Log.Info($"ads: rewarded outcome '{outcome}' with no video open ignored");
        return false;
    }

    // ------------------------------------------------------------------ answers of the wrappers

    /// <summary>
    /// A wrapper's answer to an ask: ready fills the slot, nothing moves on to the next network. An answer to
    /// an ask that is no longer waiting (stale, or from a network not asked) is ignored.
    /// </summary>
    public void NetworkAnswered(AdFormat format, ADS network, int ticket, bool ready)
    {
        bool inter = format == AdFormat.Interstitial;
        var slot = inter ? LoadedAd : LoadedRewardedAd;
        var list = inter ? InterstitialList : RewardList;
        int index = inter ? RequestInterstitialIndex : RewardedVideoAdIndex;
        bool asked = index >= 0 && index < list.Count && list[index] == network;
        if (ticket != (inter ? _interTicket : _rewardTicket) || slot != ADS.LOADING || !asked)
        {
            Log.Info($"ads: answer of network {(int)network} to an old {(inter ? "interstitial" : "rewarded")} request ignored");
            return;
        }
        if (ready)
        {
            if (inter) LoadedAd = network;
            else LoadedRewardedAd = network;
            Log.Info($"ads: {(inter ? "interstitial" : "rewarded")} slot {(int)network}");
            return;
        }
        if (inter) InterstitialFailover();
        else RewardedFailover();
    }

    static bool IsNetwork(ADS a) => a is >= ADS.ENGINEADS and <= ADS.APPLOVIN;

    [ResetStatics]
    internal static void ResetAds()
    {
        RotationInterstitialAdsPreference = -1;
        RotationRewardedAdsPreference = -1;
        LevelFailCount = 0;
    }
}
