/*
 * Drives the command line inside the test process and judges a run by its exit code, its printed
 * output or its log lines. A typical test picks an unused folder path, prepares the backend or
 * some files there, calls Run with the arguments, asserts, and deletes the folder in a finally
 * block. Runs of one test pass state to each other through that folder, so they must share one
 * --data-dir. The engine, the log sink and the PATH variable belong to the whole process: they are
 * put back after use, and the xUnit collection keeps its tests from running side by side.
 */
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Services;

/// <summary>
/// The start-up as the command line runs it, against the embedded backend on a fresh data folder: online,
/// offline, every kind of broken configuration answer, the update dialog's two ways on, and a corrupt
/// service record.
/// </summary>
[Collection("Engine")]
public sealed class StartupFlowTests
{
    /// <summary>
    /// The name comes with its extension, as the set-up commands spell it; Script below adds
    /// ".json" itself.
    /// </summary>
    static string Fixture(string name) => Path.Combine(ContentPaths.Root, "..", "tests", "fixtures", "services", name);
    static string Script(string name) => Path.Combine(ContentPaths.Root, "scripts", "services", name + ".json");

    /// <summary>
    /// ScriptPasses turns the second value into arguments. The six startup_fallback rows break the
    /// same document in different ways and must all satisfy one script, so another kind of broken
    /// answer needs a row here, not a new script.
    /// </summary>
    public static TheoryData<string, string> Flows => new()
    {
        // script, backend set-up before the run ("|" between commands; "off" runs with --backend off)
        { "startup_online", "" },
        { "startup_offline", "off" },
        { "startup_fallback", "fault /config/BaseData.json --status 500" },
        { "startup_fallback", "fault /config/BaseData.json --html" },
        { "startup_fallback", "fault /config/BaseData.json --malformed" },
        { "startup_fallback", "fault /config/BaseData.json --reset" },
        { "startup_fallback", "fault /config/BaseData.json --hang" },
        { "startup_fallback", "fault /config/BaseData.json --body @base_hostile.json" },
        { "update_cancel", "set-document BaseData @base_newer_version.json" },
        { "update_store", "set-document BaseData @base_newer_version.json" },
        // An older published version than the installed one asks nothing: straight on to the menu.
        { "startup_online", "set-document BaseData @base_older_version.json" },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void ScriptPasses(string script, string setup)
    {
        var dir = NewDataDir();
        try
        {
            // Holds the options that stand before the "headless" command, which is added last.
            // "off" is compared first because it is an option of the scripted run, not a backend
            // command; an empty set-up splits into no commands at all.
            var args = new List<string> { "--data-dir", dir };
            if (setup == "off") args.AddRange(new[] { "--backend", "off" });
            else
                foreach (var command in setup.Split('|', StringSplitOptions.RemoveEmptyEntries))
                {
                    var words = command.Trim().Split(' ').Select(w => w.StartsWith('@') ? Fixture(w[1..]) : w);
                    // A set-up command is a run of its own on the same folder. Its exit code is
                    // checked here so that a mistyped command fails as such, and not later as a
                    // puzzling script result.
                    Assert.Equal(0, Run(out var o, new[] { "--data-dir", dir, "backend" }.Concat(words).ToArray()));
                }
            args.AddRange(new[] { "headless", "--script", Script(script) });
            int rc = Run(out var output, args.ToArray());
            Assert.True(rc == 0 && LastResult(output) == "result: passed", $"{script} ({setup}): exit {rc}, {LastResult(output) ?? output}");
        }
        finally { Remove(dir); }
    }

    [Fact]
    public void HostileDocumentIsUsedWithoutItsBadValues()
    {
        var dir = NewDataDir();
        try
        {
            Assert.Equal(0, Run(out _, "--data-dir", dir, "backend", "fault", "/config/BaseData.json", "--body", Fixture("base_hostile.json")));
            var lines = new List<string>();
            // A passed result alone would prove little, as the same script also passes for answers
            // that can't be parsed. The log lines below show that the server's document was the
            // one used.
            Run(out var output, lines, "--data-dir", dir, "headless", "--script", Script("startup_fallback"));
            Assert.Equal("result: passed", LastResult(output));
            Assert.Contains("config: BaseData from server", lines);
            Assert.Contains("config: BaseData: dropped MenuAds[0] (12 is not an ad network)", lines);
            Assert.Contains("config: BaseData: dropped Share.FacebookShare (not an http or https address)", lines);
            // A number over its limit is lowered to the limit, 100000 to 300, where the two
            // entries above are left out altogether.
            Assert.Contains("config: BaseData: dropped AdsDelay.LevelFailedDelay (100000 s is over 300 s; 300 used)", lines);
            // What could be used was: the first usable menu-ad network (2) chose the start-up's path.
            Assert.Contains("ads: network 2: first interstitial failed to load (no ads yet)", lines);
        }
        finally { Remove(dir); }
    }

    [Fact]
    public void CorruptRecordIsKeptAsideAndTheStartupGoesOn()
    {
        var dir = NewDataDir();
        try
        {
            Directory.CreateDirectory(dir);
            // The bytes end inside the value of isRated, after a complete isPromoCodeApplied. The
            // rewritten record must therefore keep the first as true and hold false for the
            // second.
            var bytes = "{\"isPromoCodeApplied\": true, \"isRated\": tr"u8.ToArray();
            File.WriteAllBytes(Path.Combine(dir, "GameData.dat"), bytes);
            var lines = new List<string>();
            int rc = Run(out var output, lines, "--data-dir", dir, "headless", "--script", Script("startup_online"));
            // The online script checks the rewritten record holds isPromoCodeApplied false; this one had it true.
            Assert.Contains("step 11", LastResult(output));
            // Exactly one copy may be set aside, and it must equal the damaged bytes, so nothing
            // of the player's file is lost by the rewrite.
            var aside = Assert.Single(Directory.GetFiles(dir, "GameData.dat.corrupt-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            var record = File.ReadAllText(Path.Combine(dir, "GameData.dat"));
            Assert.Contains("\"isPromoCodeApplied\":true", record);
            Assert.Contains("\"isRated\":false", record);
            Assert.Single(lines, l => l.StartsWith("service record: ", StringComparison.Ordinal)
                && l.Contains("kept isPromoCodeApplied, the file as it was is kept as GameData.dat.corrupt-", StringComparison.Ordinal));
        }
        finally { Remove(dir); }
    }

    [Fact]
    public void SecondStartCountsTheInstallOnce()
    {
        var dir = NewDataDir();
        try
        {
            // The first run registers the install in this data folder; the second must find that
            // and stay silent about the download count.
            Assert.Equal(0, Run(out _, "--data-dir", dir, "headless", "--script", Script("startup_online")));
            var lines = new List<string>();
            Run(out _, lines, "--data-dir", dir, "headless", "--script", Script("startup_online"));
            Assert.DoesNotContain(lines, l => l.StartsWith("Download count", StringComparison.Ordinal));
            Assert.Equal(0, Run(out var rows, "--data-dir", dir, "backend", "show", "installs"));
            // The backend prints a row a line, so a second install row would fail here, while a
            // second count on the same row would fail the install_count check below.
            var row = Assert.Single(rows.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("\"package_id\":\"com.rollcourse.game\"", row);
            Assert.Contains("\"install_count\":1", row);
        }
        finally { Remove(dir); }
    }

    [Fact]
    public void HeadlessAddressesAreLoggedAndShownButNeverLaunched()
    {
        if (OperatingSystem.IsWindows()) return; // the opener stand-in is a shell script
        var dir = NewDataDir();
        var bin = Path.Combine(dir, "bin");
        // Exists only if the fake opener ran, since the script appends its arguments to this file;
        // its absence is the proof that nothing was launched.
        var record = Path.Combine(dir, "launched.txt");
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // Creates the data folder as well, being its parent, so the script file can be written
            // there later.
            Directory.CreateDirectory(bin);
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\necho \"$@\" >> '{record}'\n");
            // Without the execute bit the shell lookup would pass over this file and could reach a
            // real opener further down PATH.
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The folder goes in front so that this xdg-open is found before an installed one. The
            // change is process-wide, hence the restore in the finally block; had PATH been unset,
            // restoring null removes it again.
            Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);
            var script = Path.Combine(dir, "like.json");
            File.WriteAllText(script, """
                [{"wait": 3.3}, {"tap": "handler:_FreeBtn_Pressed"}, {"wait": 1}, {"tap": "handler:LikeGame"},
                 {"expectLog": "open address: https://"}, {"expectVisible": "text:Not opened: this run has no window."},
                 {"tap": "text:Close"}, {"wait": 0.2}, {"expectHidden": "text:Close"}]
                """);
            int rc = Run(out var output, "--data-dir", dir, "headless", "--scene", "Menu", "--script", script);
            Assert.True(rc == 0, LastResult(output) ?? output);
            Assert.False(File.Exists(record), "the opener was started");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Remove(dir);
        }
    }

    [Theory]
    [InlineData("--device @missing.json headless", "device profile '")]
    [InlineData("--device @notjson.json headless", "not valid JSON")]
    [InlineData("--device @badpackage.json headless", "is not a package id")]
    [InlineData("--next-scene Nowhere headless", "--next-scene: no scene 'Nowhere'")]
    [InlineData("--next-scene Loader headless", "part of the start-up itself")]
    [InlineData("--next-scene Demo headless --scene Menu", "give --scene or --next-scene, not both")]
    [InlineData("--backend ftp://example.com headless", "--backend")]
    public void BadServiceOptionsExitTwoWithOneLine(string line, string message)
    {
        var dir = NewDataDir();
        try
        {
            // The folder must exist before the run because the bad profiles are written into it
            // first. No missing.json is written: that case needs the path to lead nowhere.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "notjson.json"), "device: yes");
            File.WriteAllText(Path.Combine(dir, "badpackage.json"), "{\"packageId\": \"rm -rf\"}");
            var args = line.Split(' ').Select(a => a.StartsWith('@') ? Path.Combine(dir, a[1..]) : a);
            int rc = Run(out var output, new[] { "--data-dir", dir }.Concat(args).ToArray());
            Assert.Equal(2, rc);
            // Output and errors share one writer, so the error lines are picked out by their
            // "error: " mark. Single then fails both on silence and on a second error line.
            var errors = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("error: ", StringComparison.Ordinal)).ToList();
            Assert.Contains(message, Assert.Single(errors));
        }
        finally { Remove(dir); }
    }

