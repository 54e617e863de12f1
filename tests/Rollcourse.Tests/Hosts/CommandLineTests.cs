/*
 * Exercises the command line as a user meets it: exit codes, the wording of messages, and what is
 * left in the data folder. Most tests go through Cli from the base class, which runs the program
 * in-process on a temporary folder and returns its exit code and both outputs. Separate Cli calls
 * in one test share that folder, so saved preferences and the lock file carry over from one to the
 * next. In the cases here, exit 2 stands for a command that was refused or could not do its work,
 * and exit 1 for a run that failed.
 */
using Rollcourse.Cli;
using System.Text.Json;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Tests.Hosts;

[Collection("Engine")]
public class CommandLineTests : HostTestBase
{
    // Each bad command line gets exit 2 and one message naming what is wrong; runs report it on their
    // "result: " line, the other commands on stderr.
    [Theory]
    [InlineData("headless", "no scene 'Demo' (scenes: Tiny, Drift, Broken)")]
    [InlineData("headless --scene Tiny --level two", "--level expects a whole number 0 or more, got 'two'")]
    [InlineData("headless --scene Tiny --ball -1", "--ball expects a whole number 0 or more, got '-1'")]
    [InlineData("headless --scene Tiny --seconds 0", "--seconds expects a number of seconds greater than 0, got '0'")]
    [InlineData("headless --scene Tiny --script a.json --route b.json", "give --script or --route, not both")]
    [InlineData("headless --scene Nowhere", "no scene 'Nowhere' (scenes: Tiny, Drift, Broken)")]
    [InlineData("headless --scene Tiny --script missing.json", "missing.json: no such file")]
    [InlineData("shot --scene Tiny --after 1", "Option '--out' is required")]
    [InlineData("shot --scene Tiny --after 1 --out x.png --size wide", "--size expects WIDTHxHEIGHT like 1280x720, got 'wide'")]
    [InlineData("shot --scene Tiny --after 1 --out x.jpg", "--out must name a .png file, got 'x.jpg'")]
    [InlineData("shot --scene Tiny --after 1 --out x.png --timeout 0", "--timeout expects a number of seconds greater than 0, got '0'")]
    [InlineData("dance", "Unrecognized command or argument 'dance'")]
    [InlineData("headless --scene Tiny --log-level loud", "--log-level expects error, info or debug, got 'loud'")]
    [InlineData("prefs set-int Levels many", "prefs set-int expects a whole number, got 'many'")]
    [InlineData("prefs set-int CoinsHave 99999999999", "prefs set-int: 99999999999 is out of range; whole numbers go from -2147483648 to 2147483647")]
    [InlineData("headless --scene Tiny --level 0", "--level 0: levels count from 1")]
    [InlineData("prefs delete", "Required argument missing")]
    public void BadArgumentsExitTwoWithOneMessage(string line, string message)
    {
        // The line is split at spaces, so no argument in a row may contain one. Names ending in
        // .json are moved into the test's folder, so missing.json is looked for there and not in
        // the working directory.
        var args = line.Split(' ').Select(a => a.EndsWith(".json") ? Path.Combine(Dir, a) : a).ToArray();
        var (code, output, error) = Cli(args);

        Assert.Equal(2, code);
        var isRun = args[0] is "headless" or "shot";
        var report = isRun ? LastLine(output) : error.Trim();
        Assert.StartsWith(isRun ? "result: error: " : "error: ", report);
        // Only part of the text is compared, because the message may start with a full path or
        // carry extra words.
        Assert.Contains(message, report);
        // Stack trace lines start with this text, so a bad argument must not show up as a raw
        // exception.
        Assert.DoesNotContain("   at ", output + error);
    }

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
    [InlineData("[{\"wait\": 1}, {\"steer\": []}]", "step 2 ({\"steer\":[]}): 'steer' takes a non-empty list")]
    [InlineData("[{\"wait\": 1},\n {\"holdAt\": [1, 2], \"sconds\": 1}]", "step 2 ({\"holdAt\":[1,2],\"sconds\":1}): 'sconds' does not belong here")]
    [InlineData("[{\"wait\": 1},\n {\"wait\" 2}]", "not valid JSON: line 2, column 10: '2' is invalid after a property name.")]
    public void MalformedScriptIsBadInput(string script, string message)
    {
        var path = WriteFile("bad.json", script);
        var (code, output, _) = Cli("headless", "--scene", "Tiny", "--script", path);

        Assert.Equal(2, code);
        // The message opens with the script's full path, so the user can tell which file to mend.
        Assert.StartsWith($"result: error: {path}: ", LastLine(output));
        // Steps count from 1 and are quoted back as compact JSON. Syntax errors count lines and
        // columns from 1 too: in the last row the second line is ' {"wait" 2}]', where the stray 2
        // is the tenth character.
        Assert.Contains(message, LastLine(output));
    }

    [Fact]
    public void PrefsChangesAreListedAsOneJsonObject()
    {
        // Nothing is kept in this test between the calls, so the final listing shows what was
        // stored in the folder.
        Assert.Equal(0, Cli("prefs", "set-int", "Levels", "3").Code);
        Assert.Equal(0, Cli("prefs", "set-string", "Name", "Ünïcode \"quoted\"").Code);
        // A negative value must be read as a number, not mistaken for an option.
        Assert.Equal(0, Cli("prefs", "set-int", "Gone", "-7").Code);
        Assert.Equal(0, Cli("prefs", "delete", "Gone").Code);

        var (code, output, _) = Cli("prefs");

        Assert.Equal(0, code);
        // Parsing the whole output fails if anything but the one JSON object is printed.
        using var doc = JsonDocument.Parse(output);
        var all = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        // Three keys were set and one deleted, so a count of two shows that the deletion was
        // stored.
        Assert.Equal(2, all.Count);
        Assert.Equal(JsonValueKind.Number, all["Levels"].ValueKind);
        Assert.Equal(3, all["Levels"].GetInt32());
        Assert.Equal("Ünïcode \"quoted\"", all["Name"].GetString());
    }

