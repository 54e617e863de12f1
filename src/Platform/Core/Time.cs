namespace Rollcourse.Platform;

/// <summary>
/// Game time. Scaled time drives Update deltas, fixed steps, timers, waiting routines and tweens, so a
/// time scale of 0 freezes all of them; unscaled time keeps running for UI that must move while paused.
/// </summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;
    static float _timeScale = 1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float time { get; internal set; }
    static float _frameDelta;

    /// <summary>Scaled duration of this frame; inside a fixed step, the step (0.02 s).</summary>
    public static float deltaTime { get => InFixedStep ? FixedDeltaTime : _frameDelta; internal set => _frameDelta = value; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public static float fixedTime { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float fixedDeltaTime => FixedDeltaTime;

    /// <summary>
    /// Holds game time still, apart from <see cref="timeScale"/>: while set, frames advance only unscaled
    /// time. Used while something covers the game (an ad card), so the player's own pause (time scale 0)
    /// is neither seen nor undone by it.
    /// </summary>
    public static bool held { get; set; }

    internal static void Reset()
    {
        time = _frameDelta = unscaledTime = unscaledDeltaTime = fixedTime = 0f;
        frameCount = 0;
        _timeScale = 1f;
        held = false;
        InFixedStep = false;
    }
}
