using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollcourse.Platform;

/// <summary>
/// The bridge between components and Jitter. Each fixed step: structural changes are applied (bodies and shapes
/// created or removed, <see cref="PhysicsStructure"/>), poses and settings are copied from components to bodies,
/// the world is stepped once (two substeps, deterministic solver, on this thread), dynamic bodies write back to
/// their transforms, then trigger and collision events are collected (<see cref="PhysicsTriggers"/>,
/// <see cref="PhysicsContacts"/>) and delivered outside Jitter's step (<see cref="PhysicsEvents"/>).
/// This file holds the world, the step and the pose sync in both directions: rigid bodies, and the colliders
/// without one that code or tweens move, which follow their motion so moving platforms carry the ball.
/// </summary>
internal static class PhysicsWorld
{
    const int Substeps = 2;

    static World? _world;
    internal static readonly List<Rigidbody> Bodies = new();
    internal static readonly List<Collider> Colliders = new();
    /// <summary>The collider of each shape in the world, by Jitter's shape id.</summary>
    internal static readonly Dictionary<ulong, Collider> ByShapeId = new();
    /// <summary>True while Jitter steps; callbacks outside it come from removals.</summary>
    internal static bool InStep { get; private set; }
    /// <summary>Steps taken since the world was made.</summary>
    internal static int StepIndex { get; private set; }

    internal static World World
    {
        get
        {
            if (_world == null) CreateWorld();
            return _world!;
        }
    }

    /// <summary>The world if one exists and is alive; removals use it without creating one.</summary>
    internal static World? Existing => _world is { IsDisposed: false } w ? w : null;

