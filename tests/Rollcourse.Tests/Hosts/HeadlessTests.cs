/*
 * Runs scenes without a window and checks how a run ends, through its exit code and the last line
 * it prints. A test writes a script or route file if it needs one, starts the run through Cli, and
 * compares the "result: " line. The scenes come from HostTestBase: Tiny reacts to input and stores
 * what happened as preferences, Drift moves by frame time, and Broken throws. Two tests also set
 * HostHooks, the process-wide link through which the game receives its level and reports a route's
 * outcome.
 */
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Tests.Hosts;

[Collection("Engine")]
public class HeadlessTests : HostTestBase
{
    /// <summary>
    /// Rows hold the script, the exit code and the exact last line. Tiny stores Levels as 1 when it
    /// starts, so one tap on AddLevel gives 2 and a script that never taps still finds 1. The
    /// Secret button is inactive, so it counts as hidden and cannot be tapped.
    /// </summary>
    public static TheoryData<string, int, string> Scripts => new()
    {
        {
            """[{"expectScene": "Tiny"}, {"expectVisible": "handler:AddLevel"}, {"expectHidden": "handler:Secret"}, {"tap": "handler:AddLevel"}, {"expectPref": "Levels", "equals": 2}]""",
            0, "result: passed"
        },
        { """[{"key": "Space"}, {"wait": 0.5}, {"expectPref": "Jumps", "equals": 1}]""", 0, "result: passed" },
        {
            """[{"drag": {"from": [100, 200], "to": [500, 600], "seconds": 0.2}}, {"expectPref": "Drag", "equals": "100,200>500,600"}]""",
            0, "result: passed"
        },
        {
            """[{"wait": 0.1}, {"expectPref": "Levels", "equals": 5}]""",
            1, """result: failed: step 2 ({"expectPref":"Levels","equals":5}) pref 'Levels' is 1, expected 5"""
        },
        {
            """[{"tap": "handler:Secret"}]""",
            1, """result: failed: step 1 ({"tap":"handler:Secret"}) no visible, interactable button invokes 'Secret'"""
        },
        {
            """[{"waitScene": "Other", "timeout": 0.5}]""",
            1, """result: failed: step 1 ({"waitScene":"Other","timeout":0.5}) scene 'Other' not active after 0.5 s (active scene: 'Tiny')"""
        },
        {
            """[{"expectHidden": "handler:AddLevel"}, {"tap": "handler:AddLevel"}]""",
            1, """result: failed: step 1 ({"expectHidden":"handler:AddLevel"}) handler:AddLevel is visible (Canvas/Play)"""
        },
    };

    // Scripts drive the scene only through input: the button reacts to a touch pressed and released on
    // it, the recorder to key and touch phases. A failing step ends the run at once.
    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptRunsEndToEnd(string script, int exitCode, string result)
    {
        var path = WriteFile("script.json", script);

        var (code, output, _) = Cli("headless", "--scene", "Tiny", "--script", path);

        // Compared before the exit code, so a failing test shows the run's own explanation.
        Assert.Equal(result, LastLine(output));
        Assert.Equal(exitCode, code);
    }

    [Fact]
    public void ScriptStopsAtTheTimeLimit()
    {
        var path = WriteFile("script.json", """[{"wait": 5}]""");

        var (code, output, _) = Cli("headless", "--scene", "Tiny", "--script", path, "--seconds", "1");

        Assert.Equal(1, code);
        // The limit cuts the 5 second wait short, and a script cut off this way fails even though
        // no step went wrong.
        Assert.Equal("""result: failed: step 1 ({"wait":5}) still running after 1 s""", LastLine(output));
    }

    [Fact]
    public void ScriptWithoutALimitStopsAtTheDefaultOne()
    {
        // A wait that cannot finish, so only the built-in limit of 600 seconds can end the run.
        var path = WriteFile("script.json", """[{"wait": 1e30}]""");

        var (code, output, _) = Cli("headless", "--scene", "Tiny", "--script", path);

        Assert.Equal(1, code);
        Assert.Equal("""result: failed: step 1 ({"wait":1e30}) still running after 600 s""", LastLine(output));
    }

