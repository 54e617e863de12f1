using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollcourse.Platform;

/// <summary>
/// The bridge between components and Jitter. Each fixed step: structural changes are applied (bodies and shapes
/// created or removed), poses and settings are copied from components to bodies, the world is stepped once
/// (two substeps, deterministic solver, on this thread), dynamic bodies write back to their transforms, then
/// trigger and collision callbacks are delivered, outside Jitter's step.
/// </summary>
internal static class PhysicsWorld
{
    const int Substeps = 2;

    static World? _world;
    static readonly List<Rigidbody> Bodies = new();
    /// <summary>Every registered body, for readers that must not change them (the drawn poses).</summary>
    internal static IReadOnlyList<Rigidbody> AllBodies => Bodies;
    static readonly List<Collider> Colliders = new();
    static readonly Dictionary<ulong, Collider> ByShapeId = new();
    static bool _structureDirty;
    static bool _inStep;
    static int _nextColliderId;
    static readonly TriggerFilter Filter = new();

    // Trigger pairs of the last step and the one being built; the key is the two collider ids.
    struct Pair
    {
        public Collider A, B;
        public long Key;
    }

    static List<Pair> _pairs = new();
    static List<Pair> _pairsNext = new();
    static HashSet<long> _pairKeys = new();
    static HashSet<long> _pairKeysNext = new();
    static readonly List<IDynamicTreeProxy> Candidates = new();

    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Vector3 VelocityA, VelocityB;
        public int ContactCount;
        public Vector3 P0, P1, P2, P3;
        public Vector3 Normal0, Normal1, Normal2, Normal3; // from A towards B
    }

    static readonly List<PhysicsEvent> Events = new();

    // Solid pairs in contact. A contact that ends and starts again within a few steps (a bounce on landing,
    // a seam between floor pieces, a predicted contact) is one touch, so an exit waits before it is reported.
    const int ExitGraceSteps = 6;

    struct Touch
    {
        public long Key;
        public int ExitDue; // step index at which a pending exit is reported; -1 while touching
        public PhysicsEvent Exit;
    }

    static readonly List<Touch> Touches = new();
    static int _stepIndex;
    static readonly List<Collision> CollisionPool = new();
    static readonly Action<Arbiter> BeginCollideHandler = OnBeginCollide;
    static readonly Action<Arbiter> EndCollideHandler = OnEndCollide;

    internal static World World
    {
        get
        {
            if (_world == null) CreateWorld();
            return _world!;
        }
    }

    static void CreateWorld()
    {
        Engine.AddFrameSystem("physics-samples", SampleMovingColliders);
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = Substeps,
            Gravity = Physics.gravity.J(),
        };
        w.BroadPhaseFilter = Filter;
        _world = w;
    }

    // ---------------------------------------------------------------- registration

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        Colliders.Add(c);
        c.NeedsResolve = true;
        _structureDirty = true;
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        DetachShape(c);
        c.Holder = null;
        c.Attached = null;
        Colliders.Remove(c);
        ForgetPairs(c);
        _structureDirty = true;
        MarkAllForResolve();
    }

    internal static void Register(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        Bodies.Add(rb);
        _structureDirty = true;
        MarkAllForResolve();
    }

    internal static void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        Bodies.Remove(rb);
        // Shapes of its colliders go with the body; those colliders become bodies of their own (or leave with it).
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.Holder == rb) DetachShape(c);
        }
        var body = rb.Body;
        if (body != null)
        {
            rb.Body = null;
            if (_world != null && !_world.IsDisposed) _world.Remove(body);
        }
        rb.MassApplied = -1f;
        rb.DragApplied = rb.AngularDragApplied = float.NaN;
        _structureDirty = true;
        MarkAllForResolve();
    }

    static void MarkAllForResolve()
    {
        // Which body a collider belongs to can change for every collider below a rigid body; structural
        // changes are rare (enable, disable, destroy), so re-checking all is simpler than tracking subtrees.
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].NeedsResolve = true;
    }

    static void ForgetPairs(Collider c)
    {
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var e = Touches[i].Exit;
            if (e.A == c || e.B == c) Touches.RemoveAt(i);
        }
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.A != c && p.B != c) continue;
            _pairKeys.Remove(p.Key);
            _pairs.RemoveAt(i);
        }
    }

    // ---------------------------------------------------------------- structure

    /// <summary>Creates and removes bodies and shapes for what was enabled, disabled or destroyed since the last call.</summary>
    internal static void Flush()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        var world = World;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (rb.Body == null) CreateBody(world, rb);
        }
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (!c.NeedsResolve) continue;
            c.NeedsResolve = false;
            c.Attached = FindRegisteredInParent(c.gameObject);
            var holder = c.Attached != null && c.Attached.gameObject == c.gameObject ? c.Attached : null;
            if (holder != c.Holder)
            {
                DetachShape(c);
                c.Holder = holder;
            }
            UpdateGeometry(c, world);
        }
        for (int i = 0; i < Bodies.Count; i++) ApplyMass(Bodies[i]);
    }

    static Rigidbody? FindRegisteredInParent(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentsUnsafe;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Registered: true } rb) return rb;
        }
        return null;
    }

    static void CreateBody(World world, Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        b.Tag = rb;
        var t = rb.transform;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        b.DeactivationTime = TimeSpan.MaxValue; // pushes on sleeping bodies get lost; keep rigid bodies awake
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.KinematicApplied = rb.isKinematic;
        Subscribe(b);
        rb.Body = b;
        rb.TakeHeldVelocity(out var v, out var w);
        if (!rb.isKinematic)
        {
            b.Velocity = v.J();
            b.AngularVelocity = w.J();
        }
        rb.WrittenVersion = t.Version;
        rb.WrittenPosition = t.position;
        rb.WrittenRotation = t.rotation;
        rb.MassDirty = true;
        ApplySettings(rb, Time.FixedDeltaTime);
    }

    static void Subscribe(RigidBody b)
    {
        b.BeginCollide += BeginCollideHandler;
        b.EndCollide += EndCollideHandler;
    }

    static void ApplyMass(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        float m = MathF.Max(rb.mass, 1e-4f);
        if (!rb.MassDirty && m == rb.MassApplied) return;
        rb.MassDirty = false;
        rb.MassApplied = m;
        try { b.SetMassInertia(m); }
        catch (ArgumentException) { b.SetMassInertia(JSymmetricMatrix.Identity, m, false); }
        bool sphere = false;
        for (int i = 0; i < b.Shapes.Count; i++)
            if (b.Shapes[i] is SphereShape || b.Shapes[i] is TransformedShape { OriginalShape: SphereShape }) sphere = true;
        // Small fast balls tunnel through thin walls without continuous detection.
        b.EnableCcd = sphere;
    }

    static void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape != null)
        {
            ByShapeId.Remove(shape.ShapeId);
            var body = shape.RigidBody;
            if (c.OwnBody != null)
            {
                if (_world != null && !_world.IsDisposed && body != null) _world.Remove(c.OwnBody);
            }
            else if (body != null && c.Holder?.Body == body)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                c.Holder.MassDirty = true;
            }
        }
        c.OwnBody = null;
        c.Shape = null;
        c.Inner = null;
        c.PoseVersion = -1;
        c.GeometryVersion = -1;
    }

    /// <summary>Brings the shape in line with the collider's size, center and the transform's scale; a zero size removes it.</summary>
    static void UpdateGeometry(Collider c, World world)
    {
        var t = c.transform;
        c.GeometryVersion = t.Version;
        c.Measure(t.lossyScale, out var center, out var dims);
        bool valid = dims.X > 1e-6f && dims.Y > 1e-6f && dims.Z > 1e-6f && float.IsFinite(dims.X + dims.Y + dims.Z + center.X + center.Y + center.Z);
        if (!valid)
        {
            if (c.Shape != null) DetachShape(c);
            return;
        }
        if (c.Shape != null && c.AppliedDims == dims && c.AppliedCenter == center) return;
        bool hasOffset = center != Vector3.Zero;
        if (c.Shape != null && hasOffset == (c.Shape is ColliderOffsetShape))
        {
            c.ResizeInner(c.Inner!, dims);
            if (c.Shape is ColliderOffsetShape off) off.Translation = center.J();
            c.AppliedDims = dims;
            c.AppliedCenter = center;
            var body = c.Shape.RigidBody;
            if (body != null)
            {
                body.Position = body.Position; // refreshes bounds and cached contacts
                if (c.Holder != null) c.Holder.MassDirty = true;
            }
            return;
        }
        DetachShape(c);
        var inner = c.CreateInner(dims, owned: !hasOffset);
        RigidBodyShape shape = hasOffset ? new ColliderOffsetShape(c, inner, center.J()) : inner;
        c.Inner = inner;
        c.Shape = shape;
        c.AppliedDims = dims;
        c.AppliedCenter = center;
        ByShapeId[shape.ShapeId] = c;
        if (c.Holder?.Body is { } holderBody)
        {
            holderBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Holder.MassDirty = true;
        }
        else
        {
            var b = world.CreateRigidBody();
            b.Tag = c;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Position = t.position.J();
            b.Orientation = t.rotation.J();
            b.MotionType = MotionType.Static;
            b.Damping = (0f, 0f);
            Subscribe(b);
            c.OwnBody = b;
            c.PoseVersion = t.Version;
            c.SampleCount = 0;
            c.FarAhead = false;
            c.SampleVersion = -1;
        }
    }

    // ---------------------------------------------------------------- step

    /// <summary>Stopwatch ticks spent inside the physics library's own step, summed; the bench reads it to tell our cost from the solver's.</summary>
    internal static long SolverTicks;

    public static void Step(float dt)
    {
        if (dt <= 0f) return;
        var world = World;
        Flush();
        world.Gravity = Physics.gravity.J();

        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            bool fieldsChanged = c.FieldsChanged();
            if (fieldsChanged || c.transform.Version != c.GeometryVersion) UpdateGeometry(c, world);
            if (c.OwnBody != null) SyncOwnBody(c, dt);
        }
        for (int i = 0; i < Bodies.Count; i++) SyncBody(Bodies[i], dt);
        for (int i = 0; i < Bodies.Count; i++) ApplyMass(Bodies[i]);

        for (int i = 0; i < Bodies.Count; i++)
            if (Bodies[i].Body is { } rbBody) Bodies[i].VelocityBeforeStep = rbBody.Velocity.V();
        for (int i = 0; i < Colliders.Count; i++)
            if (Colliders[i].OwnBody is { } own) Colliders[i].VelocityBeforeStep = own.MotionType == MotionType.Static ? Vector3.Zero : own.Velocity.V();

        _inStep = true;
        long solveStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try { world.Step(dt, false); }
        finally
        {
            _inStep = false;
            SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - solveStart;
        }

        _stepIndex++;
        for (int i = 0; i < Bodies.Count; i++) WriteBack(Bodies[i]);
        CollectTriggers();
        CollectExits();
        Dispatch();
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
    // The furthest a step's pose is extrapolated past the last frame end: a clamped frame plus one step.
    const float MaxLookAhead = 0.1f + Time.FixedDeltaTime;
    // After a guessed pose, a kinematic body's velocity may differ from the motion seen in frames by this much
    // (m/s, rad/s) to catch up with where the tween really is; a bigger gap is closed by moving the body
    // there, not by a velocity that would hit whatever rests on it.
    const float CorrectionLimit = 2f;
    // Look-ahead, in spans of the sample pair, beyond which a prediction counts as a guess.
    const float FarAheadRatio = 1.5f;
    // Frame-to-frame motion faster than this (m/s, rad/s) is a jump (a new parent, a tween snapping, a scale
    // change moving the object): the body is put there, and nothing is carried along. Hammer heads strike at
    // over 100 m/s, so the bar is high.
    const float MaxCarrySpeed = 250f, MaxCarrySpin = 100f;

    /// <summary>
    /// Tweens move objects once per frame, and frames (60 Hz) don't line up with steps (50 Hz): the motion seen
    /// between two steps covers one or two frames, and a velocity taken from it would jump by half each few
    /// steps, shaking cargo off. So the pose for the step's end time is extrapolated from the last two frame
    /// ends; <paramref name="velocity"/> and <paramref name="spin"/> are the motion seen between them.
    /// </summary>
    static void PredictFromFrames(Collider c, float time, out Vector3 velocity, out Vector3 spin, out bool farAhead)
    {
        velocity = spin = Vector3.Zero;
        farAhead = false;
        float span = c.SampleTimeB - c.SampleTimeA;
        float ahead = MathF.Min(time - c.SampleTimeB, MaxLookAhead);
        c.TargetPosition = c.SamplePositionB;
        c.TargetRotation = c.SampleRotationB;
        if (!(span >= MinSampleSpan) || !(ahead > 0f)) return;
        var moved = c.SamplePositionB - c.SamplePositionA;
        var rel = c.SampleRotationB * Quaternion.Conjugate(c.SampleRotationA);
        if (rel.W < 0f) rel = -rel;
        float angle = AngleOf(rel, out var axis);
        bool jumped = moved.LengthSquared() > MaxCarrySpeed * MaxCarrySpeed * span * span || angle > MaxCarrySpin * span;
        if (jumped) return;
        velocity = moved / span;
        spin = axis * (angle / span);
        float k = ahead / span;
        farAhead = k > FarAheadRatio;
        c.TargetPosition = c.SamplePositionB + moved * k;
        // A turn too small to slerp is left out for a step inside the pair's span; past it, it is extrapolated.
        if (k <= 1f)
        {
            if (rel.W <= 0.9999999f) c.TargetRotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, rel, k) * c.SampleRotationB);
        }
        else if (k <= 2f) c.TargetRotation = Quaternion.Normalize(rel * Quaternion.Slerp(Quaternion.Identity, rel, k - 1f) * c.SampleRotationB);
        else if (angle > 0f) c.TargetRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * k) * c.SampleRotationB);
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
    static void SampleMovingColliders(float dt)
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
            if (c.SampleCount < 2 || now - c.SampleTimeB >= MinSampleSpan)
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
            if (!rb.isKinematic)
            {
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

    static void ApplySettings(Rigidbody rb, float dt)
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

    // ---------------------------------------------------------------- triggers

    static long KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Geometric overlap of every trigger with the shapes near it. It doesn't depend on contacts or on sleeping,
    /// and the broad-phase filter keeps triggers out of the solver, so they never block.
    /// </summary>
    static void CollectTriggers()
    {
        var tree = World.DynamicTree;
        _pairsNext.Clear();
        _pairKeysNext.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var trig = Colliders[i];
            if (!trig.isTrigger || trig.Shape is not { RigidBody: { } tb } ts) continue;
            var box = ts.WorldBoundingBox;
            Candidates.Clear();
            tree.Query(Candidates, box);
            for (int k = 0; k < Candidates.Count; k++)
            {
                if (Candidates[k] is not IColliderShape { Owner: var other } || other == trig) continue;
                var os = other.Shape;
                if (os == null || os != Candidates[k] || os.RigidBody is not { } ob) continue;
                if (trig.Attached == null && other.Attached == null) continue;
                if (trig.Attached != null && trig.Attached == other.Attached) continue;
                long key = KeyOf(trig, other);
                if (_pairKeysNext.Contains(key)) continue;
                var qa = tb.Orientation; var qb = ob.Orientation;
                var pa = tb.Position; var pb = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb)) continue;
                _pairKeysNext.Add(key);
                _pairsNext.Add(new Pair { A = trig, B = other, Key = key });
            }
        }
        for (int i = 0; i < _pairsNext.Count; i++)
        {
            var p = _pairsNext[i];
            if (!_pairKeys.Contains(p.Key)) Events.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, A = p.A, B = p.B });
        }
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (!_pairKeysNext.Contains(p.Key)) Events.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B });
        }
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        (_pairKeys, _pairKeysNext) = (_pairKeysNext, _pairKeys);
    }

    /// <summary>Keeps trigger shapes, a rigid body's own child colliders, and pairs with nothing dynamic out of contact generation.</summary>
    sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Owner; var b = sb.Owner;
            if (a.isTrigger || b.isTrigger) return false;
            if (a.Attached != null && a.Attached == b.Attached) return false;
            var ba = ((RigidBodyShape)proxyA).RigidBody;
            var bb = ((RigidBodyShape)proxyB).RigidBody;
            if (ba == null || bb == null) return false;
            return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
        }
    }

    // ---------------------------------------------------------------- collisions

    static void OnBeginCollide(Arbiter a) => RecordCollision(a, EventKind.CollisionEnter);
    static void OnEndCollide(Arbiter a) => RecordCollision(a, EventKind.CollisionExit);

    static void RecordCollision(Arbiter arbiter, EventKind kind)
    {
        // Jitter raises the event on both bodies; the touch list makes the second one a no-op. Events outside
        // a step come from removals, which forget their pairs without callbacks.
        if (!_inStep) return;
        ref var cd = ref arbiter.Handle.Data;
        if (!ByShapeId.TryGetValue(cd.Key.Key1, out var ca) || !ByShapeId.TryGetValue(cd.Key.Key2, out var cb)) return;
        if (ca.Body != arbiter.Body1 || cb.Body != arbiter.Body2) return;

        long key = KeyOf(ca, cb);
        int touch = FindTouch(key);
        var e = new PhysicsEvent
        {
            Kind = kind,
            A = ca,
            B = cb,
            VelocityA = VelocityBeforeStep(arbiter.Body1),
            VelocityB = VelocityBeforeStep(arbiter.Body2),
        };
        if (kind == EventKind.CollisionExit)
        {
            if (touch < 0) return;
            var t = Touches[touch];
            t.ExitDue = _stepIndex + ExitGraceSteps;
            t.Exit = e;
            Touches[touch] = t;
            return;
        }
        // Pairs combine their materials by average, not Jitter's maximum.
        cd.Friction = 0.5f * (Math.Max(0f, ca.friction) + Math.Max(0f, cb.friction));
        cd.Restitution = Math.Clamp(0.5f * (ca.bounciness + cb.bounciness), 0f, 1f);
        if (touch >= 0)
        {
            var t = Touches[touch];
            t.ExitDue = -1;
            Touches[touch] = t;
            return;
        }
        Touches.Add(new Touch { Key = key, ExitDue = -1, Exit = new PhysicsEvent { Kind = EventKind.CollisionExit, A = ca, B = cb } });
        var p1 = arbiter.Body1.Position.V();
        int n = 0;
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact0) != 0, cd.Contact0, p1);
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact1) != 0, cd.Contact1, p1);
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact2) != 0, cd.Contact2, p1);
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact3) != 0, cd.Contact3, p1);
        e.ContactCount = n;
        Events.Add(e);
    }

    /// <summary>Velocity a body had when the step began, before the solver took the impact out of it.</summary>
    static Vector3 VelocityBeforeStep(RigidBody b) => b.Tag switch
    {
        Rigidbody rb => rb.VelocityBeforeStep,
        Collider c => c.VelocityBeforeStep,
        _ => b.Velocity.V(),
    };

    static int FindTouch(long key)
    {
        for (int i = 0; i < Touches.Count; i++)
            if (Touches[i].Key == key) return i;
        return -1;
    }

    static void CollectExits()
    {
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            if (t.ExitDue < 0 || t.ExitDue > _stepIndex) continue;
            Events.Add(t.Exit);
            Touches.RemoveAt(i);
            i--;
        }
    }

    static void AddContact(ref PhysicsEvent e, ref int n, bool used, in ContactData.Contact c, Vector3 body1Position)
    {
        if (!used) return;
        var point = body1Position + c.RelativePosition1.V();
        var normal = c.Normal.V();
        switch (n)
        {
            case 0: e.P0 = point; e.Normal0 = normal; break;
            case 1: e.P1 = point; e.Normal1 = normal; break;
            case 2: e.P2 = point; e.Normal2 = normal; break;
            default: e.P3 = point; e.Normal3 = normal; break;
        }
        n++;
    }

    // ---------------------------------------------------------------- dispatch

    static void Dispatch()
    {
        if (Events.Count == 0) return;
        // Callbacks may enable, disable or destroy colliders; a pair whose side has left the world is skipped.
        for (int i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            if (!e.A.Registered || !e.B.Registered) continue;
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    SendTrigger(e.A, e.B, true);
                    if (e.A.Registered && e.B.Registered) SendTrigger(e.B, e.A, true);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(e.A, e.B, false);
                    if (e.A.Registered && e.B.Registered) SendTrigger(e.B, e.A, false);
                    break;
                default:
                    SendCollision(e, receiverIsA: true);
                    if (e.A.Registered && e.B.Registered) SendCollision(e, receiverIsA: false);
                    break;
            }
        }
        Events.Clear();
    }

    static void SendTrigger(Collider receiver, Collider other, bool enter)
    {
        var go = receiver.gameObject;
        var rbGo = receiver.Attached?.gameObject;
        if (enter) Engine.DispatchTriggerEnter(go, other); else Engine.DispatchTriggerExit(go, other);
        if (rbGo != null && rbGo != go && !rbGo.IsDestroyed)
        {
            if (enter) Engine.DispatchTriggerEnter(rbGo, other); else Engine.DispatchTriggerExit(rbGo, other);
        }
    }

    static void SendCollision(in PhysicsEvent e, bool receiverIsA)
    {
        var receiver = receiverIsA ? e.A : e.B;
        var other = receiverIsA ? e.B : e.A;
        var col = RentCollision();
        col.collider = other;
        col.relativeVelocity = receiverIsA ? e.VelocityB - e.VelocityA : e.VelocityA - e.VelocityB;
        var contacts = col.ContactsOfLength(e.ContactCount);
        float sign = receiverIsA ? -1f : 1f; // normals point from A to B; a receiver sees them pointing at itself
        for (int i = 0; i < contacts.Length; i++)
        {
            var (p, n) = i switch { 0 => (e.P0, e.Normal0), 1 => (e.P1, e.Normal1), 2 => (e.P2, e.Normal2), _ => (e.P3, e.Normal3) };
            contacts[i] = new ContactPoint { point = p, normal = n * sign };
        }
        col.contacts = contacts;
        bool enter = e.Kind == EventKind.CollisionEnter;
        var go = receiver.gameObject;
        var rbGo = receiver.Attached?.gameObject;
        if (enter) Engine.DispatchCollisionEnter(go, col); else Engine.DispatchCollisionExit(go, col);
        if (rbGo != null && rbGo != go && !rbGo.IsDestroyed)
        {
            if (enter) Engine.DispatchCollisionEnter(rbGo, col); else Engine.DispatchCollisionExit(rbGo, col);
        }
        CollisionPool.Add(col);
    }

    static Collision RentCollision()
    {
        if (CollisionPool.Count == 0) return new Collision();
        var c = CollisionPool[^1];
        CollisionPool.RemoveAt(CollisionPool.Count - 1);
        return c;
    }

    // ---------------------------------------------------------------- queries

    static readonly DynamicTree.RayCastFilterPre SolidOnly = static proxy => proxy is IColliderShape { Owner.isTrigger: false };
    // A ray that starts inside a shape reports it at distance 0 with no normal: skip that shape and go on.
    static readonly DynamicTree.RayCastFilterPost NotFromInside = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    internal static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Flush();
        var dir = direction / len;
        var tree = World.DynamicTree;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.J(), dir.J(), SolidOnly, NotFromInside, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.J(), dir.J(), maxDistance, SolidOnly, NotFromInside, out proxy, out normal, out lambda);
        if (!ok || proxy is not IColliderShape owned) return false;
        hit.collider = owned.Owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = normal.V();
        return true;
    }

    static SphereShape? _querySphere;

    internal static int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers)
    {
        results.Clear();
        if (!(radius > 0f)) return 0;
        Flush();
        var sphere = _querySphere ??= new SphereShape(radius);
        sphere.Radius = radius;
        var r = new JVector(radius);
        var box = new JBoundingBox(center.J() - r, center.J() + r);
        Candidates.Clear();
        World.DynamicTree.Query(Candidates, box);
        var identity = JQuaternion.Identity;
        var pc = center.J();
        for (int i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i] is not IColliderShape { Owner: var c } || (!includeTriggers && c.isTrigger)) continue;
            var s = c.Shape;
            if (s == null || s != Candidates[i] || s.RigidBody is not { } b) continue;
            var qb = b.Orientation; var pb = b.Position;
            if (NarrowPhase.Overlap(sphere, s, identity, qb, pc, pb)) results.Add(c);
        }
        return results.Count;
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
        _pairs.Clear(); _pairsNext.Clear(); _pairKeys.Clear(); _pairKeysNext.Clear();
        Events.Clear();
        Touches.Clear();
        _stepIndex = 0;
        Candidates.Clear();
        _structureDirty = false;
        _inStep = false;
        _nextColliderId = 0;
        _world?.Dispose();
        _world = null;
        CreateWorld();
    }
}
