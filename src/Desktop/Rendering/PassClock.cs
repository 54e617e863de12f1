using System.Diagnostics;
using Raylib_cs;

namespace Rollcourse.Desktop.Rendering;

/// <summary>
/// Time of each drawing pass, for the bench. A GL driver works behind the calls, so a pass is only timed
/// by waiting for the GPU at its end; that wait stalls the pipeline, so it is on only for frames measured
/// for this and never in play.
/// </summary>
internal static class PassClock
{
    public static bool Enabled;
    static long _last;

    public static void Start()
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        GlDirect.Finish();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Milliseconds since the last start or lap, the GPU's work included; 0 when off.</summary>
    public static double Lap()
    {
        if (!Enabled) return 0;
        Rlgl.DrawRenderBatchActive();
        GlDirect.Finish();
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        return ms;
    }
}
