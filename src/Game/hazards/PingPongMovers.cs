using System.Numerics;
using Rollcourse.Platform;

#pragma warning disable CS8981 // course files name some of these components in lower case

namespace Rollcourse.Game;

/// <summary>Axes a leg's tween names; the others keep their value.</summary>
[Flags]
public enum LegAxes { None = 0, X = 1, Y = 2, Z = 4, XYZ = X | Y | Z }

/// <summary>How a moved object's start delay follows from its index i in its array.</summary>
public enum LegDelay
{
    /// <summary>The row's own per-leg delays.</summary>
    Fixed,
    /// <summary>(2i + 2) / 5: 0.4, 0.8, 1.2, ...</summary>
    WaveA,
    /// <summary>2i / 5: 0, 0.4, 0.8, ...</summary>
    WaveB,
    /// <summary>i + 2.</summary>
    WaveC,
    /// <summary>2i + 1.</summary>
    WaveD,
    /// <summary>2i + 6.</summary>
    WaveE,
    /// <summary>The member's editor-set lag, the same for every element.</summary>
    Lag,
}

/// <summary>
/// One row of a mover: which objects, which property in which space on which axes, the two leg targets,
/// durations, delay rule and easing. Rows are static data shared by every instance of a member.
/// </summary>
public sealed class LegRow
{
    /// <summary>The moved array of the member (null for a single-object row).</summary>
    public Func<PingPongMover, GameObject?[]?>? Many;
    /// <summary>The single moved object of the member.</summary>
    public Func<PingPongMover, GameObject?>? One;
    /// <summary>Element of <see cref="Many"/> moved by this row; -1 moves every element in index order.</summary>
    public int Index = -1;
    public TweenKind Kind = TweenKind.MoveTo;
    public bool Local = true;
    public LegAxes Axes;
    public Vector3 Target1, Target2;
    /// <summary>Targets come from the member's editor-set fields (<see cref="PingPongMover.FieldTarget"/>).</summary>
    public bool FromFields;
    public float Duration1 = 1f, Duration2 = 1f;
    public LegDelay Delay;
    public float Delay1, Delay2;
    public Ease Ease1 = Ease.Linear, Ease2 = Ease.Linear;
}

/// <summary>The whole behaviour of one mover member: its rows, leg names, start wait and leg periods.</summary>
public sealed class LegTable
{
    public string Leg1 = "AfterStat1", Leg2 = "AfterStat2";
    /// <summary>Wait before the first leg once the object is first active.</summary>
    public float StartWait;
    /// <summary>Time from leg 1 to leg 2 and back; ignored when <see cref="Chained"/>.</summary>
    public float P1, P2;
    /// <summary>The next leg starts when the leg's tween completes instead of on a timer.</summary>
    public bool Chained;
    /// <summary>False for movers that wait for the ball (the trigger calls leg 1).</summary>
    public bool AutoStart = true;
    public LegRow[] Rows = Array.Empty<LegRow>();

    /// <summary>A single-axis row: the two targets go to the named axis.</summary>
    public static LegRow Row(Func<PingPongMover, GameObject?[]?> many, int index, TweenKind kind, bool local, LegAxes axis,
        float t1, float t2, float duration, LegDelay delay, Ease ease, float d1 = 0f, float d2 = 0f) => new()
    {
        Many = many, Index = index, Kind = kind, Local = local, Axes = axis,
        Target1 = OnAxis(axis, t1), Target2 = OnAxis(axis, t2),
        Duration1 = duration, Duration2 = duration, Delay = delay, Delay1 = d1, Delay2 = d2, Ease1 = ease, Ease2 = ease,
    };

    /// <summary>The same for a single-object field.</summary>
    public static LegRow Row(Func<PingPongMover, GameObject?> one, TweenKind kind, bool local, LegAxes axis,
        float t1, float t2, float duration, Ease ease, float d1 = 0f, float d2 = 0f) => new()
    {
        One = one, Kind = kind, Local = local, Axes = axis,
        Target1 = OnAxis(axis, t1), Target2 = OnAxis(axis, t2),
        Duration1 = duration, Duration2 = duration, Delay1 = d1, Delay2 = d2, Ease1 = ease, Ease2 = ease,
    };

