/*
 * Plays scripted sessions through CommandLine.Run in headless mode and judges them by exit code
 * and the printed result line. Most tests go through Run, which resets the engine around each call
 * and captures the output. What carries over from one call to the next is therefore the data
 * folder, which is how preset preferences and restarts are tested. The test with a broken course
 * calls CommandLine.Run itself, because it needs its own scene provider and log sink.
 */
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Flows;

/// <summary>
/// The player-level checks kept in content/scripts, run as the command line runs them on a fresh data
/// folder: the road from the menu into a level (a background scene load), buying and locks, the language
/// kept after a restart, the replays screen and the ghost switch, falls with and without a save point,
/// pause and resume, and the showcase.
/// </summary>
[Collection("Engine")]
public sealed class ScriptFlowTests
{
    /// <summary>
    /// Level 0 marks rows whose scene takes no level; the value is passed on only for
    /// BallGame_Iron. To add a flow, put its script in content/scripts and add a row here.
    /// </summary>
    public static TheoryData<string, string, string, int> Flows => new()
    {
        // scene, scripts run one after the other on one data folder, preset preferences (KEY=N, comma separated),
        // and the level the game scene builds
        { "Menu", "menu_flow", "", 0 },
        { "Menu", "menu_locks_and_buy", "", 0 },
        { "Menu", "menu_buy_enough", "CoinsHave=500", 0 },
        { "Menu", "menu_language,menu_language_kept", "", 0 },
        { "Menu", "menu_replays", "", 0 },
        { "Menu", "menu_ghost_switch", "", 0 },
        { "BallGame_Iron", "menu_next_after_run", "Levels=1", 1 },
        { "BallGame_Iron", "fall_before_savepoint", "", 1 },
        { "BallGame_Iron", "fall_after_savepoint", "", 1 },
        { "BallGame_Iron", "pause_resume", "", 1 },
        { "BallGame_Iron", "jump_once", "", 1 },
        { "BallGame_Iron", "ball_settles", "", 1 },
        { "BallGame_Iron", "key_through_corner", "", 1 },
        { "BallGame_Iron", "stars_after_retry", "", 1 },
        { "BallGame_Iron", "pause_sweeper", "", 5 },
        { "BallGame_Iron", "game_german", "LanguageIndex=2", 1 },
        { "BallGame_Iron", "keys_help_pause", "", 1 },
        { "BallGame_Iron", "keys_continue_fail", "", 1 },
        { "BallGame_Iron", "keys_complete", "", 1 },
        { "Menu", "menu_keys", "", 0 },
        { "Menu", "menu_arrows", "", 0 },
        { "Menu", "menu_ball_turn", "", 0 },
        { "Demo", "demo", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void ScriptPasses(string scene, string scripts, string presets, int level)
    {
        // One folder for the whole row, not one for each script: menu_language_kept can only pass
        // if it finds what menu_language saved.
        var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            // An empty string yields no entries and so no preset run. "CoinsHave=500" becomes the
            // key CoinsHave and the value 500.
            foreach (var preset in presets.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = preset.Split('=');
                // Presets are stored by a separate run of the prefs command, so the game meets
                // them as saved values when it starts.
                Assert.Equal(0, Run(out _, "--data-dir", dataDir, "prefs", "set-int", kv[0], kv[1]));
            }
            foreach (var script in scripts.Split(','))
            {
                var path = Path.Combine(ContentPaths.Root, "scripts", script + ".json");
                var args = new List<string> { "--data-dir", dataDir, "headless", "--scene", scene, "--script", path };
                // For example, pause_sweeper adds --level 5 --ball 1, while the menu rows add
                // nothing.
                if (scene == "BallGame_Iron") args.AddRange(new[] { "--level", level.ToString(), "--ball", "1" });
                int rc = Run(out var output, args.ToArray());
                // Takes the last result line, trimmed so that a Windows line end does not spoil
                // the comparison; null if the run printed none.
                var result = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal));
                // Both conditions are required. Without a result line the message shows the whole
                // output, which is then the only clue.
                Assert.True(rc == 0 && result == "result: passed", $"{script}: exit {rc}, {result ?? output}");
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A first start on a German desktop: the list shows Deutsch, and English can be picked from it.</summary>
    [Fact]
    public void First_run_in_a_German_locale_selects_Deutsch_and_English_can_be_chosen()
    {
        // The folder is new, so no language choice is stored and the locale has to decide.
        var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-flow-" + Guid.NewGuid().ToString("N"));
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block. If it was unset, this is null, and setting null removes it again.
        var saved = Environment.GetEnvironmentVariable("LANGUAGE");
        try
        {
            Environment.SetEnvironmentVariable("LANGUAGE", "de_DE.UTF-8");
            var path = Path.Combine(ContentPaths.Root, "scripts", "menu_first_run_locale.json");
            int rc = Run(out var output, "--data-dir", dataDir, "headless", "--scene", "Menu", "--script", path);
            var result = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal));
            Assert.True(rc == 0 && result == "result: passed", $"exit {rc}, {result ?? output}");
        }
        finally
        {
            Environment.SetEnvironmentVariable("LANGUAGE", saved);
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A course the loader refuses (a component type that does not exist), chosen from the menu: the
    /// loading page goes, the player is told and stays on the ball screen, which still works.
    /// </summary>
    [Fact]
    public void CourseThatCannotBeLoadedLeavesThePlayerOnTheMenu()
    {
        // Holds both the edited content and the player data, so one delete clears up after the
        // test.
        var root = Directory.CreateTempSubdirectory("rollcourse-badcourse-").FullName;
        var dataDir = Path.Combine(root, "data");
        try
        {
            var content = Path.Combine(root, "content");
            // The course is broken in a copy; the repository's content is shared with the other
            // tests.
            CopyFolder(ContentPaths.Root, content);
            var course = Path.Combine(content, "courses", "level01.json");
            var text = File.ReadAllText(course);
            // Finds the first component list in the file, whichever object it belongs to; one
            // unknown type there is enough to have the course refused.
            int first = text.IndexOf("\"components\": [", StringComparison.Ordinal);
            Assert.True(first > 0);
            // The new entry goes in front of the existing ones, and its trailing comma joins it to
            // the next.
            File.WriteAllText(course, text.Insert(first + "\"components\": [".Length, "{\"type\": \"NoSuchComponent\"},"));

            // The script is read from the repository, while scenes and courses come from the
            // broken copy through the provider passed below.
            var script = Path.Combine(ContentPaths.Root, "scripts", "menu_course_fails.json");
            Engine.ResetAll();
            Hosting.Wiring.Install();
            var writer = new StringWriter();
            var oldSink = Log.Sink;
            // Log lines go to the same writer as the command's output, so the assertions can look
            // for both in one text.
            Log.Sink = writer.WriteLine;
            int rc;
            try
            {
                rc = CommandLine.Run(new[] { "--data-dir", dataDir, "headless", "--scene", "Menu", "--script", script },
                    new CliEnvironment { Out = writer, Err = writer, Provider = () => new ContentSceneProvider(content, Hosting.Wiring.ComponentAssemblies) });
            }
            finally
            {
                // Log.Sink is process-wide; left as it was, later tests would go on writing into
                // this test's writer.
                Log.Sink = oldSink;
                Engine.ResetAll();
                PlayerPrefs.Open(null);
            }
            var output = writer.ToString();
            // The run itself must succeed: a course that cannot be loaded is reported to the
            // player and does not end the game.
            Assert.True(rc == 0, output);
            Assert.Contains("result: passed", output);
            // Trimmed because the toast is compared as a whole line below.
            var lines = output.Split('\n').Select(l => l.Trim()).ToList();
            // Tried twice, failed twice: each time one line naming the file and one toast.
            Assert.Equal(2, lines.Count(l => l.StartsWith("cannot load scene 'BallGame_Iron': content/courses/level01.json: ", StringComparison.Ordinal)
                && l.Contains("NoSuchComponent")));
            // A count of exactly two also catches a toast shown twice for one failure, or missing
            // on the second try.
            Assert.Equal(2, lines.Count(l => l == "toast: Level 1 could not be loaded"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void CopyFolder(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, since the loop above would then not have made
        // the target; otherwise it does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Values just outside the limits: 0 and 11 around levels 1 to 10, and 6 above balls 1 to 5.
    /// </summary>
    [Theory]
    [InlineData("--level", "11", "--level 11: the levels are 1 to 10")]
    [InlineData("--level", "0", "--level 0: the levels are 1 to 10")]
    [InlineData("--ball", "6", "--ball 6: the balls are 1 to 5")]
    public void LevelAndBallTheContentDoesNotHaveAreRefused(string option, string value, string message)
    {
        var dataDir = Directory.CreateTempSubdirectory("rollcourse-range-").FullName;
        try
        {
            int rc = Run(out var output, "--data-dir", dataDir, "headless", "--scene", "BallGame_Iron", option, value, "--seconds", "1");
            Assert.Equal(2, rc);
            // Comparing the whole output, not searching in it, proves that the refusal is the only
            // thing printed.
            Assert.Equal("result: error: " + message, output.Trim());
        }
        finally { Directory.Delete(dataDir, true); }
    }

    /// <summary>
    /// Returns the exit code. The reset before the call shuts out state left by an earlier test,
    /// and the one after it lets the next call start as a new process would, with only the data
    /// folder kept.
    /// </summary>
    static int Run(out string output, params string[] args)
    {
        Engine.ResetAll();
        var writer = new StringWriter();
        try { return CommandLine.Run(args, new CliEnvironment { Out = writer, Err = writer }); }
        finally
        {
            // Assigned in the finally block, so it holds all the text written up to the end of the
            // run.
            output = writer.ToString();
            Engine.ResetAll();
            PlayerPrefs.Open(null);
        }
    }
}