    static void CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = Substeps,
            Gravity = Physics.gravity.J(),
        };
        w.BroadPhaseFilter = PhysicsTriggers.BroadPhaseFilter;
        _world = w;
    }

    // ---------------------------------------------------------------- step

    /// <summary>Stopwatch ticks spent inside the physics library's own step, summed; the bench reads it to tell our cost from the solver's.</summary>
    internal static long SolverTicks;

    public static void Step(float dt)
    {
        if (dt <= 0f) return;
        var world = World;
        PhysicsStructure.Flush();
        world.Gravity = Physics.gravity.J();

        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            bool fieldsChanged = c.FieldsChanged();
            if (fieldsChanged || c.transform.Version != c.GeometryVersion) PhysicsStructure.UpdateGeometry(c, world);
            if (c.OwnBody != null) SyncOwnBody(c, dt);
        }
        for (int i = 0; i < Bodies.Count; i++) SyncBody(Bodies[i], dt);
        for (int i = 0; i < Bodies.Count; i++) PhysicsStructure.ApplyMass(Bodies[i]);

        for (int i = 0; i < Bodies.Count; i++)
            if (Bodies[i].Body is { } rbBody) Bodies[i].VelocityBeforeStep = rbBody.Velocity.V();
        for (int i = 0; i < Colliders.Count; i++)
            if (Colliders[i].OwnBody is { } own) Colliders[i].VelocityBeforeStep = own.MotionType == MotionType.Static ? Vector3.Zero : own.Velocity.V();

        InStep = true;
        long solveStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try { world.Step(dt, false); }
        finally
        {
            InStep = false;
            SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - solveStart;
        }

        StepIndex++;
        for (int i = 0; i < Bodies.Count; i++) WriteBack(Bodies[i]);
        PhysicsTriggers.Collect();
        PhysicsContacts.CollectExits();
        PhysicsEvents.Dispatch();
    }

    static bool IsShaken(Transform t)
    {
        for (var s = t; s != null; s = s.parent)
            if (TweenEngine.IsShaking(s.gameObject)) return true;
        return false;
    }

    static void SyncOwnBody(Collider c, float dt)
    {
        var b = c.OwnBody!;
        var t = c.transform;
        if (t.Version != c.PoseVersion)
        {
            c.PoseVersion = t.Version;
            if (b.MotionType == MotionType.Static)
            {
                b.MotionType = MotionType.Kinematic;
                b.DeactivationTime = TimeSpan.FromSeconds(0.5);
            }
        }
        if (b.MotionType != MotionType.Kinematic) return;
        if (IsShaken(t))
        {
            // A shake is a jolt for the eye (a pane about to drop), not travel: the body holds its pose, or
            // each jitter would shove whatever rests on it. Sampling starts afresh once the shake is over.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            c.SampleCount = 0;
            c.TargetTime = float.NaN;
            c.History.Clear();
            return;
        }
        if (t.Version != c.SampleVersion || c.SampleCount < 2)
        {
            // Moved in FixedUpdate (or not seen at a frame end yet): the transform is the pose for this step.
            c.TargetPosition = t.position;
            c.TargetRotation = t.rotation;
            c.FarAhead = false;
            Follow(b, c.TargetPosition, c.TargetRotation, Vector3.Zero, Vector3.Zero, float.PositiveInfinity, dt);
            return;
        }
        PredictFromFrames(c, Time.fixedTime, out var v, out var w, out bool farAhead);
        // Steady frames (of any one rate) never look further ahead than the last frame lasted, and the body
        // follows the prediction freely. A step that looked much further (a long frame after short ones, a
        // frame of several steps), and the step after it, where the tween's real pose shows the miss, only
        // get a bounded catch-up velocity.
        bool bounded = farAhead || c.FarAhead;
        c.FarAhead = farAhead;
        Follow(b, c.TargetPosition, c.TargetRotation, v, w, bounded ? CorrectionLimit : float.PositiveInfinity, dt);
    }

    // Frames shorter than this don't start a new sample pair: over a span of a tenth of a millisecond the
    // rounding of time and position swamps the motion, and the velocity read from it is noise.
    const float MinSampleSpan = 1f / 320f;
    // After a guessed pose, a kinematic body's velocity may differ from the motion seen in frames by this much
    // (m/s, rad/s) to catch up with where the tween really is; a bigger gap is closed by moving the body
    // there, not by a velocity that would hit whatever rests on it.
    const float CorrectionLimit = 2f;
    // How much faster than time a lagging pose time moves on, to close a lag long frames have left: the
    // carried speed stays within a fifth of the real motion's.
    const float CatchUpRate = 1.2f;
    // Frame-to-frame motion faster than this (m/s, rad/s) is a jump (a new parent, a tween snapping, a scale
    // change moving the object): the body is put there, and nothing is carried along. Hammer heads strike at
    // over 100 m/s, so the bar is high.
    const float MaxCarrySpeed = 250f, MaxCarrySpin = 100f;

    /// <summary>
    /// Tweens move objects once per frame, and frames (60 Hz) don't line up with steps (50 Hz): the motion seen
    /// between two steps covers one or two frames, and a velocity taken from it would jump by half each few
    /// steps, shaking cargo off. So the pose for the step's end time is read one frame span late, interpolated
    /// between the last two frame ends: it moves on evenly with the steps, and it never passes the last pose
    /// drawn (a guess past it would swing a hammer beyond the end of its arc, or sink a lift into its cargo as
    /// it starts). <paramref name="velocity"/> and <paramref name="spin"/> are the motion seen between them.
    /// </summary>
    static void PredictFromFrames(Collider c, float time, out Vector3 velocity, out Vector3 spin, out bool farAhead)
    {
        velocity = spin = Vector3.Zero;
        farAhead = false;
        float span = c.SampleTimeB - c.SampleTimeA;
        c.TargetPosition = c.SamplePositionB;
        c.TargetRotation = c.SampleRotationB;
        if (!(span >= MinSampleSpan) || c.History.Count < 2)
        {
            c.TargetTime = c.SampleTimeB;
            return;
        }
        // The time whose pose this step ends at: a frame span behind, moving on with the steps, never past
        // the last frame drawn. When long frames have left it further behind, it catches up a little faster
        // than time runs, so the lag shrinks without a jump.
        float dt = Time.FixedDeltaTime;
        float t = float.IsNaN(c.TargetTime) || c.TargetTime > c.SampleTimeB ? time - span : c.TargetTime + dt;
        if (c.SampleTimeB - t > span) t += dt * (CatchUpRate - 1f);
        t = MathF.Min(t, c.SampleTimeB);
        if (!c.History.Sample(t, out var pos, out var rot, out var v, out var w, out t, MaxCarrySpeed, MaxCarrySpin))
        {
            // The frames jumped (a new parent, a tween snapping): the body is put there.
            c.TargetTime = c.SampleTimeB;
            return;
        }
        c.TargetTime = t;
        c.TargetPosition = pos;
        c.TargetRotation = rot;
        velocity = v;
        spin = w;
    }

    /// <summary>Angle (radians, 0..pi) and unit axis of a rotation whose W is not negative.</summary>
    static float AngleOf(Quaternion q, out Vector3 axis)
    {
        axis = new Vector3(q.X, q.Y, q.Z);
        float sinHalf = axis.Length();
        if (!(sinHalf > 1e-7f)) { axis = Vector3.UnitY; return 0f; }
        axis /= sinHalf;
        return 2f * MathF.Atan2(sinHalf, q.W);
    }

    /// <summary>Frame system: records where moving colliders are at the end of each frame's motion.</summary>
    internal static void SampleMovingColliders(float dt)
    {
        float now = Time.time;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var b = c.OwnBody;
            if (b == null || b.MotionType != MotionType.Kinematic && c.transform.Version == c.PoseVersion) continue;
            var t = c.transform;
            if (c.SampleCount > 0 && now <= c.SampleTimeB) continue;
            // A very short frame replaces the newest sample and keeps the older one, so the pair's span stays wide.
            bool newSample = c.SampleCount < 2 || now - c.SampleTimeB >= MinSampleSpan;
            if (newSample)
            {
                c.SampleTimeA = c.SampleTimeB;
                c.SamplePositionA = c.SamplePositionB;
                c.SampleRotationA = c.SampleRotationB;
            }
            c.SampleTimeB = now;
            if (c.SampleVersion != t.Version || c.SampleCount == 0)
            {
                c.SamplePositionB = t.position;
                c.SampleRotationB = t.rotation;
                c.SampleVersion = t.Version;
            }
            if (c.SampleCount < 2) c.SampleCount++;
            c.History.Record(now, c.SamplePositionB, c.SampleRotationB, newSample && c.SampleCount >= 2);
        }
    }

    static void SyncBody(Rigidbody rb, float dt)
    {
        var b = rb.Body;
        if (b == null) return;
        var t = rb.transform;
        if (rb.isKinematic != rb.KinematicApplied)
        {
            rb.KinematicApplied = rb.isKinematic;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            // Whatever was held is taken either way, so a velocity given while releasing never lingers.
            rb.TakeHeldVelocity(out var held, out var heldSpin);
            if (!rb.isKinematic)
            {
                // Released from rest, plus any push given since the release.
                b.Velocity = held.J();
                b.AngularVelocity = heldSpin.J();
                rb.MassDirty = true;
                b.SetActivationState(true);
            }
        }
        if (rb.isKinematic)
        {
            Drive(b, t.position, t.rotation, dt);
            rb.WrittenVersion = t.Version;
        }
        else if (t.Version != rb.WrittenVersion)
        {
            // Code moved the transform since the last write-back: the body jumps there.
            b.Position = t.position.J();
            b.Orientation = t.rotation.J();
            b.SetActivationState(true);
            rb.WrittenVersion = t.Version;
        }
        ApplySettings(rb, dt);
    }

    internal static void ApplySettings(Rigidbody rb, float dt)
    {
        var b = rb.Body!;
        if (rb.drag != rb.DragApplied || rb.angularDrag != rb.AngularDragApplied)
        {
            rb.DragApplied = rb.drag;
            rb.AngularDragApplied = rb.angularDrag;
            b.Damping = (DampingOf(rb.drag, dt), DampingOf(rb.angularDrag, dt));
        }
        if (rb.useGravity != rb.GravityApplied || b.AffectedByGravity != rb.useGravity)
        {
            rb.GravityApplied = rb.useGravity;
            b.AffectedByGravity = rb.useGravity;
        }
    }

    /// <summary>Jitter multiplies velocity by (1 - d) once per step; drag multiplies it by 1 / (1 + drag * dt).</summary>
    static float DampingOf(float drag, float dt)
    {
        if (!(drag > 0f)) return 0f;
        float k = drag * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    /// <summary>
    /// Drives a collider's own kinematic body to the target pose over this step. Its velocity stays within
    /// <paramref name="limit"/> of the motion seen in frames (<paramref name="v"/>, <paramref name="w"/>);
    /// whatever is left of the gap is closed at once by moving the body, and a pose out of reach even of the
    /// jump speeds is simply taken.
    /// </summary>
    static void Follow(RigidBody b, Vector3 target, Quaternion targetRotation, Vector3 v, Vector3 w, float limit, float dt)
    {
        var pos = b.Position.V();
        var needed = (target - pos) / dt;
        var gap = needed - v;
        float gapLen = gap.Length();
        if (gapLen > limit) b.Position = (target - (v + gap * (limit / gapLen)) * dt).J();
        else if (needed.LengthSquared() > MaxCarrySpeed * MaxCarrySpeed) b.Position = target.J();

        var rel = targetRotation * Quaternion.Conjugate(b.Orientation.Q());
        if (rel.W < 0f) rel = -rel;
        var neededSpin = AngleOf(rel, out var axis) / dt * axis;
        var spinGap = neededSpin - w;
        float spinGapLen = spinGap.Length();
        if (spinGapLen > limit)
        {
            var keep = (w + spinGap * (limit / spinGapLen)) * dt;
            float turn = keep.Length();
            var back = turn > 1e-7f ? Quaternion.CreateFromAxisAngle(keep / turn, -turn) : Quaternion.Identity;
            b.Orientation = Quaternion.Normalize(back * targetRotation).J();
        }
        else if (neededSpin.LengthSquared() > MaxCarrySpin * MaxCarrySpin) b.Orientation = targetRotation.J();
        Drive(b, target, targetRotation, dt);
    }

    /// <summary>Gives a kinematic body the velocities that take it to the target pose over this step.</summary>
    static void Drive(RigidBody b, Vector3 target, Quaternion targetRotation, float dt)
    {
        var delta = target - b.Position.V();
        var v = delta.LengthSquared() < 1e-14f ? Vector3.Zero : delta / dt;
        var rel = targetRotation * Quaternion.Conjugate(b.Orientation.Q());
        if (rel.W < 0f) rel = -rel;
        var axis = new Vector3(rel.X, rel.Y, rel.Z);
        float sinHalf = axis.Length();
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, rel.W);
            w = axis * (angle / (sinHalf * dt));
        }
        if (v == Vector3.Zero && w == Vector3.Zero && b.Velocity.V() == Vector3.Zero && b.AngularVelocity.V() == Vector3.Zero) return;
        b.Velocity = v.J();
        b.AngularVelocity = w.J();
    }

    static void WriteBack(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null || rb.isKinematic) return;
        var av = b.AngularVelocity.V();
        float max = MathF.Max(0f, rb.maxAngularVelocity);
        float len2 = av.LengthSquared();
        if (len2 > max * max && len2 > 0f) b.AngularVelocity = (av * (max / MathF.Sqrt(len2))).J();
        var p = b.Position.V();
        var q = b.Orientation.Q();
        var t = rb.transform;
        if (p != rb.WrittenPosition || q != rb.WrittenRotation)
        {
            t.position = p;
            t.rotation = q;
            rb.WrittenPosition = p;
            rb.WrittenRotation = q;
        }
        rb.WrittenVersion = t.Version;
    }

    // ---------------------------------------------------------------- reset

    [ResetStatics]
    internal static void Reset()
    {
        foreach (var rb in Bodies) { rb.Registered = false; rb.Body = null; }
        foreach (var c in Colliders) { c.Registered = false; c.Shape = null; c.Inner = null; c.OwnBody = null; c.Holder = null; c.Attached = null; }
        Bodies.Clear();
        Colliders.Clear();
        ByShapeId.Clear();
        SolverTicks = 0;
        PhysicsTriggers.Reset();
        PhysicsEvents.Reset();
        PhysicsContacts.Reset();
        StepIndex = 0;
        PhysicsQueries.Reset();
        PhysicsStructure.Reset();
        InStep = false;
        _world?.Dispose();
        _world = null;
        CreateWorld();
    }
}
