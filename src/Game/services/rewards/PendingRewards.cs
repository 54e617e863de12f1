using System.Globalization;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Rewards earned and not yet paid, kept in the preference store (key <see cref="Key"/>) so that they
/// outlive a quit: one entry per watched video, "placement:ball", oldest first, separated by ';'. Paying
/// a reward and crossing it off change the same store in the same frame, which is written whole, so a
/// crash leaves either both or neither.
/// </summary>
public static class PendingRewards
{
    public const string Key = PrefKeys.PendingRewards;

    public readonly record struct Entry(RewardType_Zentorq Placement, int Ball);

    public static IReadOnlyList<Entry> All => Read();

    public static void Add(RewardType_Zentorq placement, int ball)
    {
        var list = Read();
        list.Add(new Entry(placement, ball));
        Write(list);
    }

    public static bool TakeOldest(out Entry entry)
    {
        var list = Read();
        if (list.Count == 0)
        {
            entry = default;
            return false;
        }
        entry = list[0];
        list.RemoveAt(0);
        Write(list);
        return true;
    }

    /// <summary>
    /// At start-up, rewards the last run earned and did not pay: coins are paid now; a ball's video is counted
    /// on that ball; a continue cannot be (its run has ended) and goes.
    /// </summary>
    public static void PayLeftovers()
    {
        var list = Read();
        if (list.Count == 0) return;
        foreach (var e in list)
        {
            switch (e.Placement)
            {
                case RewardType_Zentorq.Coins:
                    PlayerPrefs.SetInt(PrefKeys.Coins, BridgeManager_Zentorq.AddToWallet(PlayerPrefs.GetInt(PrefKeys.Coins), BridgeManager_Zentorq.VideoCoins));
                    Log.Info($"rewards: {BridgeManager_Zentorq.VideoCoins} coins of the last run paid");
                    break;
                case RewardType_Zentorq.DoubleReward:
                    BridgeManager_Zentorq.PayDoubleReward(showToast: false);
                    Log.Info("rewards: the last run's double reward paid");
                    break;
                case RewardType_Zentorq.Unlock:
                    CountBallVideo(e.Ball);
                    break;
                case RewardType_Zentorq.WatchToResume:
                    Log.Info("rewards: the last run's continue is gone with its run");
                    break;
            }
        }
        Write(new List<Entry>());
    }

    /// <summary>One watched video for ball 2 to 5, counted as the ball screen counts it.</summary>
    static void CountBallVideo(int ball)
    {
        if (ball < 2 || ball > 5) return;
        var key = BallSelectionManager.videosKey[ball - 2];
        if (!PlayerPrefs.HasKey(key)) return; // the ball screen has never been shown: nothing to count down yet
        int left = PlayerPrefs.GetInt(key) - 1;
        PlayerPrefs.SetInt(key, Math.Max(0, left));
        Log.Info($"rewards: a video of the last run counted for ball {ball}");
        if (left > 0) return;
        var balls = PlayerPrefs.GetString(StaticVariables.TotalUnlocked_Balls, "10000").ToCharArray();
        if (ball - 1 < balls.Length) balls[ball - 1] = '1';
        PlayerPrefs.SetString(StaticVariables.TotalUnlocked_Balls, new string(balls));
    }

    static List<Entry> Read()
    {
        var list = new List<Entry>();
        var text = PlayerPrefs.GetString(Key);
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var bits = part.Split(':');
            if (bits.Length == 2
                && int.TryParse(bits[0], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 4
                && int.TryParse(bits[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b))
                list.Add(new Entry((RewardType_Zentorq)p, b));
            else Log.Info($"rewards: unreadable pending entry '{part}' dropped");
        }
        return list;
    }

    static void Write(List<Entry> list)
    {
        if (list.Count == 0) { PlayerPrefs.DeleteKey(Key); return; }
        PlayerPrefs.SetString(Key, string.Join(";", list.ConvertAll(e => ((int)e.Placement).ToString(CultureInfo.InvariantCulture) + ":" + e.Ball.ToString(CultureInfo.InvariantCulture))));
    }
}
