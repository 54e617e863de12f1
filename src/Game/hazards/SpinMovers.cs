using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>The spin beside a mover's legs: which call each leg starts, the angles of each call, what turns.</summary>
public sealed class SpinSpec
{
    /// <summary>Spin call started by leg 1 and by leg 2 (null: that leg starts none).</summary>
    public string? Leg1Spin = nameof(SpinMover.RotateWheelsLeft), Leg2Spin = nameof(SpinMover.RotateWheelsRight);
    /// <summary>Per-call Euler turn of <see cref="SpinMover.RotateWheelsLeft"/> and <see cref="SpinMover.RotateWheelsRight"/>.</summary>
    public Vector3 Left, Right;
    /// <summary>The objects turned by a spin call.</summary>
    public Func<SpinMover, GameObject?[]?>? Spun;
    /// <summary>The leg without a spin of its own cancels the other's after its tweens instead of before.</summary>
    public bool CancelAfterTweens;
}

/// <summary>
/// A to-and-fro mover that also turns its objects by a fixed angle on every call of a repeating spin, so
/// they seem to roll. Each leg starts its spin (first call after <see cref="spawnTime"/>, then once per
/// frame at the rate of the frame the leg ran in) and cancels the other leg's spin, so at most one runs.
/// </summary>
public abstract class SpinMover : PingPongMover
{
    public float spawnTime = 3f;

    protected abstract SpinSpec Spin { get; }
    public SpinSpec SpinTable => Spin;

    protected virtual Vector3 LeftAngles => Spin.Left;
    protected virtual Vector3 RightAngles => Spin.Right;

    protected override void BeforeLeg(int leg)
    {
        var s = Spin;
        string? mine = leg == 1 ? s.Leg1Spin : s.Leg2Spin;
        string? other = leg == 1 ? s.Leg2Spin : s.Leg1Spin;
        if (mine != null) InvokeRepeating(mine, spawnTime, Time.deltaTime);
        if (other != null && !(s.CancelAfterTweens && mine == null)) CancelInvoke(other);
    }

    protected override void AfterLeg(int leg)
    {
        var s = Spin;
        string? mine = leg == 1 ? s.Leg1Spin : s.Leg2Spin;
        string? other = leg == 1 ? s.Leg2Spin : s.Leg1Spin;
        if (other != null && s.CancelAfterTweens && mine == null) CancelInvoke(other);
    }

    public void RotateWheelsLeft() => Turn(LeftAngles);
    public void RotateWheelsRight() => Turn(RightAngles);

    protected void Turn(Vector3 angles)
    {
        var arr = Spin.Spun?.Invoke(this);
        if (arr == null) return;
        for (int i = 0; i < arr.Length; i++)
            arr[i]?.transform.Rotate(angles);
    }

    /// <summary>The shared slide of the rolling members: every element, wave E, 3 s, ease-in sine.</summary>
    protected static LegTable Slide(Func<PingPongMover, GameObject?[]?> spheres, bool local, LegAxes axis, float t1, float t2) => new()
    {
        P1 = 3.1f, P2 = 3.1f,
        Rows = [LegTable.Row(spheres, LegTable.All, LegTable.Move, local, axis, t1, t2, 3f, LegDelay.WaveE, Ease.EaseInSine)],
    };

    protected static SpinSpec RollZ(Func<SpinMover, GameObject?[]?> spheres) => new() { Left = new(0, 0, 3f), Right = new(0, 0, -3f), Spun = spheres };
}

public class RotToFroBall23 : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    public RotToFroBall23() { spawnTime = 0.1f; }
    static readonly LegTable T = Slide(static m => ((RotToFroBall23)m).Spheres, LegTable.Local, LegAxes.X, -8f, -22f);
    static readonly SpinSpec S = RollZ(static m => ((RotToFroBall23)m).Spheres);
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class RotToFroLvl22 : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    static readonly LegTable T = Slide(static m => ((RotToFroLvl22)m).Spheres, LegTable.Local, LegAxes.Z, -22f, -8f);
    static readonly SpinSpec S = RollZ(static m => ((RotToFroLvl22)m).Spheres);
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class RotToFroLvl22A : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    public RotToFroLvl22A() { spawnTime = 0.1f; }
    static readonly LegTable T = Slide(static m => ((RotToFroLvl22A)m).Spheres, LegTable.Local, LegAxes.Z, 25f, 3f);
    static readonly SpinSpec S = RollZ(static m => ((RotToFroLvl22A)m).Spheres);
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class RotToFroLvl3 : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    static readonly LegTable T = Slide(static m => ((RotToFroLvl3)m).Spheres, LegTable.Local, LegAxes.Z, 0f, -9f);
    static readonly SpinSpec S = RollZ(static m => ((RotToFroLvl3)m).Spheres);
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

