/*
 * Runs whole command lines in process and judges them by exit code and printed text. Run is the
 * shared path: it resets the engine, catches both streams in one writer and cleans up afterwards.
 * The flow theory plays one service script per row on a new data folder and wants a passed result.
 * The profile theory feeds unusable ad profiles in through the option and then through a script
 * step, while the last test calls the content check directly. The class has no Dispose, so each
 * test removes its folder in a finally block.
 */
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Services;

/// <summary>
/// Ads and rewards as the command line runs them, from the loader scene against the embedded backend on a
/// fresh data folder: videos for coins, a ball and a continue, the double reward, the level-failed
/// interstitial, each with the profile its script is about; and ad profiles that cannot be used.
/// </summary>
[Collection("Engine")]
public sealed class AdFlowTests
{
    /// <summary>
    /// Scripts and profiles come from the program's own content folder, so renaming one there
    /// breaks the row that names it.
    /// </summary>
    static string Script(string name) => Path.Combine(ContentPaths.Root, "scripts", "services", name + ".json");
    static string Profile(string name) => Path.Combine(ContentPaths.Root, "services", "ads", name + ".json");

    public static TheoryData<string, string, string> Flows => new()
    {
        // script, scene handed over to (with level 1 for the game), options before the command
        { "video_coins", "Menu", "" },
        { "video_skipped", "Menu", "" },
        { "video_no_ads", "Menu", "--ad-profile @all_nofill" },
        { "video_offline", "Menu", "--backend off" },
        { "video_first_never", "Menu", "--ad-profile @first_never" },
        { "video_unlock", "Menu", "" },
        { "video_profile_change", "Menu", "" },
        { "continue_video", "BallGame_Iron", "" },
        { "double_reward", "BallGame_Iron", "" },
        { "fail_interstitial", "BallGame_Iron", "" },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void ScriptPasses(string script, string scene, string options)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollcourse-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--data-dir", dir };
            args.AddRange(options.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.StartsWith('@') ? Profile(w[1..]) : w));
            args.AddRange(new[] { "headless", "--next-scene", scene, "--script", Script(script) });
            if (scene == "BallGame_Iron") args.AddRange(new[] { "--level", "1" });
            int rc = Run(out var output, args.ToArray());
            // Null when no result line was printed; the assertion then fails and shows the full
            // output instead.
            var result = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal));
            // Exit code and result line must agree, so a run that exits 0 without reporting a pass
            // still fails.
            Assert.True(rc == 0 && result == "result: passed", $"{script}: exit {rc}, {result ?? output}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The expected text gives the path of keys down to the bad value, as in
    /// "5"."rewarded"."seconds", so a row also checks that the message points at the right place.
    /// </summary>
    public static TheoryData<string, string> BadProfiles => new()
    {
        // profile text, what the one error line names
        { "{\"all\": {\"load\": \"fill\"", "not valid JSON" },
        { "{\"7\": {\"load\": \"fill\"}}", "\"7\": not a network" },
        { "{\"3\": {\"video\": {\"load\": \"fill\"}}}", "\"3\".\"video\": unknown key" },
        { "{\"3\": {\"rewarded\": {\"fill\": 1}}}", "\"3\".\"rewarded\".\"fill\": unknown key" },
        { "{\"2\": {\"load\": \"sometimes\"}}", "\"2\".\"load\": 'sometimes' is not" },
        { "{\"2\": {\"load\": []}}", "\"2\".\"load\": must be" },
        { "{\"1\": {\"interstitial\": {\"latency\": -1}}}", "\"1\".\"interstitial\".\"latency\": must be a number" },
        { "{\"all\": {\"show\": \"maybe\"}}", "\"all\".\"show\": 'maybe' is not" },
        { "{\"5\": {\"rewarded\": {\"seconds\": 0}}}", "\"5\".\"rewarded\".\"seconds\": must be" },
        { "[1, 2]", "an ad profile is a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void A_profile_that_cannot_be_used_is_one_error_line(string text, string names)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollcourse-adprofile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "profile.json");
        File.WriteAllText(file, text);
        try
        {
            // The profile file lies beside the data folder, not inside it, so the run's own files
            // do not mix with the inputs.
            int rc = Run(out var output, "--data-dir", Path.Combine(dir, "data"), "--backend", "off", "--ad-profile", file, "headless", "--seconds", "0.1");
            Assert.Equal(2, rc);
            // Exactly one line may carry "error: ", and that same line has to name both the file
            // and the bad entry.
            var error = Assert.Single(output.Split('\n'), l => l.Contains("error: ", StringComparison.Ordinal));
            Assert.Contains(file, error);
            Assert.Contains(names, error);

            // The same file named by a script step is refused when the script is read.
            var script = Path.Combine(dir, "script.json");
            // Serializing the path adds the quotes and escapes backslashes, without which a
            // Windows path would make the script itself invalid JSON.
            File.WriteAllText(script, $"[{{\"adProfile\": {System.Text.Json.JsonSerializer.Serialize(file)}}}]");
            // No --ad-profile here, so the refusal can come only from the profile the script
            // names.
            rc = Run(out output, "--data-dir", Path.Combine(dir, "data"), "--backend", "off", "headless", "--script", script);
            Assert.Equal(2, rc);
            Assert.Contains(names, output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void The_content_check_reads_every_ad_profile()
    {
        var root = Directory.CreateTempSubdirectory("rollcourse-adcheck-").FullName;
        try
        {
            var ads = Path.Combine(root, "services", "ads");
            Directory.CreateDirectory(ads);
            // A usable profile next to the odd one shows that the check reports the bad file
            // alone.
            File.Copy(Profile("default"), Path.Combine(ads, "default.json"));
            File.WriteAllText(Path.Combine(ads, "odd.json"), "{\"4\": {\"rewarded\": {\"show\": \"later\"}}}");
            var problems = ServiceContent.Problems(root, out int files);
            // This root holds nothing but ad profiles, so problems about other content are
            // possible and are filtered out.
            var only = Assert.Single(problems, p => p.Message.Contains("/ads/", StringComparison.Ordinal));
            // The message begins with content/ and not with the temporary folder's path, so it
            // reads the same wherever the root lies.
            Assert.StartsWith("content/services/ads/odd.json: \"4\".\"rewarded\".\"show\": 'later'", only.Message);
            Assert.True(files >= 2);
        }
        finally { Directory.Delete(root, true); }
    }

    static int Run(out string output, params string[] args)
    {
        Engine.ResetAll();
        var writer = new StringWriter();
        try { return CommandLine.Run(args, new CliEnvironment { Out = writer, Err = writer }); }
        finally
        {
            // Set in finally, after the command has returned or thrown, so the text is complete
            // and the engine is reset even when an exception escapes.
            output = writer.ToString();
            Engine.ResetAll();
            PlayerPrefs.Open(null);
        }
    }
}
