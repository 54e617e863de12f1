using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Tests.Hosts;

/// <summary>The window commands: the screenshot's clock and time limit, and the no-display message.</summary>
[Collection("Engine")]
public sealed class WindowTests
{
    static (int Code, string Output) Run(params string[] args) => Run(null, args);

    static (int Code, string Output) Run(Func<ISceneProvider>? scenes, params string[] args)
    {
        Engine.ResetAll();
        var output = new StringWriter();
        // The window host speaks to the console's error stream itself.
        var console = Console.Error;
        Console.SetError(output);
        int rc;
        try { rc = CommandLine.Run(args, new CliEnvironment { Out = output, Err = output, Provider = scenes }); }
        finally { Console.SetError(console); }
        Engine.ResetAll();
        PlayerPrefs.Open(null);
        return (rc, output.ToString());
    }

    // What the pictures show is held to reference pictures in the game's visual tests; here, the shot's
    // own clock: it counts frames whatever the time scale, and gives up at its wall-clock limit.
    [DisplayFact]
    public void ShotOfASceneThatOpensPausedStillFinishes()
    {
        var dir = Directory.CreateTempSubdirectory("rollcourse-shot").FullName;
        try
        {
            var png = Path.Combine(dir, "paused.png");
            var (rc, output) = Run(CodeScenes, "--data-dir", dir, "shot", "--scene", "Paused", "--after", "0.5", "--out", png, "--size", "320x180", "--timeout", "60");
            Assert.True(rc == 0, output);
            Assert.Contains($"result: saved {png}", output);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void ShotGivesUpAtItsTimeLimit()
    {
        var dir = Directory.CreateTempSubdirectory("rollcourse-shot").FullName;
        try
        {
            var png = Path.Combine(dir, "late.png");
            var (rc, output) = Run(CodeScenes, "--data-dir", dir, "shot", "--scene", "Paused", "--after", "100000", "--out", png, "--size", "320x180", "--timeout", "1.5");
            Assert.Equal(1, rc);
            Assert.Contains("result: failed: no screenshot within the 1.5 s time limit", output);
            Assert.False(File.Exists(png));
        }
        finally { Directory.Delete(dir, true); }
    }

    static ISceneProvider CodeScenes() => new CodeScenes(new Dictionary<string, Action>
    {
        ["Paused"] = () =>
        {
            new GameObject("Pauser").AddComponent<PauseOnAwake>();
            var cam = new GameObject("Camera");
            cam.AddComponent<Camera>();
        },
    });

    [Fact]
    public void AWindowWithoutADisplaySaysSoInOneLine()
    {
        var old = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", ":987");
        try
        {
            var dir = Directory.CreateTempSubdirectory("rollcourse-nodisplay").FullName;
            var png = Path.Combine(dir, "x.png");
            File.WriteAllText(png, "the picture of an earlier run");
            var (rc, output) = Run("--data-dir", dir, "shot", "--scene", "Demo", "--after", "0.5", "--out", png);
            // A shot that was never taken leaves the earlier picture as it was, and no temporary file.
            var kept = File.ReadAllText(png);
            var files = Directory.GetFiles(dir, "*.png*").Select(Path.GetFileName).ToArray();
            Directory.Delete(dir, true);
            Assert.Equal("the picture of an earlier run", kept);
            Assert.Equal(new[] { "x.png" }, files);
            Assert.Equal(1, rc);
            Assert.Contains("no display", output);
            Assert.DoesNotContain("   at ", output);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", old); }
    }
}
