using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>Floors held in place until anything at all enters the volume; then they fall.</summary>
public class FallPlates : Component
{
    public GameObject?[] Floors = Array.Empty<GameObject?>();

    protected override void Start() => SetKinematic(Floors, true);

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
public class FallBoxesSystem : Component
{
    public GameObject?[] Steps = Array.Empty<GameObject?>();
    public float Ex_Force = 100f;

    protected override void Start() => FallPlates.SetKinematic(Steps, true);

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
public class Ballmove_Trig : Component
{
    public GameObject? Ball_Obj;
    [NonSerialized] public Rigidbody? Ball_Rigid;

    protected override void Start()
    {
        Ball_Rigid = Ball_Obj?.GetComponent<Rigidbody>();
        if (Ball_Rigid != null) Ball_Rigid.isKinematic = true;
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
/// and sink back half a second before them. Every entry starts one more cycle.
/// </summary>
public class Trig_Boxes : PingPongMover
{
    public GameObject?[] GiftBoxes = Array.Empty<GameObject?>();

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
        if (other.CompareTag("Player")) RunLeg(1);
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

/// <summary>Restores the falling glass plates (scaled to nothing by the ball) when the player continues.</summary>
public class FallingPlatesReset : Component
{
    public static FallingPlatesReset? Instance;
    public GameObject?[] Steps = Array.Empty<GameObject?>();

    protected override void Start() => Instance = this;

    public void StepsResett()
    {
        for (int i = 0; i < Steps.Length; i++)
        {
            if (Steps[i] is not { } plate) continue;
            Tween.ScaleTo(plate, new TweenArgs(Vector3.One) { Duration = 0.1f, Ease = Ease.EaseInSine });
            Log.Debug("scaling");
        }
    }

    [ResetStatics] internal static void Reset() => Instance = null;
}

/// <summary>Marks a plate volume for content; it has no behaviour.</summary>
public class FallingPlateOnEnter : Component { }

/// <summary>Marks a plate volume for content; it has no behaviour.</summary>
public class FallingPlateOnExit : Component { }
