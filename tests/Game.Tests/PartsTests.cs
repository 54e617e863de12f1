/*
 * Checks small independent game parts: the countdown clock, the follow camera's turns, the loading
 * bar, digit parsing, the services facade and the start-up hooks. Most tests attach one component
 * to a new object, set its public fields and call it directly; the clock's running behaviour needs
 * simulated frames. Engine state and preferences are static, so the constructor resets both before
 * each case.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests;

[Collection("Engine")]
public class PartsTests
{
    public PartsTests()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
    }

    /// <summary>
    /// Whole seconds round up before they are split, so 119.5 shows as 02:00, and SS shows only the
    /// remainder after full minutes, so 65 gives 05. The expected last part fits thousandths modulo
    /// 100 without padding: 0.25 s is 250 and gives 50, while 0.4 s and 0.5 s give 0.
    /// </summary>
    [Theory]
    [InlineData(TimeFormats.MM_SS, 120f, "02:00")]
    [InlineData(TimeFormats.MM_SS, 119.5f, "02:00")]
    [InlineData(TimeFormats.MM_SS, 119f, "01:59")]
    [InlineData(TimeFormats.SS, 5f, "05")]
    [InlineData(TimeFormats.SS, 65f, "05")]
    [InlineData(TimeFormats.SS_MS, 0.4f, "01:0s")]
    [InlineData(TimeFormats.SS_MS, 3.25f, "04:50s")]
    [InlineData(TimeFormats.MM_SS_MS, 61.5f, "01:02:0s")]
    [InlineData(TimeFormats.MM_SS_MS, 60.25f, "01:01:50s")]
    [InlineData(TimeFormats.Auto, 61.5f, "01:02:0s")]
    [InlineData(TimeFormats.Auto, 59.5f, "01:00:0s")]   // 60 whole seconds still show minutes
    [InlineData(TimeFormats.Auto, 58.25f, "59:50s")]
    public void Clock_formats_round_whole_seconds_up(TimeFormats format, float seconds, string expected)
    {
        var clock = new GameObject("Clock").AddComponent<TimerScript>();
        clock.Text_Timer = clock.gameObject.AddComponent<Text>();
        clock.TimeFormat = format;
        clock.TimeInSec = seconds;
        // Called directly with no frame in between, so the time being formatted is exactly the one
        // set.
        clock.Refresh();
        Assert.Equal(expected, clock.Text_Timer.text);
    }

    [Fact]
    public void Clock_counts_down_in_game_time_and_stops_at_zero()
    {
        var clock = new GameObject("Clock").AddComponent<TimerScript>();
        clock.Text_Timer = clock.gameObject.AddComponent<Text>();
        clock.TimeType = TimeTypes.Decrement;
        clock.TimeFormat = TimeFormats.MM_SS;
        clock.TimeInSec = 1f;
        // Fifty frames are about 0.83 s, leaving 0.17 s, which rounds up to 00:01. Twenty more
        // pass the full second and stop the clock.
        for (int i = 0; i < 50; i++) Engine.Frame(1f / 60f);
        Assert.Equal("00:01", clock.Text_Timer.text);
        for (int i = 0; i < 20; i++) Engine.Frame(1f / 60f);
        Assert.False(clock.TimerCanRun);
        Assert.True(clock.TimeInSec <= 0f);
        var last = clock.TimeInSec;
        clock.TimeType = TimeTypes.Increment; // a stopped clock never moves again
        for (int i = 0; i < 10; i++) Engine.Frame(1f / 60f);
        Assert.Equal(last, clock.TimeInSec);
    }

    /// <summary>
    /// The time is left at 0, so the clock does not start, even in the mode that counts up. No text
    /// is assigned either.
    /// </summary>
    [Fact]
    public void Clock_set_to_zero_never_starts_counting_up()
    {
        var clock = new GameObject("Clock").AddComponent<TimerScript>();
        clock.TimeType = TimeTypes.Increment;
        for (int i = 0; i < 10; i++) Engine.Frame(1f / 60f);
        Assert.Equal(0f, clock.TimeInSec);
        Assert.False(clock.TimerCanRun);
    }

    /// <summary>
    /// One frame runs first so that the new controller has been stepped before a test reads its
    /// offset.
    /// </summary>
    static CameraController Camera()
    {
        var cam = new GameObject("Cam").AddComponent<CameraController>();
        Engine.Frame(1f / 60f);
        return cam;
    }

    /// <summary>
    /// Direction 0 takes the offset from (0, -7) to (7, 0) to (0, 7) in x and z and records a 2;
    /// direction 1 turns the other way and records a 1. A second argument of 1 leaves the record
    /// unchanged.
    /// </summary>
    [Fact]
    public void Camera_turns_are_quarter_turns_recorded_in_order()
    {
        var cam = Camera();
        Assert.Equal(new Vector3(0, 3.5f, -7), cam.offSet);
        cam.SlideView(0, 0);
        Assert.Equal(new Vector3(7, 3.5f, 0), cam.offSet);
        cam.SlideView(0, 0);
        Assert.Equal(new Vector3(0, 3.5f, 7), cam.offSet);
        cam.SlideView(1, 0);
        Assert.Equal(new Vector3(7, 3.5f, 0), cam.offSet);
        Assert.Equal("221", cam.lastSlide);
        cam.SlideView(1, 1); // a replayed turn is not recorded
        Assert.Equal("221", cam.lastSlide);
    }

    /// <summary>
    /// The saved argument is the number of turns made before the save point. For "221" with 2, the
    /// save falls after two turns at z = 7, so restoring undoes the third turn and cuts the record
    /// to "22".
    /// </summary>
    [Theory]
    [InlineData("", 0, 0f, -7f, "")]
    [InlineData("22", 2, 0f, 7f, "22")]
    [InlineData("221", 2, 0f, 7f, "22")]
    [InlineData("1", 1, -7f, 0f, "1")]
    [InlineData("2122", 0, 0f, -7f, "")]
    public void Camera_restores_the_heading_of_the_last_save_point(string turns, int saved, float x, float z, string after)
    {
        var cam = Camera();
        foreach (var c in turns)
        {
            if (cam.lastSlide.Length == saved) cam.SavedPointLength();
            cam.SlideView(c == '1' ? 1 : 0, 0);
        }
        // The loop checks only before each turn, so this catches a save made after the last one.
        // The record grows by one per turn, so the save happens once per case.
        if (cam.lastSlide.Length == saved) cam.SavedPointLength();
        cam.SlideViewSaved();
        Assert.Equal(new Vector3(x, 3.5f, z), cam.offSet);
        Assert.Equal(after, cam.lastSlide);
    }

    /// <summary>
    /// The percentage is cut off, not rounded: 0.5 becomes 0.575 and shows 57%. The fill is capped
    /// at 1, which 0.87 already reaches, since 0.87 times 1.15 is 1.0005.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.575f, "Loading 57%")]
    [InlineData(0f, 0f, "Loading 0%")]
    [InlineData(0.87f, 1f, "Loading 100%")]
    [InlineData(1f, 1f, "Loading 100%")]
    public void Loading_bar_stretches_progress_by_1_15(float progress, float fill, string text)
    {
        var bar = new GameObject("Bar").AddComponent<ProgressBar>();
        bar.ProgressBarImage = new GameObject("Fill").AddComponent<Image>();
        bar.ProgressStatusText = new GameObject("Status").AddComponent<Text>();
        bar.Show(progress);
        Assert.Equal(fill, bar.ProgressBarImage.fillAmount, 3);
        Assert.Equal(text, bar.ProgressStatusText.text);
    }

    [Fact]
    public void Flag_digits_are_read_by_subtracting_zero()
    {
        Assert.Equal(3, TypeCasting.CharToInt('3'));
        // There is no digit check: 'a' is 97 and '0' is 48, so the result is 49.
        Assert.Equal(49, TypeCasting.CharToInt('a'));
    }

    [Fact]
    public void Services_facade_reports_no_ads_and_adds_coins()
    {
        var lines = new List<string>();
        Log.Sink = lines.Add;
        var services = new GameObject("Services").AddComponent<PluginManager>();
        services.gameObject.AddComponent<ZentorqLibHandler_Zentorq>();
        Assert.Same(services, PluginManager.Instance);
        services.ShowRewardedVideoAd(RewardType_Zentorq.WatchToResume);
        PlayerPrefs.SetInt("CoinsHave", 5);
        // Adding 0 coins must show no toast. The captured log therefore holds just two lines, and
        // the balance is 5 + 200.
        BridgeManager_Zentorq.AddCoins(0, true);
        BridgeManager_Zentorq.AddCoins(200, true);
        Assert.Equal(205, PlayerPrefs.GetInt("CoinsHave"));
        Assert.Equal(new[] { "toast: No Ads please try later...", "toast: 200 Coins added successfully" }, lines);
    }

    /// <summary>
    /// A null argument keeps the current value, so the second call must not clear the level set by
    /// the first. With no race run, there is no outcome to report.
    /// </summary>
    [Fact]
    public void Host_hooks_set_the_run_and_leave_unset_values()
    {
        GameBootstrap.ApplyLevelAndBall(3, null);
        GameBootstrap.ApplyLevelAndBall(null, 2);
        Assert.Equal(3, StaticVariables.my_levelSelected);
        Assert.Equal(2, StaticVariables.my_ballSelected);
        Assert.Null(GameBootstrap.RaceOutcome());
    }
}
