/*
 * Drives a plugin manager and its network handlers frame by frame and checks which network is
 * asked, what is loaded and what is paid. Services applies a profile, builds the components on one
 * object and clears the log; tests then make requests, move time on with Frames and read the
 * slots, the prefs or the inherited _lines. The two order theories share one table of cases, whose
 * short step texts Run carries out and whose asked indexes Asked recovers from the log. No time
 * passes unless a test runs frames, so waits have to cover load times, time-outs and cards.
 */
using System.Globalization;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Services;

/// <summary>
/// The ad scheduling on a services object of its own (no start-up chain), the six stand-in networks driven
/// by a profile, frames of 1/60 s: rotation and failover by showing type, the bounded pass, the load
/// time-out and late answers, level-failed interstitials every other time, and rewarded outcomes paid once.
/// </summary>
[Collection("Engine")]
public sealed class AdSchedulerTests : ServiceFixture
{
    /// <summary>The services object without its start-up: the network is there and the configuration given.</summary>
    sealed class QuietPlugins : PluginManager
    {
        /// <summary>
        /// Left empty so the start-up chain does not run; Services sets the fields the tests need
        /// by hand.
        /// </summary>
        protected override void Start() { }
    }

    /// <summary>
    /// Call it after any prefs or pending rewards the test needs: it runs a second of frames before
    /// returning, and leftovers from an earlier session are paid by then.
    /// </summary>
    PluginManager Services(string profile, BaseData config)
    {
        // The profile is applied before the handlers are created and initialized, so it is in
        // force from their first load.
        AdProfile.Apply(AdProfile.Parse(profile, "test profile"));
        var go = new GameObject("Services");
        go.AddComponent<ServerDataHandler>().BaseData = config;
        go.AddComponent<GameDataHandler>();
        go.AddComponent<MainThread>();
        go.AddComponent<BridgeManager_Zentorq>();
        go.AddComponent<ZentorqLibHandler_Zentorq>();
        var pm = go.AddComponent<QuietPlugins>();
        pm.isInternetAvailable = true;
        // Starts the gap between ads as already elapsed, so the first show is not held back by it.
        pm.lastShown = config.AdsDelay.AdToAdDelay;
        AdNetworkHandler_Zentorq[] wrappers =
        {
            go.AddComponent<EngineAdsHandler_Zentorq>(), go.AddComponent<AdmobHandler_Zentorq>(), go.AddComponent<VungleAdHandler_Zentorq>(),
            go.AddComponent<IronSourceHandler>(), go.AddComponent<FacebookAdsHandler>(), go.AddComponent<AppLovinAdsHandler>(),
        };
        foreach (var w in wrappers) w.Initialize();
        // Sixty frames for the handlers to finish initializing. The log is cleared after them, so
        // it starts with the test's own requests.
        Frames(1f);
        lock (_lines) _lines.Clear();
        return pm;
    }