    static Vector3 OnAxis(LegAxes axis, float v) => new(
        (axis & LegAxes.X) != 0 ? v : 0f, (axis & LegAxes.Y) != 0 ? v : 0f, (axis & LegAxes.Z) != 0 ? v : 0f);

    public const TweenKind Move = TweenKind.MoveTo, Turn = TweenKind.RotateTo, Size = TweenKind.ScaleTo;
    public const bool Local = true, World = false;
    public const int All = -1;
}

/// <summary>
/// Base of the to-and-fro movers: two legs, each sending every moved object toward its leg target, each
/// starting the other after a fixed period or on completion of its tween. A member only declares its
/// editor-set fields, its table and its two leg operations (which timers and completion callbacks name).
/// Missing array elements and empty references are skipped, so a short array never stops the cycle.
/// </summary>
public abstract class PingPongMover : Component
{
    protected abstract LegTable Table { get; }
    /// <summary>The member's rows, for tools and tests.</summary>
    public LegTable MoverTable => Table;

    [NonSerialized] bool _chainFree;

    protected override void Start()
    {
        var t = Table;
        if (!t.AutoStart) return;
        if (t.StartWait > 0f) Invoke(t.Leg1, t.StartWait);
        else RunLeg(1);
    }

    /// <summary>Editor-set element lag of members whose delay rule is <see cref="LegDelay.Lag"/>.</summary>
    protected virtual float Lag => 0f;

    /// <summary>Targets of rows that read the member's fields.</summary>
    protected internal virtual Vector3 FieldTarget(LegRow row, int leg) => leg == 1 ? row.Target1 : row.Target2;

    /// <summary>Work a member does at the start of a leg, before its tweens.</summary>
    protected virtual void BeforeLeg(int leg) { }

    /// <summary>Work a member does after a leg's tweens, before its timer.</summary>
    protected virtual void AfterLeg(int leg) { }

    /// <summary>Runs leg 1 or 2: every row's tweens in table order, then the timer for the other leg.</summary>
    protected void RunLeg(int leg)
    {
        var t = Table;
        _chainFree = t.Chained;
        BeforeLeg(leg);
        var rows = t.Rows;
        for (int r = 0; r < rows.Length; r++) IssueRow(rows[r], leg);
        AfterLeg(leg);
        if (!t.Chained) Invoke(leg == 1 ? t.Leg2 : t.Leg1, leg == 1 ? t.P1 : t.P2);
    }

    void IssueRow(LegRow row, int leg)
    {
        if (row.One != null)
        {
            var go = row.One(this);
            if (go != null) Send(row, leg, go, 0);
            return;
        }
        var arr = row.Many?.Invoke(this);
        if (arr == null) return;
        if (row.Index >= 0)
        {
            if (row.Index < arr.Length && arr[row.Index] is { } one) Send(row, leg, one, row.Index);
            return;
        }
        for (int i = 0; i < arr.Length; i++)
            if (arr[i] is { } go) Send(row, leg, go, i);
    }

    /// <summary>Start delay of element <paramref name="i"/> under a row's rule.</summary>
    public float DelayOf(LegRow row, int leg, int i) => row.Delay switch
    {
        LegDelay.WaveA => (2f * i + 2f) / 5f,
        LegDelay.WaveB => 2f * i / 5f,
        LegDelay.WaveC => i + 2f,
        LegDelay.WaveD => 2f * i + 1f,
        LegDelay.WaveE => 2f * i + 6f,
        LegDelay.Lag => Lag,
        _ => leg == 1 ? row.Delay1 : row.Delay2,
    };

    void Send(LegRow row, int leg, GameObject go, int i)
    {
        var target = row.FromFields ? FieldTarget(row, leg) : leg == 1 ? row.Target1 : row.Target2;
        var t = Table;
        // In a chained member one tween per leg carries the next leg, so the cycle never multiplies.
        string? next = null;
        if (_chainFree) { next = leg == 1 ? t.Leg2 : t.Leg1; _chainFree = false; }
        var args = new TweenArgs
        {
            X = (row.Axes & LegAxes.X) != 0 ? target.X : null,
            Y = (row.Axes & LegAxes.Y) != 0 ? target.Y : null,
            Z = (row.Axes & LegAxes.Z) != 0 ? target.Z : null,
            Local = row.Local,
            Duration = leg == 1 ? row.Duration1 : row.Duration2,
            Delay = DelayOf(row, leg, i),
            Ease = leg == 1 ? row.Ease1 : row.Ease2,
            OnComplete = next,
            CallbackTarget = next != null ? gameObject : null,
        };
        Tween.Start(go, row.Kind, args);
    }
}

