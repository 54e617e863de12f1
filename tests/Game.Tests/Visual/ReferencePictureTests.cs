using System.Diagnostics;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using Rollcourse.Cli;

namespace Rollcourse.Game.Tests.Visual;

/// <summary>A test that opens a window: skipped where no X display exists; `.ci/run` runs the tests under Xvfb.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run, as .ci/run does)";
    }
}

/// <summary>
/// Screenshots of the real game, taken by the shot command, against the pictures in references/. The
/// shot runs fixed 1/60 s frames on a fresh data folder and a fixed window size, so each picture shows
/// the same moment every time; the comparison forgives software-GL differences and nothing bigger.
/// After a deliberate change to how things look, refresh the pictures with tools/refresh-pictures and
/// look at every one before committing.
/// </summary>
public sealed class ReferencePictureTests(ITestOutputHelper log)
{
    /// <summary>Set to 1 to write the screenshots as the new references instead of comparing.</summary>
    public const string RefreshVariable = "ROLLCOURSE_REFRESH_PICTURES";

    // Captured at this size, kept and compared at half of it: big enough for the UI to lay out as on
    // a small window, small enough for software GL to draw quickly and for the files to stay small.
    const int ShotWidth = 640, ShotHeight = 360, Keep = 2;

    // The menu's opening animation runs 3.3 s; the pages slide in within 1.3 s.
    const string ToLevelSelection = """[{"wait": 3.3}, {"tap": "handler:PlayBtn_Pressed"}]""";
    const string ToBallSelection = """[{"wait": 3.3}, {"tap": "handler:PlayBtn_Pressed"}, {"wait": 1.3}, {"tap": "handler:GotoCarSelection", "arg": 1}]""";

    // The published version is newer than the device's: the update dialog waits over the splash.
    static string UpdateDialog
    {
        get
        {
            var document = Path.Combine(Platform.ContentPaths.Root, "..", "tests", "fixtures", "services", "base_newer_version.json");
            return "[{\"fault\": \"/config/BaseData.json\", \"body\": " + System.Text.Json.JsonSerializer.Serialize(document) + "},"
                + " {\"expectDialog\": \"Please Update The Game To Latest Version!!!\", \"timeout\": 3}]";
        }
    }

    public static TheoryData<string, string, string> Pictures => new()
    {
        // reference name, shot arguments, script run before the countdown ("" for none)
        { "menu", "--scene Menu --after 3.3", "" },
        { "level-selection", "--scene Menu --after 1.3", ToLevelSelection },
        { "ball-selection", "--scene Menu --after 1.3", ToBallSelection },
        { "course-1", "--scene BallGame_Iron --level 1 --ball 1 --after 0", "" },
        { "course-10", "--scene BallGame_Iron --level 10 --ball 1 --after 0", "" },
        { "hazard-gallery", "--scene HazardGallery --after 1", "" },
        { "showcase", "--scene Demo --after 0.5", "" },
        // The start-up: the splash while the probe goes unanswered, and the update dialog over it.
        { "splash", "--after 1", """[{"fault": "/probe", "hang": true}]""" },
        { "update-dialog", "--after 0.2", UpdateDialog },
    };

    [DisplayTheory]
    [MemberData(nameof(Pictures))]
    public void ScreenshotMatchesItsReference(string name, string shotArguments, string script)
    {
        var dir = Directory.CreateTempSubdirectory("rollcourse-visual-").FullName;
        try
        {
            var png = Path.Combine(dir, name + ".png");
            var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "shot" };
            args.AddRange(shotArguments.Split(' '));
            args.AddRange(new[] { "--size", $"{ShotWidth}x{ShotHeight}", "--out", png, "--timeout", "60" });
            if (script.Length > 0)
            {
                var scriptPath = Path.Combine(dir, name + ".json");
                File.WriteAllText(scriptPath, script);
                args.AddRange(new[] { "--script", scriptPath });
            }
            var (rc, output) = Run(args.ToArray());
            Assert.True(rc == 0, $"shot {string.Join(' ', args)}: exit {rc}\n{output}");

            var shot = Picture.Load(png);
            Assert.True(shot.Width == ShotWidth && shot.Height == ShotHeight,
                $"the screenshot is {shot.Width}x{shot.Height}, not {ShotWidth}x{ShotHeight} (is the screen big enough? use xvfb-run -s \"-screen 0 1280x720x24\")");
            var actual = shot.Downscale(ShotWidth / Keep, ShotHeight / Keep);
            var comparison = new PictureComparison();
            var referencePath = Path.Combine(ReferenceFolder(), name + ".png");

            if (Environment.GetEnvironmentVariable(RefreshVariable) == "1")
            {
                // A flat frame is a window that drew nothing (or a plain loading page): never a reference.
                double contrast = comparison.Contrast(actual);
                Assert.True(contrast > 10, $"{name}: the screenshot is nearly flat (contrast {contrast:0.0}); not written as the reference");
                actual.Save(referencePath);
                return;
            }

            Assert.True(File.Exists(referencePath), $"no reference picture {referencePath}; make it with tools/refresh-pictures");
            var result = comparison.Compare(Picture.Load(referencePath), actual);
            log.WriteLine($"{name}: {result.Summary}");
            if (result.Matches) return;
            var keep = Path.Combine(Path.GetTempPath(), "rollcourse-visual");
            var actualPath = Path.Combine(keep, name + ".actual.png");
            var markedPath = Path.Combine(keep, name + ".cells.png");
            actual.Save(actualPath);
            comparison.Marked(Picture.Load(referencePath), actual).Save(markedPath);
            Assert.Fail($"{name} differs from {referencePath}: {result.Summary}.\n"
                + $"The screenshot is {actualPath}, its off cells are outlined in {markedPath}. "
                + "If the change is meant, refresh the references with tools/refresh-pictures and look at them.");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    internal static string ReferenceFolder([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "references");

    /// <summary>
    /// Runs the shot in a process of its own, exactly as a person types it: a window system and GL
    /// driver are made to be opened once per process, and a second window in the same process is
    /// sometimes refused.
    /// </summary>
    static (int Code, string Output) Run(string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        // The shot's own time limit ends it first; this only guards against a process that hangs on exit.
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, output + "\n(killed after 90 s)");
        }
        return (process.ExitCode, output + error.Result);
    }
}