    [Fact]
    public void SecondsRunIsDeterministicFrameForFrame()
    {
        var first = Cli("headless", "--scene", "Drift", "--seconds", "2.5");
        // The second run must start from a clean engine, or leftovers of the first would change
        // its state.
        Engine.ResetAll();
        var second = Cli("headless", "--scene", "Drift", "--seconds", "2.5");

        Assert.Equal(0, first.Code);
        Assert.Equal("result: ran 2.5 s", LastLine(first.Out));
        // Single also fails when the line is missing or printed twice.
        var state = first.Out.Split('\n').Single(l => l.StartsWith("state: "));
        // 2.5 seconds at 60 frames per second make 150 frames, and the scene builds five objects.
        Assert.StartsWith("state: frames 150, time 2.5 s, objects 5, digest ", state);
        Assert.Equal(first.Out, second.Out);
        // A different length gives a different world: the digest sees the frames.
        Engine.ResetAll();
        // Six frames fewer. If the digest ignored the objects' movement, the equality above would
        // prove little.
        Assert.NotEqual(state, Cli("headless", "--scene", "Drift", "--seconds", "2.4").Out.Split('\n').Single(l => l.StartsWith("state: ")));
    }

    [Fact]
    public void SecondsRunFailsWhenErrorsWereLogged()
    {
        var (code, output, _) = Cli("headless", "--scene", "Broken", "--seconds", "0.5");

        Assert.Equal(1, code);
        // The component throws in every Update, and 0.5 seconds are 30 frames, hence 30 errors. An
        // exception therefore does not stop the run; it is counted and judged at the end.
        Assert.StartsWith("result: failed: 30 errors logged, last: Bad: Thrower.Update: InvalidOperationException: broken on purpose", LastLine(output));
    }

    [Fact]
    public void LevelAndBallReachTheGameBeforeTheSceneLoads()
    {
        (int?, int?, bool)? seen = null;
        // Notes whether Tiny was already active at the moment of the call. The expected false
        // shows the values came first, and a hook that was never called would leave null and fail
        // too.
        HostHooks.ApplyLevelAndBall = (level, ball) => seen = (level, ball, Engine.ActiveScene?.name == "Tiny");

        var (code, _, _) = Cli("headless", "--scene", "Tiny", "--level", "3", "--seconds", "0.1");

        Assert.Equal(0, code);
        // The ball is null, not 0, because --ball was not given.
        Assert.Equal((3, (int?)null, false), seen);
    }

    /// <summary>
    /// An outcome that reports completion gives exit 0 and a failure gives 1; null stands for a
    /// course that never decides.
    /// </summary>
    public static TheoryData<string?, int, string> Routes => new()
    {
        { "completed level 1 in 0.5 s (coins 0, keys 0, stars 3)", 0, "result: completed level 1 in 0.5 s (coins 0, keys 0, stars 3)" },
        { "failed: fell off the course", 1, "result: failed: fell off the course" },
        { null, 1, "result: failed: no outcome after 2 s" },
    };

    // The course decides how a route ends; the run waits for its outcome after the steps are done.
    [Theory]
    [MemberData(nameof(Routes))]
    public void RouteEndsWithTheCoursesOutcome(string? outcome, int exitCode, string result)
    {
        var path = WriteFile("route.json", """[{"key": "Space"}]""");
        // The outcome stays null for the first half second, long after the single key step, so the
        // run has to keep asking. In the null row only the 2 second limit ends it.
        HostHooks.RouteOutcome = () => Time.time >= 0.5f ? outcome : null;

        var (code, output, _) = Cli("headless", "--scene", "Tiny", "--route", path, "--seconds", "2");

        Assert.Equal(result, LastLine(output));
        Assert.Equal(exitCode, code);
    }

    [Fact]
    public void RouteWithoutOutcomeHookIsJudgedByItsSteps()
    {
        // No outcome hook is set here, so the last step decides, and it passes only if the key
        // press reached the scene.
        var path = WriteFile("route.json", """[{"key": "Space"}, {"expectPref": "Jumps", "equals": 1}]""");

        var (code, output, _) = Cli("headless", "--scene", "Tiny", "--route", path);

        Assert.Equal(0, code);
        Assert.Equal("result: passed", LastLine(output));
    }
}
