/*
 * Shared helpers for tween tests: components that receive tween callbacks, and a base class that
 * resets the engine, steps it in 60 Hz frames and compares with a tolerance. Tests derive from
 * TweenTestBase, take an object with a Probe from Make, start tweens on it and call Run before
 * reading what the Probe recorded.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Tweening;

/// <summary>Records what tweens call back on it.</summary>
public sealed class Probe : Component
{
    public int Completed;
    public int CompletedWithArg;
    public object? LastArg;
    public readonly List<float> Values = new();
    public Action<Probe>? OnDone;
    public Action<Probe, float>? OnStep;

    /// <summary>
    /// Counts before calling the hook, so OnDone sees a total that includes this call; Step
    /// likewise stores its value first.
    /// </summary>
    public void Done() { Completed++; OnDone?.Invoke(this); }
    public void DoneWith(int n) { CompletedWithArg++; LastArg = n; }
    public void Step(float v) { Values.Add(v); OnStep?.Invoke(this, v); }
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>A completion-chained mover: each leg's tween, when done, runs the other leg.</summary>
public sealed class Swinger : Component
{
    public int Legs;
    /// <summary>
    /// Starts the next tween from inside a completion callback. OnComplete takes a method name, and
    /// the two methods name each other, so the chain continues until something stops it.
    /// </summary>
    public void AfterStat1() { Legs++; Tween.MoveTo(gameObject, new TweenArgs { X = 1f, Duration = 0.25f, Ease = Ease.Linear, OnComplete = nameof(AfterStat2) }); }
    public void AfterStat2() { Legs++; Tween.MoveTo(gameObject, new TweenArgs { X = -1f, Duration = 0.25f, Ease = Ease.Linear, OnComplete = nameof(AfterStat1) }); }
}

public abstract class TweenTestBase
{
    protected const float Dt = 1f / 60f;

    protected TweenTestBase() => Engine.ResetAll();

    protected static void Run(float seconds)
    {
        // Rounds to the nearest whole frame: 0.25 s is 15 frames.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    protected static (GameObject Go, Probe Probe) Make(string name = "obj")
    {
        var go = new GameObject(name);
        return (go, go.AddComponent<Probe>());
    }

    /// <summary>
    /// The limit is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the distance between the points, not each axis separately.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