/// <summary>Rolls along local z between −14 (leg 1) and −3 (leg 2), one axis in both legs like its siblings.</summary>
public class RotToFroBall21 : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    public RotToFroBall21() { spawnTime = 0.1f; }
    static readonly LegTable T = Slide(static m => ((RotToFroBall21)m).Spheres, LegTable.Local, LegAxes.Z, -14f, -3f);
    static readonly SpinSpec S = RollZ(static m => ((RotToFroBall21)m).Spheres);
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class RollingToFro : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    static readonly LegTable T = Slide(static m => ((RollingToFro)m).Spheres, LegTable.World, LegAxes.X, 1.5f, -1.5f);
    static readonly SpinSpec S = RollZ(static m => ((RollingToFro)m).Spheres);
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

public class RotateAxeToandFro : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    static readonly LegTable T = Slide(static m => ((RotateAxeToandFro)m).Spheres, LegTable.World, LegAxes.X, 1.5f, -1.5f);
    static readonly SpinSpec S = new() { Left = new(3f, 0, 0), Right = new(-3f, 0, 0), Spun = static m => ((RotateAxeToandFro)m).Spheres };
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

/// <summary>Targets and per-call spins all set by the designer; leg 1 spins with <see cref="SpinMover.RotateWheelsRight"/>.</summary>
public class RotateToFro_LevelFive : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    public float MovetoX1, MovetoY1, MovetoZ1, MovetoX2, MovetoY2, MovetoZ2;
    public float RotateX1, RotateZ1, RotateX2, RotateZ2;
    static readonly LegTable T = new()
    {
        P1 = 3.1f, P2 = 3.1f,
        Rows = [new LegRow { Many = static m => ((RotateToFro_LevelFive)m).Spheres, Axes = LegAxes.XYZ, FromFields = true, Duration1 = 3f, Duration2 = 3f, Delay = LegDelay.WaveE, Ease1 = Ease.EaseInSine, Ease2 = Ease.EaseInSine }],
    };
    static readonly SpinSpec S = new() { Leg1Spin = nameof(RotateWheelsRight), Leg2Spin = nameof(RotateWheelsLeft), Spun = static m => ((RotateToFro_LevelFive)m).Spheres };
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    protected override Vector3 RightAngles => new(RotateX1, 0f, RotateZ1);
    protected override Vector3 LeftAngles => new(RotateX2, 0f, RotateZ2);
    protected internal override Vector3 FieldTarget(LegRow row, int leg) =>
        leg == 1 ? new(MovetoX1, MovetoY1, MovetoZ1) : new(MovetoX2, MovetoY2, MovetoZ2);
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

/// <summary>Spins only: its globes turn one way during leg 1 and back during leg 2.</summary>
public class GlobeRotates : SpinMover
{
    public GameObject?[] Spheres = Array.Empty<GameObject?>();
    static readonly LegTable T = new() { P1 = 3.1f, P2 = 3.1f };
    static readonly SpinSpec S = new() { Left = new(0, 1f, 0), Right = new(0, -1f, 0), Spun = static m => ((GlobeRotates)m).Spheres };
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

/// <summary>A fan that spins while its weight rises and stops when the weight is lowered.</summary>
public class FanWeight : SpinMover
{
    public GameObject? Rekkalu;
    public GameObject? Motham;
    static readonly LegTable T = new()
    {
        P1 = 5f, P2 = 5f,
        Rows = [new LegRow { One = static m => ((FanWeight)m).Motham, Local = false, Axes = LegAxes.Y, Target1 = new(0, 5f, 0), Target2 = new(0, 1.7f, 0), Duration1 = 1f, Duration2 = 1f, Delay1 = 0.2f }],
    };
    static readonly SpinSpec S = new() { Leg1Spin = nameof(RotateWheels), Leg2Spin = null, Left = new(0, 10f, 0), CancelAfterTweens = true };
    protected override LegTable Table => T;
    protected override SpinSpec Spin => S;
    public void RotateWheels() => Rekkalu?.transform.Rotate(new Vector3(0f, 10f, 0f));
    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}
