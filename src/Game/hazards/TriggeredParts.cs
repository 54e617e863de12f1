using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The parts a trigger hands to physics, with the pose and hold each had when the level started, so that a
/// continue at a save point finds the course as it was built: released parts are put back and held again,
/// ready to fall once more. A part that has fallen far below the course is parked (held and hidden) rather
/// than left falling for the rest of the run.
/// </summary>
public sealed class HeldParts
{
    /// <summary>Metres below its start that a released part may fall before it is parked.</summary>
    public const float ParkDepth = 40f;

    readonly struct Held
    {
        public readonly GameObject Part;
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Scale;
        public readonly bool Kinematic;

        public Held(GameObject part, bool kinematic)
        {
            Part = part;
            Position = part.transform.localPosition;
            Rotation = part.transform.localRotation;
            Scale = part.transform.localScale;
            Kinematic = kinematic;
        }
    }

    readonly List<Held> _parts = new();

    /// <summary>Records the parts as they stand now; <paramref name="kinematic"/> is the hold they start with.</summary>
    public void Record(GameObject?[] parts, bool kinematic)
    {
        _parts.Clear();
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] is { } p && p.GetComponent<Rigidbody>() != null) _parts.Add(new Held(p, kinematic));
    }

    public void Restore()
    {
        foreach (var h in _parts)
        {
            if (h.Part.IsDestroyed) continue;
            h.Part.SetActive(true);
            var rb = h.Part.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.isKinematic = h.Kinematic;
            }
            var t = h.Part.transform;
            t.localPosition = h.Position;
            t.localRotation = h.Rotation;
            t.localScale = h.Scale;
        }
    }

    /// <summary>Holds and hides released parts that have fallen <see cref="ParkDepth"/> below where they started.</summary>
    public void ParkFallen()
    {
        foreach (var h in _parts)
        {
            if (h.Part.IsDestroyed || !h.Part.activeSelf) continue;
            var rb = h.Part.GetComponent<Rigidbody>();
            if (rb == null || rb.isKinematic) continue;
            var start = h.Part.transform.parent is { } parent ? parent.TransformPoint(h.Position) : h.Position;
            if (h.Part.transform.position.Y > start.Y - ParkDepth) continue;
            rb.isKinematic = true;
            h.Part.SetActive(false);
        }
    }
}

/// <summary>Components whose released parts go back to their start when the player continues at a save point.</summary>
public interface IRestoredOnContinue
{
    void RestoreForContinue();
}

/// <summary>The live components of the level that restore parts on a continue.</summary>
public static class ContinueRestore
{
    static readonly List<IRestoredOnContinue> Live = new();

    public static void Add(IRestoredOnContinue c) { if (!Live.Contains(c)) Live.Add(c); }
    public static void Remove(IRestoredOnContinue c) => Live.Remove(c);

    public static void RestoreAll()
    {
        // A copy: restoring may enable objects whose components register themselves.
        foreach (var c in Live.ToArray()) c.RestoreForContinue();
    }

    [ResetStatics] internal static void Reset() => Live.Clear();
}

/// <summary>Base of the triggers that hold parts until something arrives and then let them fall.</summary>
public abstract class ReleasingTrigger : Component, IRestoredOnContinue
{
    [NonSerialized] internal readonly HeldParts Held = new();

    /// <summary>Holds the parts and records them for a later continue.</summary>
    protected void Arm(GameObject?[] parts)
    {
        FallPlates.SetKinematic(parts, true);
        Held.Record(parts, true);
        ContinueRestore.Add(this);
    }

    protected override void Update() => Held.ParkFallen();

    public virtual void RestoreForContinue() => Held.Restore();

    protected override void OnDestroy() => ContinueRestore.Remove(this);
}

/// <summary>Floors held in place until anything at all enters the volume; then they fall.</summary>
public class FallPlates : ReleasingTrigger
{
    public GameObject?[] Floors = Array.Empty<GameObject?>();

    protected override void Start() => Arm(Floors);

    protected override void OnTriggerEnter(Collider other) => SetKinematic(Floors, false);

    internal static void SetKinematic(GameObject?[] objects, bool kinematic)
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var rb = objects[i]?.GetComponent<Rigidbody>();
            if (rb != null) rb.isKinematic = kinematic;
        }
    }
}

/// <summary>Boxes held until the ball arrives, then released with an upward push of one physics step.</summary>
public class FallBoxesSystem : ReleasingTrigger
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    public float Ex_Force = 100f;

    protected override void Start() => Arm(Steps);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        for (int i = 0; i < Steps.Length; i++)
        {
            var rb = Steps[i]?.GetComponent<Rigidbody>();
            if (rb == null) continue;
            rb.isKinematic = false;
            rb.AddForce(new Vector3(0f, Ex_Force, 0f), ForceMode.Force);
        }
    }
}

/// <summary>An obstacle ball held until the player arrives.</summary>
public class Ballmove_Trig : ReleasingTrigger
{
    public GameObject? Ball_Obj;
    [NonSerialized] public Rigidbody? Ball_Rigid;

    protected override void Start()
    {
        Ball_Rigid = Ball_Obj?.GetComponent<Rigidbody>();
        Arm(new[] { Ball_Obj });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Ball_Rigid == null) return;
        Ball_Rigid.isKinematic = false;
    }
}

