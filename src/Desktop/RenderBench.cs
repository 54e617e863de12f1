namespace Rollcourse.Desktop;

public sealed record RenderBenchResult(double OursMsPerFrame, double RawMsPerFrame, double StartupSeconds, long PeakMemoryBytes, string? Error);

/// <summary>Render timing for the bench command: the engine's frame against raw Raylib drawing the same primitives.</summary>
public static class RenderBench
{
    public static RenderBenchResult Measure(string sceneName, int width, int height, int frames) =>
        new(0, 0, 0, 0, "render bench not available");
}
