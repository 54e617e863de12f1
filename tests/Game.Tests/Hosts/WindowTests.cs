/*
 * Runs the shot command against the real scenes, once expecting an image file and once with no
 * display to open. Both tests go through Run, which gathers all output into one string and resets
 * the engine on both sides. They change process-wide state, namely the error stream and an
 * environment variable, and must put it back.
 */
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Hosts;

/// <summary>The window commands on the real content: a screenshot of the showcase, and the no-display message.</summary>
[Collection("Engine")]
public sealed class WindowTests
{
    /// <summary>
    /// Out, Err and the console's error stream share one writer, so a caller finds a message
    /// whichever way it was sent. The stream is restored in a finally block because later tests use
    /// the same console.
    /// </summary>
    static (int Code, string Output) Run(params string[] args)
    {
        Engine.ResetAll();
        var output = new StringWriter();
        // The window host speaks to the console's error stream itself.
        var console = Console.Error;
        Console.SetError(output);
        int rc;
        try { rc = CommandLine.Run(args, new CliEnvironment { Out = output, Err = output }); }
        finally { Console.SetError(console); }
        Engine.ResetAll();
        PlayerPrefs.Open(null);
        return (rc, output.ToString());
    }

    [DisplayFact]
    public void ShotOfTheShowcaseWritesAPng()
    {
        var dir = Directory.CreateTempSubdirectory("rollcourse-shot").FullName;
        try
        {
            var png = Path.Combine(dir, "demo.png");
            var (rc, output) = Run("--data-dir", dir, "shot", "--scene", "Demo", "--after", "0.5", "--out", png, "--size", "640x360");
            Assert.True(rc == 0, output);
            var bytes = File.ReadAllBytes(png);
            Assert.True(bytes.Length > 1000, "screenshot too small");
            // A PNG file begins with the byte 0x89 followed by the letters PNG.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AWindowWithoutADisplaySaysSoInOneLine()
    {
        var old = Environment.GetEnvironmentVariable("DISPLAY");
        // Points at a display number where no server is expected. This failure gives exit code 1,
        // unlike the 2 used for bad arguments.
        Environment.SetEnvironmentVariable("DISPLAY", ":987");
        try
        {
            var dir = Directory.CreateTempSubdirectory("rollcourse-nodisplay").FullName;
            var (rc, output) = Run("--data-dir", dir, "shot", "--scene", "Demo", "--after", "0.5", "--out", Path.Combine(dir, "x.png"));
            Directory.Delete(dir, true);
            Assert.Equal(1, rc);
            Assert.Contains("no display", output);
            Assert.DoesNotContain("   at ", output);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", old); }
    }
}
