using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Flows;

/// <summary>
/// The player-level checks kept in content/scripts, run as the command line runs them on a fresh data
/// folder: the road from the menu into a level (a background scene load), buying and locks, the language
/// kept after a restart, falls with and without a save point, pause and resume, and the showcase.
/// </summary>
[Collection("Engine")]
public sealed class ScriptFlowTests
{
    public static TheoryData<string, string, string, int> Flows => new()
    {
        // scene, scripts run one after the other on one data folder, preset preferences (KEY=N, comma separated),
        // and the level the game scene builds
        { "Menu", "menu_flow", "", 0 },
        { "Menu", "menu_locks_and_buy", "", 0 },
        { "Menu", "menu_buy_enough", "CoinsHave=500", 0 },
        { "Menu", "menu_language,menu_language_kept", "", 0 },
        { "BallGame_Iron", "menu_next_after_run", "Levels=1", 1 },
        { "BallGame_Iron", "fall_before_savepoint", "", 1 },
        { "BallGame_Iron", "fall_after_savepoint", "", 1 },
        { "BallGame_Iron", "pause_resume", "", 1 },
        { "BallGame_Iron", "jump_once", "", 1 },
        { "BallGame_Iron", "ball_settles", "", 1 },
        { "BallGame_Iron", "key_through_corner", "", 1 },
        { "BallGame_Iron", "pause_sweeper", "", 5 },
        { "BallGame_Iron", "game_german", "LanguageIndex=2", 1 },
        { "BallGame_Iron", "keys_help_pause", "", 1 },
        { "BallGame_Iron", "keys_continue_fail", "", 1 },
        { "BallGame_Iron", "keys_complete", "", 1 },
        { "Menu", "menu_keys", "", 0 },
        { "Menu", "menu_ball_turn", "", 0 },
        { "Demo", "demo", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void ScriptPasses(string scene, string scripts, string presets, int level)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var preset in presets.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = preset.Split('=');
                Assert.Equal(0, Run(out _, "--data-dir", dataDir, "prefs", "set-int", kv[0], kv[1]));
            }
            foreach (var script in scripts.Split(','))
            {
                var path = Path.Combine(ContentPaths.Root, "scripts", script + ".json");
                var args = new List<string> { "--data-dir", dataDir, "headless", "--scene", scene, "--script", path };
                if (scene == "BallGame_Iron") args.AddRange(new[] { "--level", level.ToString(), "--ball", "1" });
                int rc = Run(out var output, args.ToArray());
                var result = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal));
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
        var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-flow-" + Guid.NewGuid().ToString("N"));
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

    static int Run(out string output, params string[] args)
    {
        Engine.ResetAll();
        var writer = new StringWriter();
        try { return CommandLine.Run(args, new CliEnvironment { Out = writer, Err = writer }); }
        finally
        {
            output = writer.ToString();
            Engine.ResetAll();
            PlayerPrefs.Open(null);
        }
    }
}
