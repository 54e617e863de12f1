/*
 * Runs the command line in-process and checks exit codes and the exact wording users see. Bad
 * options and malformed script files must both end in exit code 2 with a single readable message,
 * while the prefs and components commands are checked through their printed output. The Cli helper
 * inherited from the base class returns the exit code, standard output and standard error of one
 * run. The last test skips the command line and asks StartScene directly which scene to open.
 */
using System.Text.Json;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Hosts;

[Collection("Engine")]
public class CommandLineTests : HostTestBase
{
    // Each bad command line gets exit 2 and one message naming what is wrong; runs report it on their
    // "result: " line, the other commands on stderr.
    [Theory]
    [InlineData("headless", "Option '--scene' is required")]
    [InlineData("headless --scene Tiny --level two", "--level expects a whole number 0 or more, got 'two'")]
    [InlineData("headless --scene Tiny --ball -1", "--ball expects a whole number 0 or more, got '-1'")]
    [InlineData("headless --scene Tiny --seconds 0", "--seconds expects a number of seconds greater than 0, got '0'")]
    [InlineData("headless --scene Tiny --script a.json --route b.json", "give --script or --route, not both")]
    [InlineData("headless --scene Nowhere", "no scene 'Nowhere' (scenes: Tiny, Drift, Broken)")]
    [InlineData("headless --scene Tiny --script missing.json", "missing.json: no such file")]
    [InlineData("shot --scene Tiny --after 1", "Option '--out' is required")]
    [InlineData("shot --scene Tiny --after 1 --out x.png --size wide", "--size expects WIDTHxHEIGHT like 1280x720, got 'wide'")]
    [InlineData("shot --scene Tiny --after 1 --out x.jpg", "--out must name a .png file, got 'x.jpg'")]
    [InlineData("dance", "Unrecognized command or argument 'dance'")]
    [InlineData("headless --scene Tiny --log-level loud", "--log-level expects error, info or debug, got 'loud'")]
    [InlineData("prefs set-int Levels many", "prefs set-int expects a whole number, got 'many'")]
    [InlineData("prefs delete", "Required argument missing")]
    public void BadArgumentsExitTwoWithOneMessage(string line, string message)
    {
        // Splitting on spaces means a case cannot contain an argument with a space in it. Names
        // ending in .json are moved into the test's own directory. This test writes no such files,
        // so the case with both --script and --route also shows that the conflict is reported
        // ahead of a missing file.
        var args = line.Split(' ').Select(a => a.EndsWith(".json") ? Path.Combine(Dir, a) : a).ToArray();
        var (code, output, error) = Cli(args);

        Assert.Equal(2, code);
        var isRun = args[0] is "headless" or "shot";
        var report = isRun ? LastLine(output) : error.Trim();
        Assert.StartsWith(isRun ? "result: error: " : "error: ", report);
        Assert.Contains(message, report);
        // Three spaces and "at" begin a .NET stack trace line, so this fails if an exception's
        // trace reaches the user.
        Assert.DoesNotContain("   at ", output + error);
    }

    /// <summary>
    /// Covers text that is not JSON, a wrong top-level type and wrong steps. Steps are numbered
    /// from 1 and echoed as compact JSON, so a bad second entry is reported as step 2 ({"jump":2}).
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"tap\": \"text:Play\"}", "a script is a JSON array of steps")]
    [InlineData("[{\"tap\": \"Play\"}]", "step 1 ({\"tap\":\"Play\"}): target 'Play' must start with handler:, text: or path:")]
    [InlineData("[{\"wait\": 1}, {\"jump\": 2}]", "step 2 ({\"jump\":2}): unknown step")]
    [InlineData("[{\"wait\": 1, \"key\": \"Space\"}]", "one form per step")]
    [InlineData("[{\"key\": \"Hyper\"}]", "unknown key 'Hyper'")]
    [InlineData("[{\"wait\": -1}]", "'wait' must be a number of seconds, 0 or more")]
    [InlineData("[{\"expectPref\": \"Levels\"}]", "needs \"equals\"")]
    [InlineData("[{\"expectPref\": \"Levels\", \"equals\": 1.5}]", "\"equals\" must be a whole number or a string")]
    [InlineData("[{\"drag\": {\"from\": [1, 2]}}]", "a drag needs both \"from\" and \"to\"")]
    public void MalformedScriptIsBadInput(string script, string message)
    {
        var path = WriteFile("bad.json", script);
        var (code, output, _) = Cli("headless", "--scene", "Tiny", "--script", path);

        Assert.Equal(2, code);
        // The message names the script file first, so the user knows which input to correct.
        Assert.StartsWith($"result: error: {path}: ", LastLine(output));
        Assert.Contains(message, LastLine(output));
    }

    /// <summary>
    /// Each Cli call is a separate run, so the values must be stored between them. The value -7
    /// must be taken as a number and not as an option, and the deleted key must leave exactly two
    /// entries.
    /// </summary>
    [Fact]
    public void PrefsChangesAreListedAsOneJsonObject()
    {
        Assert.Equal(0, Cli("prefs", "set-int", "Levels", "3").Code);
        // Non-ASCII letters and quotation marks check that the JSON output escapes and decodes
        // back to the same text.
        Assert.Equal(0, Cli("prefs", "set-string", "Name", "Ünïcode \"quoted\"").Code);
        Assert.Equal(0, Cli("prefs", "set-int", "Gone", "-7").Code);
        Assert.Equal(0, Cli("prefs", "delete", "Gone").Code);

        var (code, output, _) = Cli("prefs");

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var all = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(2, all.Count);
        // Whole numbers must come out as JSON numbers, not as quoted text.
        Assert.Equal(JsonValueKind.Number, all["Levels"].ValueKind);
        Assert.Equal(3, all["Levels"].GetInt32());
        Assert.Equal("Ünïcode \"quoted\"", all["Name"].GetString());
    }

    [Fact]
    public void ComponentsListsEngineAndGameTypesOnePerLine()
    {
        var (code, output, _) = Cli("components");

        Assert.Equal(0, code);
        var names = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Rigidbody", names);
        Assert.Contains("BoxCollider", names);
        // Whole list entries are compared, so BoxCollider in the list does not count as Collider.
        Assert.DoesNotContain("Component", names);
        Assert.DoesNotContain("Collider", names); // abstract
        Assert.Equal(names.Distinct().Count(), names.Length);
    }

    [Fact]
    public void StartSceneIsTheMenuOnceContentHasOne()
    {
        Assert.Equal(StartScene.Demo, StartScene.Choose(Scenes()));
        // Demo is registered as well, which shows that Menu is preferred and not merely the only
        // scene available.
        var withMenu = new CodeScenes(new Dictionary<string, Action> { ["Menu"] = () => { }, ["Demo"] = () => { } });
        Assert.Equal(StartScene.Menu, StartScene.Choose(withMenu));
    }
}
