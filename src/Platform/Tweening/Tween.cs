using System.Numerics;

namespace Rollcourse.Platform;

public enum TweenKind
{
    MoveTo, MoveFrom, RotateTo, RotateFrom, ScaleTo, ScaleFrom, ScaleAdd, PunchScale, ShakePosition, AudioTo, Value,
}

public enum LoopMode { None, Loop, PingPong }

/// <summary>The standard Penner curves by name, plus spring.</summary>
public enum Ease
{
    Linear,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    Spring,
}

/// <summary>
/// One tween request. Axes left null keep their value. Position and rotation are in world space unless
/// <see cref="Local"/>; scale is always local. Rotations are Euler degrees. For <see cref="TweenKind.Value"/>
/// the tween runs <see cref="From"/> to <see cref="To"/> and calls <see cref="OnUpdate"/> with the value each step;
/// for <see cref="TweenKind.AudioTo"/> <see cref="Volume"/> is the target volume of the object's audio source.
/// Callbacks name an operation on a component of <see cref="CallbackTarget"/> (default: the tweened object).
/// <see cref="OnUpdate"/> may take a float (the current value for Value tweens, the eased fraction for the
/// other kinds) or nothing. Punch and shake follow their own decaying envelope over the duration; the ease
/// does not bend it. A delayed tween reads its start values, and settles a conflict with a running tween
/// of the same kind, only when its delay has passed.
/// </summary>
public record struct TweenArgs()
{
    public float? X { get; init; }
    public float? Y { get; init; }
    public float? Z { get; init; }
    public bool Local { get; init; }
    public float Duration { get; init; } = 1f;
    public float Delay { get; init; }
    public Ease Ease { get; init; } = Ease.EaseOutExpo;
    public LoopMode Loop { get; init; }
    public float From { get; init; }
    public float To { get; init; }
    public float? Volume { get; init; }
    public string? OnComplete { get; init; }
    public object? OnCompleteArg { get; init; }
    public string? OnUpdate { get; init; }
    public GameObject? CallbackTarget { get; init; }
    /// <summary>Runs in real time, also while the game is paused (only for UI that must move on a pause page).</summary>
    public bool IgnoreTimeScale { get; init; }

    public TweenArgs(Vector3 target) : this() { X = target.X; Y = target.Y; Z = target.Z; }
}

/// <summary>The tweening facility. One engine, one request type; every moving or fading thing in the game goes through here.</summary>
public static class Tween
{
    public static void Start(GameObject target, TweenKind kind, in TweenArgs args) => TweenEngine.Start(target, kind, args);

    public static void MoveTo(GameObject target, in TweenArgs args) => Start(target, TweenKind.MoveTo, args);
    public static void MoveFrom(GameObject target, in TweenArgs args) => Start(target, TweenKind.MoveFrom, args);
    public static void RotateTo(GameObject target, in TweenArgs args) => Start(target, TweenKind.RotateTo, args);
    public static void RotateFrom(GameObject target, in TweenArgs args) => Start(target, TweenKind.RotateFrom, args);
    public static void ScaleTo(GameObject target, in TweenArgs args) => Start(target, TweenKind.ScaleTo, args);
    public static void ScaleFrom(GameObject target, in TweenArgs args) => Start(target, TweenKind.ScaleFrom, args);
    public static void ScaleAdd(GameObject target, in TweenArgs args) => Start(target, TweenKind.ScaleAdd, args);
    public static void PunchScale(GameObject target, in TweenArgs args) => Start(target, TweenKind.PunchScale, args);
    public static void ShakePosition(GameObject target, in TweenArgs args) => Start(target, TweenKind.ShakePosition, args);
    public static void AudioTo(GameObject target, in TweenArgs args) => Start(target, TweenKind.AudioTo, args);
    public static void ValueTo(GameObject target, in TweenArgs args) => Start(target, TweenKind.Value, args);

    /// <summary>Stops every tween on the object (no completion callbacks).</summary>
    public static void Stop(GameObject target) => TweenEngine.Stop(target, null);
    public static void Stop(GameObject target, TweenKind kind) => TweenEngine.Stop(target, kind);
    public static int CountOn(GameObject target) => TweenEngine.CountOn(target);
    public static int RunningCount => TweenEngine.RunningCount;

    /// <summary>Eased fraction of <paramref name="t"/> (0..1) for the named curve.</summary>
    public static float Evaluate(Ease ease, float t) => TweenEngine.Evaluate(ease, t);
}