    [Fact]
    public void OneGamePerDataFolder()
    {
        var lockFile = Path.Combine(Dir, DataFolderLock.FileName);
        // The wait is process-wide, so the finally block restores it even when an assertion fails.
        var oldWait = Commands.WriterWait;
        // Short, so that the change refused below does not hold up the test.
        Commands.WriterWait = TimeSpan.FromMilliseconds(150);
        try
        {
            // Also leaves the lock file behind, which the FileMode.Open below needs to find.
            Assert.Equal(0, Cli("prefs", "set-int", "Levels", "4").Code);
            // Another process's open handle on the lock file, as a running game holds it.
            using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                var run = Cli("headless", "--scene", "Tiny", "--seconds", "0.1");
                Assert.Equal(2, run.Code);
                Assert.Equal($"result: error: the data folder {Dir} is in use by another game; close it or give another --data-dir", run.Out.Trim());

                var change = Cli("prefs", "set-int", "Levels", "5");
                Assert.Equal(2, change.Code);
                Assert.Equal($"error: the data folder {Dir} is in use by a running game; change it after the game has ended", change.Err.Trim());

                var look = Cli("prefs"); // looking needs no lock
                Assert.Equal(0, look.Code);
                // The value is still 4, so the refused change wrote nothing.
                Assert.Contains("\"Levels\":4", look.Out);
            }
            // Every command lets go when it ends, so runs in one process follow each other freely.
            Assert.Equal(0, Cli("headless", "--scene", "Tiny", "--seconds", "0.1").Code);
            // Shows that the lock was released when the command returned, not merely when the
            // process ends.
            Assert.Null(DataFolderLock.HeldFolder);

            // A change waits for a game that is about to end.
            Commands.WriterWait = TimeSpan.FromSeconds(20);
            // Held without a using, because the timer below closes it while the command is
            // waiting.
            var held = new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            // Fires once, after 200 ms, far inside the 20 second wait. The variable keeps the
            // timer referenced, since one that is collected early would not fire.
            using var letGo = new Timer(_ => held.Dispose(), null, 200, Timeout.Infinite);
            Assert.Equal(0, Cli("prefs", "set-int", "Levels", "6").Code);
            Assert.Contains("\"Levels\":6", Cli("prefs").Out);
        }
        finally { Commands.WriterWait = oldWait; }
    }

    [Fact]
    public void FailedSavesAreNotReportedAsSuccess()
    {
        // Running as root, permission bits do not stop a write; a folder where the file should be does.
        Directory.CreateDirectory(Path.Combine(Dir, "prefs.json"));
        var change = Cli("prefs", "set-int", "Levels", "5");
        // The preferences command does nothing but save, so a failed save is an error of the
        // command itself.
        Assert.Equal(2, change.Code);
        Assert.StartsWith($"error: cannot save {Dir}/prefs.json: ", LastLine(change.Err));

        var run = Cli("headless", "--scene", "Tiny", "--seconds", "0.1"); // the scene stores "Levels" when it starts
        // Here the scene did run, so the lost save is reported as a failed run with exit 1.
        Assert.Equal(1, run.Code);
        Assert.StartsWith($"result: failed: cannot save {Dir}/prefs.json: ", LastLine(run.Out));

        // A data folder that cannot exist at all.
        var blocked = Path.Combine(Dir, "plain-file");
        // A folder cannot be created beneath a plain file, whatever rights the user has.
        File.WriteAllText(blocked, "");
        var output = new StringWriter();
        var error = new StringWriter();
        var env = new CliEnvironment { Out = output, Err = error, Provider = Scenes };
        // Called directly because Cli puts the test's own folder in front of the arguments.
        Assert.Equal(2, CommandLine.Run(new[] { "--data-dir", Path.Combine(blocked, "data"), "prefs", "set-int", "Levels", "5" }, env));
        Assert.StartsWith($"error: data folder '{blocked}/data': ", error.ToString().Trim());
    }

    [Fact]
    public void ComponentsListsEngineAndGameTypesOnePerLine()
    {
        var (code, output, _) = Cli("components");

        Assert.Equal(0, code);
        var names = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Rigidbody", names);
        Assert.Contains("BoxCollider", names);
        // Whole lines are compared, so "BoxCollider" in the list does not count as "Collider".
        Assert.DoesNotContain("Component", names);
        Assert.DoesNotContain("Collider", names); // abstract
        // Equal counts mean that no type is listed twice.
        Assert.Equal(names.Distinct().Count(), names.Length);
    }

    [Fact]
    public void StartSceneIsTheMenuOnceContentHasOne()
    {
        // The code-built scenes contain neither Menu nor Demo, so Demo is the answer when nothing
        // better exists.
        Assert.Equal(StartScene.Demo, StartScene.Choose(Scenes()));
        // Both scenes are present, so Menu has to win over Demo. The builders are empty because
        // choosing needs only the names.
        var withMenu = new CodeScenes(new Dictionary<string, Action> { ["Menu"] = () => { }, ["Demo"] = () => { } });
        Assert.Equal(StartScene.Menu, StartScene.Choose(withMenu));
    }
}
