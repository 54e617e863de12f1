/*
 * Checks the rules of a run from start to finish: unlocking, coins, stars, key goals, save points,
 * pausing, page buttons and steering. Each test starts from a reset engine, may store preferences
 * first, builds a RaceScene, and then dispatches contacts, presses buttons or calls the manager
 * directly. Results are read from preferences, static fields, page visibility and the outcome
 * text. Level 2 serves as the usual setting because it opens without the help popup, so time runs
 * at once.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests;

/// <summary>
/// The engine, the preferences and the run's flags are static. xUnit runs classes of one collection
/// one after another, which keeps two tests from changing them at the same time.
/// </summary>
[Collection("Engine")]
public class RaceSessionTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every row of a theory
    /// as well. Without a data folder no test reads progress left on disk.
    /// </summary>
    public RaceSessionTests()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
    }

    /// <summary>
    /// Sets the flag first and then calls the manager, which skips the win trigger and the second
    /// of waiting that follows it.
    /// </summary>
    static void Complete(RaceScene s)
    {
        StaticVariables.Is_LevelComplete = true;
        s.Gm.LevelComplete_M();
    }

    [Theory]
    [InlineData(1, null, 2)]   // absent: level 1 is open, so completing it opens level 2
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, 2)]      // replaying an older level changes nothing
    [InlineData(4, 4, 5)]
    [InlineData(10, 10, 10)]   // never past ten
    [InlineData(9, 9, 10)]
    public void Completion_unlocks_the_next_level_only_from_the_frontier(int level, int? stored, int expected)
    {
        // A null row leaves the key unset instead of storing 0, so it exercises the value the game
        // assumes when nothing was ever saved.
        if (stored.HasValue) PlayerPrefs.SetInt("Levels", stored.Value);
        var s = RaceScene.Build(level);
        Complete(s);
        Assert.Equal(expected, PlayerPrefs.GetInt("Levels"));
    }

    [Fact]
    public void Completing_twice_in_a_row_unlocks_once()
    {
        PlayerPrefs.SetInt("Levels", 4);
        Complete(RaceScene.Build(4));
        Engine.ResetAll();
        // Stores 5 explicitly, so the second completion of level 4 starts behind the frontier
        // whatever the engine reset does to preferences. It must leave 5 and not move on to 6.
        PlayerPrefs.SetInt("Levels", 5);
        Complete(RaceScene.Build(4));
        Assert.Equal(5, PlayerPrefs.GetInt("Levels"));
    }

    [Fact]
    public void Completion_credits_21_times_the_coins_scores_1000_and_opens_the_page_once()
    {
        var s = RaceScene.Build(2);
        // Set after Build, so that nothing done while the scene starts can replace it. With 4
        // coins the wallet gets 4 × 21 = 84 and the other total 4 × 20 = 80, while the score is a
        // flat 1000.
        GameManager.LEVELCOINS = 4;
        Complete(s);
        Complete(s); // a second call must not open the page or credit again
        Assert.Equal(84, PlayerPrefs.GetInt("CoinsHave"));
        Assert.Equal(80, PlayerPrefs.GetInt("TotalCoinsT"));
        Assert.Equal(1000, PlayerPrefs.GetInt("3DQUENDRIKS"));
        Assert.True(s.Gm.LevelComplete_UI!.activeSelf);
        Assert.False(StaticVariables.Is_GameStart);
        // The start and the end of the text are checked apart because the time between them is not
        // fixed by the test.
        Assert.StartsWith("completed level 2 in ", GameBootstrap.RaceOutcome());
        Assert.EndsWith("s (coins 4, keys 0, stars 0)", GameBootstrap.RaceOutcome());
    }

    [Fact]
    public void A_full_wallet_stays_full_rather_than_wrapping_round()
    {
        // Only 47 below int.MaxValue (2147483647). The 19 coins are worth 19 × 21 = 399, so a
        // plain int addition would wrap to a negative number. AddCoins is then tried on the full
        // wallet, since it must hold the same limit.
        PlayerPrefs.SetInt("CoinsHave", 2147483600);
        var s = RaceScene.Build(2);
        GameManager.LEVELCOINS = 19;
        Complete(s);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("CoinsHave"));
        BridgeManager_Zentorq.AddCoins(200, false);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("CoinsHave"));
    }

    /// <summary>
    /// The string has one digit per level, counted from the left: level 3 changes the third digit
    /// and level 10 the last. Zero to two pickups give 2, three or more give 3, and a stored 3
    /// survives a later run worth 2.
    /// </summary>
    [Theory]
    [InlineData(3, "0000000000", 2, "0020000000")]
    [InlineData(3, "0030000000", 2, "0030000000")]   // the stored digit never falls
    [InlineData(3, "0000000000", 5, "0030000000")]
    [InlineData(1, "2000000000", 3, "3000000000")]
    [InlineData(10, "0000000001", 0, "0000000002")]
    [InlineData(1, null, 1, "2000000000")]           // game scene started directly: no stars string yet
    public void Stars_become_two_or_three_and_never_fall(int level, string? stored, int pickups, string expected)
    {
        if (stored != null) PlayerPrefs.SetString("0000000000", stored);
        var s = RaceScene.Build(level);
        s.CloseHelp();
        PlayerController.StarsCount = pickups;
        Complete(s);
        Assert.Equal(expected, PlayerPrefs.GetString("0000000000"));
    }

    /// <summary>
    /// The goal is 0 on level 1, one key on 2, 3, 6 and 12, and two on 8, 9 and 10. Levels 3, 6, 9
    /// and 12 count as met before any key is taken. A goal of 0 does not set that flag: level 1
    /// starts with it false.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, "")]
    [InlineData(2, 1, false, "Collect 1 Key to complete level")]
    [InlineData(3, 1, true, "Collect 1 Key to complete level")]
    [InlineData(6, 1, true, "Collect 1 Key to complete level")]
    [InlineData(8, 2, false, "Collect 2 Keys to complete level")]
    [InlineData(9, 2, true, "Collect 2 Keys to complete level")]
    [InlineData(10, 2, false, "Collect 2 Keys to complete level")]
    [InlineData(12, 1, true, "Collect 1 Key to complete level")]
    public void Key_goal_per_level(int level, int goal, bool metFromStart, string goalLine)
    {
        // Fifteen courses, because the default ten would leave level 12 without one.
        var s = RaceScene.Build(level, courseCount: 15);
        Assert.Equal(goal, GameManager.targetKey);
        Assert.Equal(metFromStart, GameManager.AllKeysCollected);
        Assert.Equal(goalLine, s.Gm.TaskTest!.text);
        Assert.Equal(goal != 0, s.Gm.MyKeysText!.enabled);
        // The text is filled in even when it is disabled, so level 1 holds a hidden "0/0".
        Assert.Equal("0/" + goal, s.Gm.MyKeysText.text);
    }

    /// <summary>
    /// Levels 1 and 6 open with the popup and a time scale of 0, each with its own help object, and
    /// time starts only when the popup is hidden. The two matter columns are not checked for level
    /// 2, which shows no popup.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, false, 0f)]
    [InlineData(6, true, false, true, 0f)]
    [InlineData(2, false, false, false, 1f)]
    public void Help_popup_and_time_per_level(int level, bool popup, bool matter1, bool matter2, float timeScale)
    {
        var s = RaceScene.Build(level);
        Assert.Equal(popup, s.Gm.HelpPopup_UI!.activeSelf);
        Assert.Equal(timeScale, Time.timeScale);
        if (popup)
        {
            Assert.Equal(matter1, s.Gm.HelpMatter1!.activeSelf);
            Assert.Equal(matter2, s.Gm.HelpMatter2!.activeSelf);
            s.Gm.Hide_Help();
            Assert.Equal(1f, Time.timeScale);
            Assert.False(s.Gm.HelpPopup_UI.activeSelf);
        }
    }

    [Fact]
    public void Three_keys_on_a_two_key_level_meet_the_goal_at_the_second_and_tally_one_two_three()
    {
        var s = RaceScene.Build(8, course: root =>
        {
            for (int i = 1; i <= 3; i++) RaceScene.Volume(root, "Key" + i, "KEY", new Vector3(i, 0, 0));
        });
        // The third key still counts after the goal is met. Each key adds its own number within
        // the run to the stored tally, so 10 + 1 + 2 + 3 = 16, and the counter reads "3/2".
        PlayerPrefs.SetInt("TotalKeysA", 10);
        s.Enter("Key1");
        Assert.False(GameManager.AllKeysCollected);
        s.Enter("Key2");
        Assert.True(GameManager.AllKeysCollected);
        s.Enter("Key3");
        Assert.Equal(3, GameManager.LEVELKEYS);
        Assert.Equal(16, PlayerPrefs.GetInt("TotalKeysA"));
        Assert.Equal("3/2", s.Gm.MyKeysText!.text);
    }

    [Fact]
    public void Pickups_after_the_finish_are_not_counted()
    {
        var s = RaceScene.Build(2, course: root =>
        {
            RaceScene.Volume(root, "Win", "Win", new Vector3(0, 0, 50));
            RaceScene.Volume(root, "Coin", "Coin", new Vector3(0, 0, 40));
        });
        // The win trigger freezes the ball and places it half a unit above the marker, here at (0,
        // 0.5, 50). The coin is entered only after that, so it must leave the count at 0.
        s.Enter("Win");
        s.Enter("Coin");
        Assert.Equal(0, PlayerController.CoinsCount);
        Assert.True(s.Body.isKinematic);
        Assert.Equal(new Vector3(0, 0.5f, 50), s.Ball.transform.position);
        RaceScene.Frames(70); // the completion follows a second later
        Assert.True(s.Gm.LevelComplete_UI!.activeSelf);
    }

    [Fact]
    public void Car_hits_overwrite_the_coin_count()
    {
        var s = RaceScene.Build(2, course: root => RaceScene.Volume(root, "Coin", "Coin", Vector3.Zero));
        // The coin comes first so there is a count to overwrite. After two car hits the level's
        // coins are exactly 10, with nothing left of the one picked up.
        s.Enter("Coin");
        s.Hit("AICars");
        s.Hit("AICars");
        Assert.Equal(10, GameManager.LEVELCOINS);
        Assert.Equal("10", s.Gm.MyCoins_Text!.text);
    }

    /// <summary>
    /// Two left turns lie before the save point and one right turn after it, so a continue has
    /// something to keep and something to undo. SaveBall is the start marker. Finish, 20 units
    /// down, is the volume that catches a falling ball: entering it ends the run as a fall and not
    /// as a win.
    /// </summary>
    static RaceScene CourseWithSavePoint() => RaceScene.Build(2, course: root =>
    {
        RaceScene.Volume(root, "SaveBall", "SaveBall", new Vector3(0, 0, 0));
        RaceScene.Volume(root, "Turn1", "CamLeft", new Vector3(0, 0, 10));
        RaceScene.Volume(root, "Turn2", "CamLeft", new Vector3(10, 0, 10));
        RaceScene.Volume(root, "SavePoint1", "SavePoint1", new Vector3(10, 0, 20));
        RaceScene.Volume(root, "Turn3", "CamRight", new Vector3(20, 0, 20));
        RaceScene.Volume(root, "Finish", "Finish", new Vector3(0, -20, 0));
    });

    [Fact]
    public void A_fall_before_any_save_point_fails_at_once()
    {
        var s = CourseWithSavePoint();
        s.Enter("SaveBall");
        s.Enter("Finish");
        Assert.True(s.Gm.LevelFail_UI!.activeSelf);
        Assert.False(s.Gm.SavePoint_UI!.activeSelf);
        Assert.False(StaticVariables.Is_LevelFailed); // cleared once the page is up
        Assert.Equal("failed: fell off the course", GameBootstrap.RaceOutcome());
    }

    [Fact]
    public void Continue_restores_the_save_point_heading_retags_turns_and_releases_the_ball_a_second_later()
    {
        var s = CourseWithSavePoint();
        s.Enter("SaveBall");
        s.Enter("Turn1");
        s.Enter("Turn2");
        s.Enter("SavePoint1");
        s.Enter("Turn3");
        // The camera's history gains a 2 for each left turn and a 1 for each right turn, so left,
        // left, right reads "221". Continuing goes back to "22", the heading at the save point,
        // and Turn3 must have its tag again so it can turn the camera once more.
        Assert.Equal("221", s.Cam.lastSlide);
        s.Enter("Finish");
        Assert.True(s.Gm.SavePoint_UI!.activeSelf);
        Assert.False(s.Gm.LevelFail_UI!.activeSelf);
        Assert.False(StaticVariables.Is_GameStart);
        // While the offer is open the run is neither won nor lost, so there is no outcome yet.
        Assert.Null(GameBootstrap.RaceOutcome());

        s.Buttons.ContinueBtnAtSavePoint_Pressed(); // no services object: nothing happens
        Assert.True(s.Gm.SavePoint_UI.activeSelf);

        s.Gm.ContinueBtnAtSavePoint_Pressed();      // what the reward bridge calls after the video
        Assert.Equal("22", s.Cam.lastSlide);
        Assert.Equal(new Vector3(0, 3.5f, 7), s.Cam.offSet);
        var marker = s.Course.transform.FindDeep("SavePoint1")!.position;
        Assert.Equal(marker + new Vector3(0, 0.3f, 0), s.Ball.transform.position);
        Assert.Equal("CamLeft", s.Course.transform.FindDeep("Turn1")!.gameObject.tag);
        Assert.Equal("CamRight", s.Course.transform.FindDeep("Turn3")!.gameObject.tag);
        Assert.False(s.Gm.SavePoint_UI.activeSelf);
        Assert.True(StaticVariables.Is_GameStart);
        Assert.False(Savepoints.noSavePoints);
        Assert.True(s.Body.isKinematic);
        // Brackets the one second delay: after 55 frames (0.92 s) the ball is still held, and
        // after 65 (1.08 s) it is free.
        RaceScene.Frames(55);
        Assert.True(s.Body.isKinematic);
        RaceScene.Frames(10);
        Assert.False(s.Body.isKinematic);
    }

    [Fact]
    public void Closing_the_continue_offer_fails_and_forgets_the_save_points()
    {
        var s = CourseWithSavePoint();
        s.Enter("SaveBall");
        s.Enter("SavePoint1");
        s.Enter("Finish");
        // Closing the offer takes the same way out as a fall without a save point, but with its
        // own outcome text. The save point is forgotten too, so the next fall cannot offer it
        // again.
        s.Buttons.CloseBtnAtSavePoint_Pressed();
        Assert.True(s.Gm.LevelFail_UI!.activeSelf);
        Assert.False(s.Gm.SavePoint_UI!.activeSelf);
        Assert.False(Savepoints.savepoint1);
        Assert.True(Savepoints.noSavePoints);
        Assert.Equal("failed: continue offer closed", GameBootstrap.RaceOutcome());
    }

    [Fact]
    public void Touching_the_start_marker_again_clears_the_save_point()
    {
        var s = CourseWithSavePoint();
        // The order matters here: the save point is reached first and the start marker second, so
        // the fall finds no save point and fails without an offer.
        s.Enter("SavePoint1");
        s.Enter("SaveBall");
        s.Enter("Finish");
        Assert.True(s.Gm.LevelFail_UI!.activeSelf);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_timers_and_resume_continues()
    {
        var s = RaceScene.Build(2);
        s.Clock.TimeInSec = 100f;
        // A half second timer is left pending and the ball is held by hand, so its release shows
        // when the timer fires. The 120 paused frames would be two seconds and must change
        // nothing. After resuming, 60 frames take the clock from 100 to about 99 and let the timer
        // run out.
        s.Gm.Invoke(nameof(GameManager.ActiveBall), 0.5f);
        s.Body.isKinematic = true;
        s.Buttons.PauseBtn_Pressed();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(s.Gm.Pause_UI!.activeSelf);
        Assert.False(s.Gm.Controls_UI!.activeSelf);
        Assert.False(StaticVariables.Is_GameStart);
        RaceScene.Frames(120);
        Assert.Equal(100f, s.Clock.TimeInSec);
        Assert.True(s.Body.isKinematic);

        s.Buttons.ResumeBtn_Pressed();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(StaticVariables.Is_GameStart);
        Assert.False(s.Gm.Pause_UI.activeSelf);
        RaceScene.Frames(60);
        Assert.InRange(s.Clock.TimeInSec, 98.9f, 99.1f);
        Assert.False(s.Body.isKinematic);
    }

    [Fact]
    public void P_key_pauses_and_resumes_like_the_buttons_and_escape_only_pauses()
    {
        var s = RaceScene.Build(2);
        // Each press takes two frames, one with the key down and one with it up, so a second press
        // of P counts as new. The frames still run at time scale 0, otherwise P could not resume
        // the game.
        void Press(KeyCode k)
        {
            Input.BeginFrame();
            Input.SetKey(k, true);
            Engine.Frame(1f / 60f);
            Input.BeginFrame();
            Input.SetKey(k, false);
            Engine.Frame(1f / 60f);
        }
        Press(KeyCode.P);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(s.Gm.Pause_UI!.activeSelf);
        Press(KeyCode.Escape);
        Assert.Equal(0f, Time.timeScale);
        Press(KeyCode.P);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(s.Gm.Pause_UI.activeSelf);
        Press(KeyCode.Escape);
        Assert.True(s.Gm.Pause_UI.activeSelf);
    }

    [Fact]
    public void Home_from_pause_leaves_with_time_running_through_the_loading_page()
    {
        var s = RaceScene.Build(2);
        s.Buttons.PauseBtn_Pressed();
        s.Buttons.HomeBtn_Pressed();
        // Pausing set the time scale to 0. Leaving must put it back to 1, or whatever comes after
        // the race would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(StaticVariables.Is_LoadedFromGame);
        Assert.False(s.Gm.Pause_UI!.activeSelf);
        Assert.True(Savepoints.noSavePoints);
    }

    [Fact]
    public void Next_opens_the_menu_on_the_level_screen()
    {
        var s = RaceScene.Build(2);
        Complete(s);
        s.Buttons.NextBtn_Pressed();
        Assert.True(StaticVariables.Is_ShowLevels);
        Assert.False(s.Gm.LevelComplete_UI!.activeSelf);
    }

    [Fact]
    public void Double_reward_works_once_per_page()
    {
        var s = RaceScene.Build(2);
        Complete(s);
        var button = s.CompletePage.Btns[5]!.GetComponent<Button>()!;
        Assert.True(button.interactable);
        // The reward counts only when OnceReward is set. Without it Reward_Done leaves the button
        // usable; with it the button is switched off. A newly built page must start with the flag
        // cleared, since the flag is static and belongs to no single page.
        s.CompletePage.Reward_Done(); // not collected yet: stays on offer
        Assert.True(button.interactable);
        LevelCompletePage.OnceReward = true;
        s.CompletePage.Reward_Done();
        Assert.False(button.interactable);

        Engine.ResetAll();
        var next = RaceScene.Build(2);
        Assert.False(LevelCompletePage.OnceReward);
        Assert.True(next.CompletePage.Btns[5]!.GetComponent<Button>()!.interactable);
    }

    [Theory]
    [InlineData(15, 1)]
    [InlineData(0, 9)]
    [InlineData(-3, -1)]
    public void Level_or_ball_outside_the_scene_does_not_crash(int level, int ball)
    {
        // Silences the log for the frames below. Both an exception that escapes and an error that
        // is only logged fail the test, the latter through ErrorCount.
        Log.Sink = _ => { };
        var s = RaceScene.Build(level, ball, courseCount: 2);
        RaceScene.Frames(3);
        Complete(s);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Ball_material_follows_the_chosen_ball()
    {
        var s = RaceScene.Build(2, ball: 2);
        Assert.Equal("ball2", s.Ball.GetComponent<MeshRenderer>()!.material!.name);
    }

    [Fact]
    public void Held_key_pushes_with_move_power_along_the_camera_and_release_stops_the_push()
    {
        var s = RaceScene.Build(2);
        // With gravity off and the ball at rest, the held key is what sets the speed: 3 units of
        // force on a mass of 1 for 60 frames give about 3 units per second.
        s.Body.useGravity = false;
        s.Body.velocity = Vector3.Zero;
        Input.BeginFrame();
        Input.SetKey(KeyCode.RightArrow, true);
        RaceScene.Frames(60);
        var v = s.Body.velocity;
        Assert.InRange(v.X, 2.5f, 3.5f);            // 3 units of force on a unit mass for one second
        Assert.InRange(MathF.Abs(v.Z), 0f, 0.2f);    // the trailing camera turns a little as the ball moves
        Input.BeginFrame();
        Input.SetKey(KeyCode.RightArrow, false);
        // Two frames let the release take effect before the speed is sampled. For the next half
        // second the ball must coast at that speed, so neither a leftover push nor a brake may act
        // on it.
        RaceScene.Frames(2);
        var after = s.Body.velocity.X;
        RaceScene.Frames(30);
        Assert.InRange(s.Body.velocity.X, after - 0.05f, after + 0.05f);
    }
}