    [Fact]
    public void NextSceneStartsAtTheLoaderAndHandsOverToThatScene()
    {
        var dir = NewDataDir();
        try
        {
            Directory.CreateDirectory(dir);
            var script = Path.Combine(dir, "next.json");
            // The order of steps carries the test: the run has to be in Loader first, and reach
            // Demo within the timeout, before the log is searched for the start-up's line.
            File.WriteAllText(script, """[{"expectScene": "Loader"}, {"waitScene": "Demo", "timeout": 3}, {"expectLog": "startup: BaseScene"}]""");
            int rc = Run(out var output, "--data-dir", dir, "--next-scene", "Demo", "headless", "--script", script);
            Assert.True(rc == 0, LastResult(output) ?? output);
        }
        finally { Remove(dir); }
    }

    [Fact]
    public void AnUnreachableDeviceStartsOffline()
    {
        var dir = NewDataDir();
        try
        {
            Directory.CreateDirectory(dir);
            var device = Path.Combine(dir, "device.json");
            // Here the device profile cuts the network, with no "--backend off". The script is the
            // one that case uses, so both roads must look the same to the player; the log line
            // below tells them apart by its reason.
            File.WriteAllText(device, """{"packageId": "com.rollcourse.game", "version": "1.0.0", "architecture": "arm64-v8a", "reachable": false}""");
            var lines = new List<string>();
            int rc = Run(out var output, lines, "--data-dir", dir, "--device", device, "headless", "--script", Script("startup_offline"));
            Assert.True(rc == 0, LastResult(output) ?? output);
            Assert.Contains("services: offline (the device has no network)", lines);
        }
        finally { Remove(dir); }
    }