/// <summary>Keeps a rotator still until the ball arrives, then lets it turn for good.</summary>
public class RotateBox_Trig : Component
{
    public RotateObject? myRotate;

    protected override void Start() { if (myRotate != null) myRotate.enabled = false; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && myRotate != null) myRotate.enabled = true;
    }
}

/// <summary>The same switch for a fan.</summary>
public class FanRotate_Trig : Component
{
    public RotateObject? myRotate;

    protected override void Start() { if (myRotate != null) myRotate.enabled = false; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && myRotate != null) myRotate.enabled = true;
    }
}

/// <summary>
/// Four popping boxes started by the ball: boxes 0 and 2 pop out (and block) half a second after 1 and 3,
/// and sink back half a second before them. The first arrival starts the cycle; later ones leave it alone,
/// since a second cycle beside the first would show boxes whose colliders the other cycle has switched off.
/// </summary>
public class Trig_Boxes : PingPongMover
{
    public GameObject?[] GiftBoxes = Array.Empty<GameObject?>();
    [NonSerialized] bool _started;

    static LegRow Box(int i, float grow, float d1, float d2) =>
        LegTable.Row(static m => ((Trig_Boxes)m).GiftBoxes, i, LegTable.Size, LegTable.Local, LegAxes.Z, grow, 0f, 0.5f, LegDelay.Fixed, Ease.Spring, d1, d2);

    static readonly LegTable T = new()
    {
        AutoStart = false, P1 = 2f, P2 = 2f,
        Rows = [Box(0, 0.4f, 0.5f, 0f), Box(1, 1f, 0f, 0.5f), Box(2, 0.4f, 0.5f, 0f), Box(3, 1f, 0f, 0.5f)],
    };
    protected override LegTable Table => T;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || _started) return;
        _started = true;
        RunLeg(1);
    }

    protected override void BeforeLeg(int leg) { if (leg == 1) SetBlocking(true); }
    protected override void AfterLeg(int leg) { if (leg == 2) SetBlocking(false); }

    void SetBlocking(bool on)
    {
        for (int i = 0; i <= 2 && i < GiftBoxes.Length; i += 2)
        {
            var box = GiftBoxes[i]?.GetComponent<BoxCollider>();
            if (box != null) box.enabled = on;
        }
    }

    public void AfterStat1() => RunLeg(1);
    public void AfterStat2() => RunLeg(2);
}

/// <summary>
/// A hammer that starts striking when the ball first arrives: strike, wait, return, wait, strike again,
/// each step started by the end of the previous tween.
/// </summary>
public class HitHammer_Trig : PingPongMover
{
    public GameObject? Pole;
    public float x1, y1, z1, x2, y2, z2;
    /// <summary>True until the first strike has been started.</summary>
    [NonSerialized] public bool Is_Once = true;

    static readonly LegTable T = new()
    {
        Leg1 = nameof(LongDist), Leg2 = nameof(ShortDist), Chained = true, AutoStart = false,
        Rows =
        [
            new LegRow
            {
                One = static m => ((HitHammer_Trig)m).Pole, Axes = LegAxes.XYZ, FromFields = true,
                Duration1 = 0.75f, Duration2 = 1f, Delay1 = 1.2f, Delay2 = 1.2f, Ease1 = Ease.EaseOutElastic, Ease2 = Ease.Linear,
            },
        ],
    };
    protected override LegTable Table => T;
    protected internal override Vector3 FieldTarget(LegRow row, int leg) => leg == 1 ? new(x1, y1, z1) : new(x2, y2, z2);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (Is_Once)
        {
            if (Pole != null)
                Tween.MoveTo(Pole, new TweenArgs
                {
                    X = x1, Y = y1, Z = z1, Local = true, Duration = 0.75f, Delay = 0.5f, Ease = Ease.EaseOutElastic,
                    OnComplete = nameof(ShortDist), CallbackTarget = gameObject,
                });
            Is_Once = false;
        }
        else LongDist();
    }

    public void LongDist() => RunLeg(1);
    public void ShortDist() => RunLeg(2);
}

/// <summary>
/// Restores the falling glass plates (scaled to nothing by the ball) when the player continues, each to the
/// size it was built with: a plate restored as a unit cube would leave a ball on its far side falling through.
/// </summary>
public class FallingPlatesReset : Component
{
    public static FallingPlatesReset? Instance;
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    [NonSerialized] Vector3[] _authored = Array.Empty<Vector3>();

    protected override void Start()
    {
        Instance = this;
        _authored = new Vector3[Steps.Length];
        for (int i = 0; i < Steps.Length; i++) _authored[i] = Steps[i]?.transform.localScale ?? Vector3.One;
    }

    public void StepsResett()
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            if (Steps[i] is not { } plate || plate.IsDestroyed) continue;
            var size = i < _authored.Length ? _authored[i] : Vector3.One;
            Tween.ScaleTo(plate, new TweenArgs(size) { Duration = 0.1f, Ease = Ease.EaseInSine });
            Log.Debug("scaling");
        }
    }

    /// <summary>The reset dies with its level: a later level's continue must not reach a destroyed one.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics] internal static void Reset() => Instance = null;
}

/// <summary>Marks a plate volume for content; it has no behaviour.</summary>
public class FallingPlateOnEnter : Component { }

/// <summary>Marks a plate volume for content; it has no behaviour.</summary>
public class FallingPlateOnExit : Component { }