    static void Frames(float seconds)
    {
        // Rounding keeps a product just under a whole number from losing a frame: 0.2 s gives 12
        // frames, 29.5 s gives 1,770.
        for (int i = (int)MathF.Round(seconds * 60f); i > 0; i--) Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Both kinds of ad get the same order, in separate lists. AdToAdDelay is 0, so shows may
    /// follow each other directly, while a level-failed ad waits 1 s.
    /// </summary>
    static BaseData Config(ADSHOWINGTYPE type, int backup, params ADS[] networks) => new()
    {
        InterstitialAdsShowingType = type,
        RewardedAdsShowingType = type,
        BackupRotationalInterstitialAdsCount = backup,
        BackupRotationalRewardedAdsCount = backup,
        InterstitialAds = new List<ADS>(networks),
        RewardVideoAds = new List<ADS>(networks),
        AdsDelay = new AdsDelay { AdToAdDelay = 0f, LevelCompletedDelay = 1f, LevelFailedDelay = 1f },
    };

    /// <summary>
    /// Indexes 0, 1 and 2 in the expected orders. Profile keys are network numbers instead: "3" is
    /// VUNGLE at index 0 and "1" is ENGINEADS at index 1.
    /// </summary>
    static readonly ADS[] Reference = { ADS.VUNGLE, ADS.ENGINEADS, ADS.ADMOB };

    /// <summary>
    /// A profile that changes nothing; the cases using it expect an ad in the slot within a second
    /// of the request.
    /// </summary>
    const string AllFill = "{}";

    /// <summary>
    /// In the first case index 0 never answers, the time-out moves on to index 1 before 11 s, and
    /// after the show NORMAL starts again at 0: "0 1 0 1". ROTATIONAL goes on from where it was,
    /// giving "0 1 2 0". Three silent networks still read LOADING at 29.5 s and NONE at 30.5 s,
    /// which puts each time-out at about 10 s. The four ENGINEADS entries reach NONE without a
    /// frame, so that pass ends inside the request itself.
    /// </summary>
    public static TheoryData<string, string, BaseData, string, string> Cases => new()
    {
        // case, profile, configuration, steps (R request, S show, Wn wait n s, =SLOT check the slot), the indexes asked
        // in order. A watched rewarded video asks for the next one itself, in place of the request that follows
        // its show in these steps, so both kinds ask the same indexes.
        { "normal, first network never fills", "{\"3\": {\"load\": \"never\"}}", Config(ADSHOWINGTYPE.NORMAL, 0, Reference),
            "R W11 =ENGINEADS S W6 R W11 =ENGINEADS", "0 1 0 1" },
        { "rotational, a show between requests", AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference),
            "R W1 =VUNGLE S W6 R W1 =ENGINEADS S W6 R W1 =ADMOB S W6 R W1 =VUNGLE", "0 1 2 0" },
        { "backup rotational of 2 over three networks", AllFill, Config(ADSHOWINGTYPE.BACKUP_ROTATIONAL, 2, Reference),
            "R W1 S W6 R W1 S W6 R W1 S W6 R W1 =ENGINEADS", "0 1 0 1" },
        { "backup rotational reaches the third only by failover", "{\"3\": {\"load\": \"nofill\"}, \"1\": {\"load\": \"nofill\"}}",
            Config(ADSHOWINGTYPE.BACKUP_ROTATIONAL, 2, Reference), "R W2 =ADMOB", "0 1 2" },
        { "every network has nothing at once", "{\"all\": {\"load\": \"nofill\", \"latency\": 0}}", Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference),
            "R W1 =NONE", "0 1 2" },
        { "a list of ready-now networks with none ready", "{\"all\": {\"load\": \"nofill\"}}",
            Config(ADSHOWINGTYPE.NORMAL, 0, ADS.ENGINEADS, ADS.ENGINEADS, ADS.ENGINEADS, ADS.ENGINEADS), "R =NONE R =NONE", "0 1 2 3 0 1 2 3" },
        { "no network ever answers", "{\"all\": {\"load\": \"never\"}}", Config(ADSHOWINGTYPE.ROTATIONAL, 0, ADS.VUNGLE, ADS.FACEBOOK, ADS.APPLOVIN),
            "R W29.5 =LOADING W1 =NONE", "0 1 2" },
        { "a second request while loading", AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference),
            "R R W0.2 R W1 =VUNGLE", "0" },
        { "a late answer after the time-out", "{\"3\": {\"latency\": 12}}", Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference),
            "R W11 =ENGINEADS W2 =ENGINEADS", "0 1" },
        { "an entry naming no network starts again at the first", "{\"3\": {\"load\": \"nofill\"}}",
            Config(ADSHOWINGTYPE.NORMAL, 0, ADS.VUNGLE, ADS.ZENTORQ, ADS.IRONSOURCE), "R W2 =NONE", "0 0" },
    };

    /// <summary>
    /// In the case with ZENTORQ, index 0 has no ad, index 1 names no network, and the pass asks
    /// index 0 once more before giving up: "0 0".
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Interstitial_requests_follow_the_configured_order(string name, string profile, BaseData config, string steps, string asked)
    {
        var pm = Services(profile, config);
        Run(pm, steps, rewarded: false, name);
        Assert.Equal(asked, Asked("ads: interstitial asks index "));
    }

    [Theory, MemberData(nameof(Cases))]
    public void Rewarded_requests_follow_the_configured_order(string name, string profile, BaseData config, string steps, string asked)
    {
        // Rewarded lists skip an entry naming no network outright, so that case asks only once.
        if (name.StartsWith("an entry naming no network", StringComparison.Ordinal)) asked = "0";
        var pm = Services(profile, config);
        var own = steps.Split(' ').ToList();
        // Drops the first R after each S, as the show has already made that request. "R W1 =VUNGLE
        // S W6 R W1" becomes "R W1 =VUNGLE S W6 W1". After the last S there may be no R; IndexOf
        // then gives -1 and nothing is removed.
        for (int i = own.IndexOf("S"); i >= 0; i = own.IndexOf("S", i + 1))
        {
            int next = own.IndexOf("R", i);
            if (next > 0) own.RemoveAt(next);
        }
        Run(pm, string.Join(' ', own), rewarded: true, name);
        Assert.Equal(asked, Asked("ads: rewarded asks index "));
    }

    /// <summary>
    /// The first character picks the action and the rest is its argument. Only W lets time pass, so
    /// a check right after R or S sees what the call did at once.
    /// </summary>
    void Run(PluginManager pm, string steps, bool rewarded, string name)
    {
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case 'R':
                    if (rewarded) pm.RequestRewardedVideoAd();
                    else pm.RequestInterstitial();
                    break;
                case 'S':
                    if (rewarded) pm.ShowRewardedVideoAd(RewardType_Zentorq.None);
                    else pm.ShowInterstialAd();
                    // The card has to be up when the show call returns, before any frame runs.
                    Assert.True(AdCards.IsShowing, $"{name}: no card at {step}");
                    break;
                case 'W':
                    // Invariant culture, so that 29.5 reads the same on a machine that writes
                    // decimals with a comma.
                    Frames(float.Parse(step[1..], CultureInfo.InvariantCulture));
                    break;
                case '=':
                    // LOADING and NONE are values of ADS like the networks, so one comparison
                    // covers waiting, empty and loaded slots.
                    Assert.True(Enum.Parse<ADS>(step[1..]) == (rewarded ? pm.LoadedRewardedAd : pm.LoadedAd),
                        $"{name}: slot {(rewarded ? pm.LoadedRewardedAd : pm.LoadedAd)} where {step[1..]} was expected; log: {string.Join(" | ", _lines)}");
                    break;
            }
        }
    }

    /// <summary>
    /// Keeps the first word after the prefix of each matching line and joins them in log order,
    /// such as "0 1 2". The query is lazy and runs inside string.Join, so the lock has to cover the
    /// whole expression.
    /// </summary>
    string Asked(string prefix)
    {
        lock (_lines)
            return string.Join(" ", _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..].Split(' ')[0]));
    }

    [Fact]
    public void Late_answers_and_pass_ends_are_said()
    {
        Services("{\"3\": {\"latency\": 12}}", Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference)).RequestInterstitial();
        // 14 s covers both the time-out at about 10 s and the answer that arrives at 12 s.
        Frames(14f);
        Assert.Contains("ads: network 3 timed out", _lines);
        Assert.Contains(_lines, l => l.StartsWith("ads: network 3: late answer to load", StringComparison.Ordinal));

        // The second half needs a new services object, so the engine is reset and the prefs are
        // opened again on the same folder.
        Engine.ResetAll();
        PlayerPrefs.Open(_dir);
        Services("{\"all\": {\"load\": \"nofill\"}}", Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference)).RequestRewardedVideoAd();
        Frames(3f);
        // The end of a pass is logged once, not once for each network that had nothing.
        Assert.Single(_lines, "ads: no rewarded video from any network");
    }

    [Fact]
    public void An_answer_nobody_waits_for_is_ignored()
    {
        var pm = Services(AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference));
        pm.RequestInterstitial();
        // Network 5 was not asked, and an old ticket is not the one waiting.
        pm.NetworkAnswered(AdFormat.Interstitial, ADS.FACEBOOK, 1, true);
        pm.NetworkAnswered(AdFormat.Interstitial, ADS.VUNGLE, 0, true);
        // An answer has to match both the network asked and the current ticket. Each call above
        // gets one of them wrong, so the slot stays LOADING until the real answer comes in the
        // frames below.
        Assert.Equal(ADS.LOADING, pm.LoadedAd);
        Assert.Equal(2, _lines.Count(l => l.Contains("to an old interstitial request ignored", StringComparison.Ordinal)));
        Frames(1f);
        Assert.Equal(ADS.VUNGLE, pm.LoadedAd);
    }

    [Fact]
    public void Every_other_level_failed_interstitial_shows_when_alternating()
    {
        var config = Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference);
        config.isalterAds = true;
        var pm = Services(AllFill, config);
        var shown = new List<bool>();
        for (int call = 0; call < 4; call++)
        {
            pm.RequestInterstitial();
            Frames(1f);
            pm.ShowLevelFailedInterstitialAd();
            // 1.2 s is just past the LevelFailedDelay of 1 s, so a due card is up; the 4 s that
            // follow let it finish before the next call.
            Frames(1.2f);
            shown.Add(AdCards.IsShowing);
            Frames(4f);
        }
        Assert.Equal(new[] { true, false, true, false }, shown);
        Assert.Equal(2, _lines.Count(l => l == "Level Failed Ad Called"));
        // The count goes up on the skipped calls too, as the alternation needs; the log line above
        // appears just for the two that showed.
        Assert.Equal(4, PluginManager.LevelFailCount);
    }

    [Fact]
    public void A_watched_video_pays_once_and_its_own_purpose()
    {
        var pm = Services(AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference));
        // A coin reward is 200, so from 100 below the limit a plain addition would overflow; the
        // total has to stop at int.MaxValue.
        PlayerPrefs.SetInt("CoinsHave", int.MaxValue - 100);
        pm.RequestRewardedVideoAd();
        Frames(1f);
        pm.ShowRewardedVideoAd(RewardType_Zentorq.Coins);
        Assert.True(AdCards.IsShowing);
        // Asked again while the card is up: refused, and the purpose stays that of the video on screen.
        pm.ShowRewardedVideoAd(RewardType_Zentorq.DoubleReward);
        Frames(5.5f);
        Assert.False(AdCards.IsShowing);
        // The network says "watched" again, then "closed early": neither counts.
        pm.OnRewardedVideoFinished();
        pm.OnRewardVideoMiddleClosed();
        // Rewards are queued for the main thread, so a few frames must pass before a double
        // payment could show in the prefs.
        Frames(0.2f);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("CoinsHave"));
        Assert.Single(_lines, "On Rewarded Video Finished:::Coins");
        Assert.DoesNotContain(_lines, l => l.Contains("DoubleReward", StringComparison.Ordinal) && l.StartsWith("On Rewarded", StringComparison.Ordinal));
        Assert.Empty(PendingRewards.All);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_asks_for_the_next()
    {
        var pm = Services(AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference));
        pm.RequestRewardedVideoAd();
        Frames(1f);
        pm.ShowRewardedVideoAd(RewardType_Zentorq.Coins);
        Frames(2f);
        // Closed after 2 s, before the video has run its length. The "finished" call that follows
        // comes too late and must not pay.
        AdCards.Showing!.CloseAd_Pressed();
        Frames(0.2f);
        pm.OnRewardedVideoFinished();
        Frames(6f);
        Assert.Equal(0, PlayerPrefs.GetInt("CoinsHave"));
        // The closing itself asks for the next video, with no request from the test, and the
        // rotation moves on to index 1.
        Assert.Equal("0 1", Asked("ads: rewarded asks index "));
        Assert.DoesNotContain(_lines, l => l.StartsWith("On Rewarded Video Finished", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_is_held_under_a_card_and_the_players_pause_survives_it()
    {
        var pm = Services(AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference));
        pm.RequestRewardedVideoAd();
        Frames(1f);
        Time.timeScale = 0f; // the player's own pause page
        pm.ShowRewardedVideoAd(RewardType_Zentorq.None);
        Assert.True(Time.held && Input.captured && AudioListener.muted);
        float before = Time.time;
        // Even with the time scale back at 1, a second of frames must not advance game time: the
        // hold under a card is separate from the scale.
        Time.timeScale = 1f;
        Frames(1f);
        Assert.Equal(before, Time.time);
        Time.timeScale = 0f;
        // Together with the second above this makes 5.5 s, enough for the card to finish and
        // release time, input and sound.
        Frames(4.5f);
        Assert.False(Time.held || Input.captured || AudioListener.muted);
        // The reward's own rule: a paused game is set going again before the reward.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void An_interstitial_due_over_a_video_or_a_dialog_waits_with_its_ad()
    {
        var pm = Services(AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference));
        pm.RequestInterstitial();
        pm.RequestRewardedVideoAd();
        Frames(1f);
        pm.ShowRewardedVideoAd(RewardType_Zentorq.Coins);
        // The video holds the screen, so this call is skipped and the interstitial stays loaded
        // instead of being used up.
        pm.ShowInterstialAd();
        Assert.Equal(AdFormat.Rewarded, AdCards.Showing!.Format);
        Assert.Equal(ADS.VUNGLE, pm.LoadedAd);
        Frames(5.5f);

        Device.ShowAlert("Rollcourse", "Rate us?", "Yes", "No", false, (_, _) => { });
        pm.ShowInterstialAd();
        Assert.False(AdCards.IsShowing);
        Assert.Equal(ADS.VUNGLE, pm.LoadedAd);
        // Answering the dialog frees the screen; the same ad then shows at last and its slot
        // becomes NONE.
        Device.Screen.AlertNegative();
        pm.ShowInterstialAd();
        Assert.Equal(AdFormat.Interstitial, AdCards.Showing!.Format);
        Assert.Equal(ADS.NONE, pm.LoadedAd);
        Assert.Equal(2, _lines.Count(l => l == "ads: interstitial skipped (the screen is taken)"));
    }

    [Fact]
    public void A_reward_left_unpaid_by_a_quit_is_paid_at_the_next_start()
    {
        PlayerPrefs.SetInt("CoinsHave", 50);
        PlayerPrefs.SetInt(StaticVariables.MYCOINSCOLLECTED, 300);
        PendingRewards.Add(RewardType_Zentorq.Coins, 1);
        PendingRewards.Add(RewardType_Zentorq.DoubleReward, 1);
        PendingRewards.Add(RewardType_Zentorq.WatchToResume, 1);
        Services(AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference));
        // 50 coins held, 200 for the coin reward and the 300 collected again for the double reward
        // make 550. WatchToResume adds no coins but is cleared from the list as well.
        Assert.Equal(550, PlayerPrefs.GetInt("CoinsHave"));
        Assert.Empty(PendingRewards.All);
    }

    [Fact]
    public void A_reward_queued_when_the_window_closes_is_paid_before_the_final_save()
    {
        var pm = Services(AllFill, Config(ADSHOWINGTYPE.ROTATIONAL, 0, Reference));
        pm.RequestRewardedVideoAd();
        Frames(1f);
        pm.ShowRewardedVideoAd(RewardType_Zentorq.Coins);
        // The card's end and the quit in the same frame: the reward is still in the queue.
        pm.OnRewardedVideoFinished();
        // No frame has run since the reward was queued, so the quit has to empty the queue itself.
        // From no coins, the one reward makes 200.
        Assert.True(MainThread.Pending > 0);
        Engine.SendApplicationQuit();
        Assert.Equal(200, PlayerPrefs.GetInt("CoinsHave"));
        Assert.Empty(PendingRewards.All);
    }
}
