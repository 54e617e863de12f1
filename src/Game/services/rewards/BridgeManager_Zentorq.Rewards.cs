using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Watched videos become game effects here. A video's reward is written down (<see cref="PendingRewards"/>)
/// the moment the network says "watched" and crossed off in the same step that pays it, so a reward is
/// never lost to a scene change or a quit and never paid twice.
/// </summary>
public partial class BridgeManager_Zentorq
{
    public const int VideoCoins = 200;
    public const string VideoCoinsMessage = "200 Coins added successfully";

    protected override void Start()
    {
        if (Instance != this) return;
        PendingRewards.PayLeftovers();
    }

    /// <summary>Carries out the reward of a watched video (queued on the main thread by the scheduler).</summary>
    public void MainThreadOnRewardedFinished()
    {
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        var plugins = PluginManager.Instance;
        plugins?.RequestRewardedVideoAd();

        // The reward is the one written down for the video watched; a call without one follows RewardPlacement.
        var placement = plugins?.RewardPlacement ?? RewardType_Zentorq.None;
        int ball = BallSelectionManager.currentSelectedBall;
        if (PendingRewards.TakeOldest(out var entry))
        {
            placement = entry.Placement;
            ball = entry.Ball;
        }
        Log.Info("On Rewarded Video Finished:::" + placement);
        switch (placement)
        {
            case RewardType_Zentorq.Coins:
                PlayerPrefs.SetInt(PrefKeys.Coins, AddToWallet(PlayerPrefs.GetInt(PrefKeys.Coins), VideoCoins));
                RefreshCoinTexts();
                Toast.Show(VideoCoinsMessage);
                break;
            case RewardType_Zentorq.Unlock:
                var balls = BallSelectionManager.Instance;
                if (balls != null)
                {
                    BallSelectionManager.currentSelectedBall = ball;
                    balls.VideoWatchedSuccessfully();
                }
                break;
            case RewardType_Zentorq.WatchToResume:
                var gm = GameManager.Instance;
                if (gm != null)
                {
                    gm.SavePoint_UI?.SetActive(false);
                    gm.ContinueBtnAtSavePoint_Pressed();
                }
                break;
            case RewardType_Zentorq.DoubleReward:
                PayDoubleReward(showToast: true);
                LevelCompletePage.OnceReward = true;
                LevelCompletePage.Instance?.Reward_Done();
                break;
        }
    }

    /// <summary>The last completed run's coins once more; the wallet stays within 0 and int.MaxValue.</summary>
    internal static void PayDoubleReward(bool showToast)
    {
        int value = PlayerPrefs.GetInt(StaticVariables.MYCOINSCOLLECTED);
        PlayerPrefs.SetInt(PrefKeys.Coins, AddToWallet(PlayerPrefs.GetInt(PrefKeys.Coins), value));
        if (showToast) Toast.Show(value + " coins added successfully");
        RefreshCoinTexts();
        Log.Info("coins: total " + PlayerPrefs.GetInt(PrefKeys.Coins));
    }

    /// <summary>A reward's coins: the sum stops at int.MaxValue and never goes below 0.</summary>
    public static int AddToWallet(int wallet, int coins) => (int)Math.Clamp((long)wallet + coins, 0L, int.MaxValue);

    public void OnRewardVideoMiddleClosed() => PluginManager.Instance?.RequestRewardedVideoAd();

    public void OnNoRewardedVideoAdsFound() { }

    public void OnFacebookShare(bool signIn) { }

    public void OnSignInEvent(bool isSignIn) => MenuManager.Instance?.PlayGamesSignInHandler(isSignIn);

    protected override void OnApplicationQuit()
    {
        // A reward still queued is paid before the final save.
        if (Instance == this) MainThread.Drain(MainThread.MaxCallsPerFrame);
    }
}