    /// <summary>
    /// Gives a path without creating it. Tests that write files before their first run create the
    /// folder themselves; the others leave that to the run.
    /// </summary>
    static string NewDataDir() => Path.Combine(Path.GetTempPath(), "rollcourse-startup-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs in finally blocks, where an exception would hide the failed assertion. A folder that
    /// was never created is covered too, since DirectoryNotFoundException is an IOException.
    /// </summary>
    static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Takes the last matching line, trimmed so that a carriage return doesn't spoil comparisons,
    /// or null when the run ended without a result; callers then show the whole output instead.
    /// </summary>
    static string? LastResult(string output) =>
        output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal));

    static int Run(out string output, params string[] args) => Run(out output, null, args);

    /// <summary>
    /// Runs one command line between two engine resets, so neither an earlier test nor this one
    /// leaks engine state. The log is collected into lines when a list is given; with null the
    /// current sink stays in place.
    /// </summary>
    static int Run(out string output, List<string>? lines, params string[] args)
    {
        Engine.ResetAll();
        var writer = new StringWriter();
        var sink = Log.Sink;
        // The lock keeps the list whole if log lines arrive from more than one thread.
        if (lines != null) Log.Sink = line => { lock (lines) lines.Add(line); };
        try { return CommandLine.Run(args, new CliEnvironment { Out = writer, Err = writer }); }
        finally
        {
            // In the finally block so that a run that throws still gives back the sink and resets
            // the engine.
            Log.Sink = sink;
            output = writer.ToString();
            Engine.ResetAll();
            PlayerPrefs.Open(null);
        }
    }
}
