using Rollcourse.Platform;

namespace Rollcourse.Tests.Hosts;

/// <summary>
/// A test that opens a window. Where no X display exists (DISPLAY unset) it is skipped with the reason;
/// `bash .ci/run` runs the tests under Xvfb so these run there.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

public static class Display
{
    public const string SkipReason = "no display: DISPLAY is not set (run the tests under xvfb-run, as .ci/run does)";

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
