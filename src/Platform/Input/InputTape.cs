using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Receives what a host feeds the engine, in order: every input change between <see cref="Input.BeginFrame"/>
/// and <see cref="Engine.Frame"/>, then the frame itself with its duration. Feeding the same calls again
/// repeats the run exactly, which is what a replay is.
/// </summary>
public interface IInputTapeSink
{
    void Key(KeyCode key, bool held);
    void Pointer(Vector2 topLeftPixels, bool leftDown);
    void Stick(Vector2 stick);
    void ScreenSize(int width, int height);
    /// <summary>The engine starts a frame of <paramref name="realDelta"/> seconds (after clamping).</summary>
    void Frame(float realDelta);
    /// <summary>A background scene load switched scenes at the end of the frame now running.</summary>
    void SceneActivated();
}

public static class InputTape
{
    /// <summary>Where input goes as it is fed; null: nothing records.</summary>
    public static IInputTapeSink? Recorder { get; set; }

    /// <summary>Frame durations in the window are whole ticks of this many per second, so a replay stores a small step per frame.</summary>
    public const int TicksPerSecond = 10000;

    /// <summary>Rounds a frame duration to whole ticks; the same duration read back from a replay gives the same float.</summary>
    public static float Quantize(float seconds) =>
        float.IsFinite(seconds) ? FromTicks((long)Math.Round(seconds * (double)TicksPerSecond)) : 0f;

    public static float FromTicks(long ticks) => (float)(ticks / (double)TicksPerSecond);

    [ResetStatics]
    internal static void Reset() => Recorder = null;
}
