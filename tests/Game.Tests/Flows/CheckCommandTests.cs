/*
 * Runs the check command in process and compares its exit code and printed lines with what the
 * content should produce. Each test either checks the repository's content as it is, or prepares a
 * temporary folder and passes it with --content. Check does the run and splits the output into
 * lines; Copy, ReplaceFirst and Write prepare the folder. Problem lines come first and the summary
 * last, with exit code 0 for no problems and 2 when there are some.
 */
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Flows;

/// <summary>The check command on the repository's content, on a copy with typos, and on a small folder of its own.</summary>
[Collection("Engine")]
public sealed class CheckCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name; the folder
    /// itself exists only once Copy or Write has made it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rc-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test on the repository's content never creates the folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Output and errors share one writer, so lines keep their order and a stray error message is
    /// seen by the assertions too.
    /// </summary>
    static int Check(out string[] lines, params string[] args)
    {
        Engine.ResetAll();
        var writer = new StringWriter();
        try { return CommandLine.Run(["check", .. args], new CliEnvironment { Out = writer, Err = writer }); }
        finally
        {
            // Drops the carriage return that Windows line ends leave after the split, so exact
            // comparisons hold on each platform.
            lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            Engine.ResetAll();
        }
    }

    [Fact]
    public void The_repository_content_is_clean()
    {
        int rc = Check(out var lines);
        // The printed problems become the failure message, so a broken content file can be found
        // from the test log alone.
        Assert.True(rc == 0, string.Join("\n", lines));
        var summary = Assert.Single(lines);
        Assert.Matches(@"^check: \d+ files, no problems$", summary);
    }

    [Fact]
    public void A_typo_in_a_button_and_in_a_course_names_file_line_and_name()
    {
        // The typos go into a copy, because the repository's own files must stay unchanged for the
        // other tests.
        Copy(ContentPaths.Root, _dir);
        var scene = Path.Combine(_dir, "scenes", "BallGame_Iron.json");
        var course = Path.Combine(_dir, "courses", "level03.json");
        // The replacement contains no line break, so the returned line number is still right for
        // the edited file.
        int sceneLine = ReplaceFirst(scene, "\"Hide_Help\"", "\"Hide_Halp\"");
        int courseLine = ReplaceFirst(course, "\"type\": \"BoxCollider\"", "\"type\": \"BoxColider\"");

        int rc = Check(out var lines, "--content", _dir);

        Assert.Equal(2, rc);
        // The command prints forward slashes, so the Windows form of the folder has to be
        // converted before comparing.
        var root = _dir.Replace('\\', '/');
        // The text stops after the comma that follows the line number: the line must match, while
        // the column is left open.
        Assert.Contains(lines, l => l.StartsWith($"{root}/scenes/BallGame_Iron.json({sceneLine},", StringComparison.Ordinal)
            && l.Contains("error RC0108") && l.Contains("no operation 'Hide_Halp'"));
        Assert.Contains(lines, l => l.StartsWith($"{root}/courses/level03.json({courseLine},", StringComparison.Ordinal)
            && l.Contains("error RC0102") && l.Contains("unknown component type 'BoxColider'"));
        // Exactly two problems, so neither typo may set off further reports elsewhere.
        Assert.EndsWith(" files, 2 problems", lines[^1]);
    }

    [Fact]
    public void Packaged_configuration_copies_and_the_device_profile_are_read_as_the_game_reads_them()
    {
        Copy(ContentPaths.Root, _dir);
        var based = Path.Combine(_dir, "services", "BaseData.txt");
        // The bad value is the second entry, which is why the report names MenuAds[1]. Together
        // with the bad share address below it gives two reports for one file, so the first problem
        // must not end the check of that file.
        ReplaceFirst(based, "\"MenuAds\": [2, 0]", "\"MenuAds\": [2, 12]");
        ReplaceFirst(based, "\"FacebookShare\": \"/rollcourse/fb/\"", "\"FacebookShare\": \"javascript:alert(1)\"");
        // Stands for a web page delivered in place of the configuration; the report has to say so
        // and not just that parsing failed.
        File.WriteAllText(Path.Combine(_dir, "services", "CommonData.txt"), "<html>not json</html>");
        File.WriteAllText(Path.Combine(_dir, "services", "device.json"), "{\"packageId\": \"not a package\"}");

        int rc = Check(out var lines, "--content", _dir);

        Assert.Equal(2, rc);
        var root = _dir.Replace('\\', '/');
        Assert.Contains($"{root}/services/BaseData.txt: error RC0401: the game would drop MenuAds[1] (12 is not an ad network)", lines);
        Assert.Contains($"{root}/services/BaseData.txt: error RC0401: the game would drop Share.FacebookShare (not an http or https address)", lines);
        Assert.Contains($"{root}/services/CommonData.txt: error RC0401: not JSON (an HTML page)", lines);
        Assert.Contains(lines, l => l.StartsWith($"{root}/services/device.json: error RC0401: packageId 'not a package' is not a package id", StringComparison.Ordinal));
        // Two problems from BaseData.txt and one each from CommonData.txt and device.json.
        Assert.EndsWith(" files, 4 problems", lines[^1]);
    }

    [Fact]
    public void Every_problem_of_a_small_folder_is_listed_at_its_place()
    {
        // The raw string loses the indentation of its closing quotes, and the reported place
        // counts from what remains. On the second line the brace is then at column 34 and the
        // value -1 at column 68, as expected below.
        Write("scenes/Menu.json", """
            [{"name": "Play", "components": [{"type": "Button", "onClick": [{"target": "/Play", "operation": "Press"}]},
                                             {"type": "AudioSource", "volume": -1}]}]
            """);
        // The first step is valid. The second step's opening brace is at column 28, which is the
        // place reported for its empty list.
        Write("routes/level01.json", "[{\"tap\": \"handler:Press\"}, {\"steer\": []}]");
        Write("scripts/menu/flow.json", """
            [
              {"tap": "handler:Nope_Pressed"},
              {"wait": -1},
              {"waitScene": "Menu"},
              {"expectScene": "Nowhere"},
              {"tap": "text:Anything at all"}
            ]
            """);
        // The row has a key and one translation, 2 columns against the header's 3. It also leaves
        // out other keys, which gives a second problem for this file.
        Write("MultiLanguageData.txt", "KEY\tEnglish\tSpanish\nmenu_play\tPLAY\n");

        int rc = Check(out var lines, "--content", _dir);

        Assert.Equal(2, rc);
        var d = _dir.Replace('\\', '/');
        // Order counts here: scene, route, script, then language table, and by line within the
        // script.
        Assert.Equal(new[]
        {
            $"{d}/scenes/Menu.json(2,68): error RC0105: Play: AudioSource.volume: -1 is out of range (0 or more)",
            $"{d}/routes/level01.json(1,28): error RC0201: step 2 ({{\"steer\":[]}}): 'steer' takes a non-empty list of [x, z] points",
            $"{d}/scripts/menu/flow.json(2,3): error RC0202: step 1: no component has an operation 'Nope_Pressed'",
            $"{d}/scripts/menu/flow.json(3,3): error RC0201: step 2 ({{\"wait\":-1}}): 'wait' must be a number of seconds, 0 or more",
            $"{d}/scripts/menu/flow.json(5,3): error RC0203: step 4: no scene 'Nowhere'",
            $"{d}/MultiLanguageData.txt(2,1): error RC0301: 'menu_play': 2 columns, the header has 3",
        }, lines[..6]);
        // Missing keys share a single line without a position. Only its start is compared, so the
        // rest of the list may change.
        Assert.StartsWith($"{d}/MultiLanguageData.txt: error RC0301: no line for the keys 'menu_subtitle', ", lines[6]);
        // The six placed problems and the one for missing keys make 7, from the 4 files written
        // above.
        Assert.Equal("check: 4 files, 7 problems", lines[7]);
    }

    void Write(string rel, string text)
    {
        var full = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Replaces the first occurrence and returns its 1-based line.</summary>
    static int ReplaceFirst(string file, string what, string with)
    {
        var text = File.ReadAllText(file);
        int at = text.IndexOf(what, StringComparison.Ordinal);
        // Fails here when the content no longer holds the text, so a test can't go on with an
        // unedited file.
        Assert.True(at >= 0, $"{what} not in {file}");
        File.WriteAllText(file, text[..at] + with + text[(at + what.Length)..]);
        return text[..at].Count(c => c == '\n') + 1;
    }

    static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them; making the subfolders also
        // creates the target itself.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