// ---- The members. Each row below is the member's whole motion. ----

public class StepsMovingThread : PingPongMover
{
    public GameObject?[] Rocks = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((StepsMovingThread)m).Rocks, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, 72f, 27f, 2.5f, LegDelay.WaveA, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class StepsMovingThreadT : PingPongMover
{
    public GameObject?[] Rocks = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((StepsMovingThreadT)m).Rocks, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, -285f, -338f, 2.5f, LegDelay.WaveA, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class StepsPianoMove : PingPongMover
{
    public GameObject?[] Rocks = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((StepsPianoMove)m).Rocks, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, -0.6f, 0.9f, 2.5f, LegDelay.WaveB, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class StepsToandFro : PingPongMover
{
    public GameObject?[] Rocks = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((StepsToandFro)m).Rocks, LegTable.All, LegTable.Move, LegTable.World, LegAxes.X, 1.2f, -1.2f, 2.5f, LegDelay.WaveC, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class ThreadsStepsMove : PingPongMover
{
    public GameObject?[] Rocks = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 3f, P2 = 3f, Rows = [LegTable.Row(static m => ((ThreadsStepsMove)m).Rocks, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, -0.77f, 0.77f, 3f, LegDelay.WaveA, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class MoveThreadPlates : PingPongMover
{
    public GameObject?[] Rocks = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((MoveThreadPlates)m).Rocks, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, -62f, -70f, 2.5f, LegDelay.WaveA, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class platesmove : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((platesmove)m).Steps, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, -0.4f, 0.4f, 2.5f, LegDelay.WaveD, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class Platesmovewithboxe : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 3f, P2 = 3f, Rows = [LegTable.Row(static m => ((Platesmovewithboxe)m).Steps, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, -2.75f, 2.75f, 3f, LegDelay.WaveE, Ease.Linear)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class BoxesUpDown : PingPongMover
{
    public GameObject?[] Boxes = Array.Empty<GameObject?>();
    public float lag = 2f;
    static readonly LegTable T = new() { P1 = 1.5f, P2 = 1.5f, Rows = [LegTable.Row(static m => ((BoxesUpDown)m).Boxes, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.Z, -0.75f, 0.5f, 0.5f, LegDelay.Lag, Ease.Spring)] };
    protected override LegTable Table => T;
    protected override float Lag => lag;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class SinglePalteMoveLvl5 : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    public GameObject?[] WaterSteps = Array.Empty<GameObject?>();
    static readonly LegTable T = new()
    {
        P1 = 2.5f, P2 = 2.5f,
        Rows =
        [
            LegTable.Row(static m => ((SinglePalteMoveLvl5)m).Steps, 0, LegTable.Move, LegTable.Local, LegAxes.Z, 15.4f, 25.4f, 2.5f, LegDelay.Fixed, Ease.EaseInOutSine),
            LegTable.Row(static m => ((SinglePalteMoveLvl5)m).WaterSteps, LegTable.All, LegTable.Move, LegTable.Local, LegAxes.X, -0.75f, 0.75f, 2.5f, LegDelay.WaveE, Ease.EaseInSine),
        ],
    };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class LiftToFroLvl2 : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new()
    {
        P1 = 3f, P2 = 3f,
        Rows =
        [
            LegTable.Row(static m => ((LiftToFroLvl2)m).Steps, 0, LegTable.Move, LegTable.Local, LegAxes.X, 0f, -60f, 2f, LegDelay.Fixed, Ease.EaseInOutSine, 0.2f, 0.2f),
            LegTable.Row(static m => ((LiftToFroLvl2)m).Steps, 1, LegTable.Move, LegTable.Local, LegAxes.X, -35f, -35f, 2f, LegDelay.Fixed, Ease.EaseInOutSine, 0.5f, 0.5f),
            LegTable.Row(static m => ((LiftToFroLvl2)m).Steps, 2, LegTable.Move, LegTable.Local, LegAxes.X, -60f, 0f, 2f, LegDelay.Fixed, Ease.EaseInOutSine, 0.3f, 0.3f),
        ],
    };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class SinglePlateToFroLvl2 : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new()
    {
        P1 = 2.5f, P2 = 2.5f,
        Rows =
        [
            LegTable.Row(static m => ((SinglePlateToFroLvl2)m).Steps, 0, LegTable.Move, LegTable.Local, LegAxes.X, 7.7f, -2.6f, 2.5f, LegDelay.Fixed, Ease.EaseInOutSine),
            LegTable.Row(static m => ((SinglePlateToFroLvl2)m).Steps, 1, LegTable.Move, LegTable.Local, LegAxes.Z, -29f, -14f, 2.5f, LegDelay.Fixed, Ease.EaseInOutSine),
        ],
    };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class ZdirMovePlate : PingPongMover
{
    public GameObject? Motham;
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((ZdirMovePlate)m).Motham, LegTable.Move, LegTable.Local, LegAxes.Z, -177.5f, -188.5f, 2.5f, Ease.Linear)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class MeveStep : PingPongMover
{
    public GameObject? Step;
    static readonly LegTable T = new() { P1 = 2f, P2 = 2f, Rows = [LegTable.Row(static m => ((MeveStep)m).Step, LegTable.Move, LegTable.Local, LegAxes.X, 7f, -7f, 2f, Ease.EaseInOutSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class MovePlateTen : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((MovePlateTen)m).Steps, 0, LegTable.Move, LegTable.Local, LegAxes.X, 162.5f, 151.5f, 2.5f, LegDelay.Fixed, Ease.EaseInOutSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class MoveSinglePlate : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2.5f, P2 = 2.5f, Rows = [LegTable.Row(static m => ((MoveSinglePlate)m).Steps, 0, LegTable.Move, LegTable.Local, LegAxes.X, 6f, -6f, 2.5f, LegDelay.Fixed, Ease.EaseInOutSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class RotateHorizon : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2f, P2 = 2f, Rows = [LegTable.Row(static m => ((RotateHorizon)m).Steps, 0, LegTable.Turn, LegTable.Local, LegAxes.X, 80f, 100f, 2f, LegDelay.Fixed, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class SeaSawMove : PingPongMover
{
    public GameObject?[] Plates = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2f, P2 = 2f, Rows = [LegTable.Row(static m => ((SeaSawMove)m).Plates, LegTable.All, LegTable.Turn, LegTable.Local, LegAxes.X, 80f, 100f, 2f, LegDelay.WaveE, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class HammerLeftRight : PingPongMover
{
    public GameObject? MySutthi;
    static readonly LegTable T = new() { StartWait = 4f, P1 = 0.7f, P2 = 0.7f, Rows = [LegTable.Row(static m => ((HammerLeftRight)m).MySutthi, LegTable.Turn, LegTable.World, LegAxes.X, 0f, 85f, 0.5f, Ease.EaseInCirc)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class TwoSidesHammerHit : PingPongMover
{
    public GameObject? MySutthi;
    static readonly LegTable T = new() { StartWait = 4f, P1 = 0.7f, P2 = 0.7f, Rows = [LegTable.Row(static m => ((TwoSidesHammerHit)m).MySutthi, LegTable.Turn, LegTable.World, LegAxes.X, 85f, 275f, 0.6f, Ease.EaseInCirc)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class HammerRotate : PingPongMover
{
    public GameObject? ThirigeSutthi;
    static readonly LegTable T = new() { P1 = 1f, P2 = 3.5f, Rows = [LegTable.Row(static m => ((HammerRotate)m).ThirigeSutthi, LegTable.Turn, LegTable.World, LegAxes.Z, 0f, 40f, 0.75f, Ease.EaseInBack)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class LightPoleMove : PingPongMover
{
    public GameObject? Basement;
    public GameObject? Pole;
    static readonly LegTable T = new()
    {
        StartWait = 3f, P1 = 1.8f, P2 = 1.8f,
        Rows =
        [
            LegTable.Row(static m => ((LightPoleMove)m).Basement, LegTable.Turn, LegTable.World, LegAxes.Z, 180f, 0f, 0.5f, Ease.EaseOutSine),
            LegTable.Row(static m => ((LightPoleMove)m).Pole, LegTable.Turn, LegTable.Local, LegAxes.Z, 180f, 0f, 0.5f, Ease.EaseOutSine),
        ],
    };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class BoxesScaleAi : PingPongMover
{
    public GameObject?[] GiftBoxes = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 2f, P2 = 2f, Rows = [LegTable.Row(static m => ((BoxesScaleAi)m).GiftBoxes, 0, LegTable.Size, LegTable.Local, LegAxes.Z, 0.3f, 0f, 0.75f, LegDelay.Fixed, Ease.EaseInCirc, 0.5f, 0f)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class SeaSawLvl3 : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { Chained = true, Rows = [LegTable.Row(static m => ((SeaSawLvl3)m).Steps, 0, LegTable.Turn, LegTable.Local, LegAxes.X, 80f, 100f, 2f, LegDelay.Fixed, Ease.EaseInSine)] };
    protected override LegTable Table => T;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class MoveToandFro : PingPongMover
{
    public GameObject? Pole;
    public float x1, y1, z1, x2, y2, z2;
    static readonly LegTable T = new()
    {
        Leg1 = nameof(LongDist), Leg2 = nameof(ShortDist), Chained = true,
        Rows = [new LegRow { One = static m => ((MoveToandFro)m).Pole, Kind = LegTable.Move, Local = true, Axes = LegAxes.XYZ, FromFields = true, Duration1 = 1f, Duration2 = 1f, Delay1 = 0.6f, Delay2 = 0.5f }],
    };
    protected override LegTable Table => T;
    protected internal override Vector3 FieldTarget(LegRow row, int leg) => leg == 1 ? new(x1, y1, z1) : new(x2, y2, z2);
    public void LongDist() => RunLeg(1);
    public void ShortDist() => RunLeg(2);
}

public class ScaleObject : PingPongMover
{
    public GameObject? Pole;
    public float x1, y1, z1, x2, y2, z2;
    static readonly LegTable T = new()
    {
        Leg1 = nameof(LongDist), Leg2 = nameof(ShortDist), Chained = true,
        Rows = [new LegRow { One = static m => ((ScaleObject)m).Pole, Kind = LegTable.Size, Local = true, Axes = LegAxes.XYZ, FromFields = true, Duration1 = 0.5f, Duration2 = 1f, Delay1 = 0.6f, Delay2 = 0.5f }],
    };
    protected override LegTable Table => T;
    protected internal override Vector3 FieldTarget(LegRow row, int leg) => leg == 1 ? new(x1, y1, z1) : new(x2, y2, z2);
    public void LongDist() => RunLeg(1);
    public void ShortDist() => RunLeg(2);
}

/// <summary>
/// Two stages that trade heights: leg 1 lifts stage 0 to <see cref="Up_Val"/> while stage 1 sinks to
/// <see cref="Down_Val"/>, leg 2 the other way round. Only stage 0's tween chains the next leg, so each
/// leg runs once per cycle and the cycle lasts two tweens (4 s).
/// </summary>
public class StagesUpDown : PingPongMover
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    public float Up_Val, Down_Val;
    static readonly LegTable T = new()
    {
        Chained = true,
        Rows =
        [
            new LegRow { Many = static m => ((StagesUpDown)m).Steps, Index = 0, Axes = LegAxes.Y, FromFields = true, Duration1 = 2f, Duration2 = 2f },
            new LegRow { Many = static m => ((StagesUpDown)m).Steps, Index = 1, Axes = LegAxes.Y, FromFields = true, Duration1 = 2f, Duration2 = 2f },
        ],
    };
    protected override LegTable Table => T;
    protected internal override Vector3 FieldTarget(LegRow row, int leg)
    {
        bool up = (row.Index == 0) == (leg == 1);
        return new Vector3(0f, up ? Up_Val : Down_Val, 0f);
    }
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}
