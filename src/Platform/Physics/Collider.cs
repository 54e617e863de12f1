using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rollcourse.Platform;

/// <summary>
/// Base of box and sphere colliders. Size follows the transform's scale; a zero scale on an axis the shape
/// needs disables it until the scale is non-zero again.
/// <para>How a collider is simulated depends on where rigid bodies are:</para>
/// <list type="bullet">
/// <item>A collider on the same object as a <see cref="Rigidbody"/> is a shape of that body.</item>
/// <item>A collider with no rigid body on its object is a body of its own: static while its transform stays
/// put, kinematic as soon as code or a tween moves it, with a velocity (linear and angular) that takes it to
/// its transform's pose over the step, so whatever rests on it is carried along.</item>
/// <item>A collider on a child of a rigid body's object is also a body of its own that follows its transform
/// (one step behind the parent's motion); it never collides with its own rigid body, and it still counts as
/// having a rigid body for triggers (<see cref="attachedRigidbody"/>).</item>
/// </list>
/// Pairs combine friction and bounciness by their average.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and exit and never blocks.</summary>
    public bool isTrigger;
    public float friction = 0.6f;
    public float bounciness;

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    // Run-time state owned by PhysicsWorld; never cloned.
    [NonSerialized] internal bool Registered;
    [NonSerialized] internal int Id;
    /// <summary>The registered rigid body on this object whose body carries the shape, if any.</summary>
    [NonSerialized] internal Rigidbody? Holder;
    /// <summary>Cached <see cref="attachedRigidbody"/> (registered ones only), refreshed on every structural change.</summary>
    [NonSerialized] internal Rigidbody? Attached;
    /// <summary>The collider's own body when it has no holder.</summary>
    [NonSerialized] internal RigidBody? OwnBody;
    [NonSerialized] internal RigidBodyShape? Shape;
    [NonSerialized] internal RigidBodyShape? Inner;
    [NonSerialized] internal Vector3 AppliedCenter;
    [NonSerialized] internal Vector3 AppliedDims;
    [NonSerialized] internal int PoseVersion = -1;
    [NonSerialized] internal Vector3 TargetPosition;
    [NonSerialized] internal Quaternion TargetRotation = Quaternion.Identity;
    [NonSerialized] internal bool NeedsResolve;
    [NonSerialized] internal Vector3 VelocityBeforeStep;
    // Poses seen at the end of the last two frames, for colliders moved per frame (tweens, Update).
    [NonSerialized] internal int SampleVersion = -1;
    [NonSerialized] internal int SampleCount;
    [NonSerialized] internal float SampleTimeA, SampleTimeB;
    [NonSerialized] internal Vector3 SamplePositionA, SamplePositionB;
    [NonSerialized] internal Quaternion SampleRotationA = Quaternion.Identity, SampleRotationB = Quaternion.Identity;
    /// <summary>The last step's pose was extrapolated well past the sampled span.</summary>
    [NonSerialized] internal bool FarAhead;
    /// <summary>The frame time whose pose the last step drove to (NaN: none yet).</summary>
    [NonSerialized] internal float TargetTime = float.NaN;
    /// <summary>Poses seen at the last frame ends, for the steps' poses a frame behind.</summary>
    [NonSerialized] internal readonly PoseHistory History = new();

    /// <summary>
    /// World velocity of the collider's surface at <paramref name="point"/>: zero for a static collider, the
    /// carried motion of a moving platform or turning disc, a rigid body's own motion otherwise.
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 point)
    {
        var b = Body;
        if (b == null) return Vector3.Zero;
        var w = b.AngularVelocity.V();
        return b.Velocity.V() + Vector3.Cross(w, point - b.Position.V());
    }

    /// <summary>The Jitter body the shape lives on (own or holder's), or null while the shape is disabled.</summary>
    internal RigidBody? Body => Shape?.RigidBody;

    /// <summary>Scaled center (in the body's frame) and the dimensions of the shape: full box size, or the sphere radius on every axis.</summary>
    [NonSerialized] internal int GeometryVersion = -1;

    /// <summary>True when center or size fields differ from the last measured values (and remembers the new ones).</summary>
    internal abstract bool FieldsChanged();

    internal abstract void Measure(Vector3 lossyScale, out Vector3 scaledCenter, out Vector3 dims);
    internal abstract RigidBodyShape CreateInner(Vector3 dims, bool owned);
    internal abstract void ResizeInner(RigidBodyShape inner, Vector3 dims);

    protected internal override void OnEnable() => PhysicsStructure.Register(this);
    protected internal override void OnDisable() => PhysicsStructure.Unregister(this);
    protected internal override void OnDestroy() => PhysicsStructure.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    [ContentRange(0)] public Vector3 size = Vector3.One;
    [NonSerialized] Vector3 _seenCenter = new(float.NaN);
    [NonSerialized] Vector3 _seenSize;

    internal override bool FieldsChanged()
    {
        if (center == _seenCenter && size == _seenSize) return false;
        _seenCenter = center;
        _seenSize = size;
        return true;
    }

    internal override void Measure(Vector3 lossyScale, out Vector3 scaledCenter, out Vector3 dims)
    {
        scaledCenter = center * lossyScale;
        dims = Vector3.Abs(size * lossyScale);
    }

    internal override RigidBodyShape CreateInner(Vector3 dims, bool owned) =>
        owned ? new ColliderBoxShape(this, dims.J()) : new BoxShape(dims.J());

    internal override void ResizeInner(RigidBodyShape inner, Vector3 dims) => ((BoxShape)inner).Size = dims.J();
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    [ContentRange(0)] public float radius = 0.5f;
    [NonSerialized] Vector3 _seenCenter = new(float.NaN);
    [NonSerialized] float _seenRadius;

    internal override bool FieldsChanged()
    {
        if (center == _seenCenter && radius == _seenRadius) return false;
        _seenCenter = center;
        _seenRadius = radius;
        return true;
    }

    internal override void Measure(Vector3 lossyScale, out Vector3 scaledCenter, out Vector3 dims)
    {
        scaledCenter = center * lossyScale;
        var a = Vector3.Abs(lossyScale);
        float r = MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        dims = new Vector3(r);
    }

    internal override RigidBodyShape CreateInner(Vector3 dims, bool owned) =>
        owned ? new ColliderSphereShape(this, dims.X) : new SphereShape(dims.X);

    internal override void ResizeInner(RigidBodyShape inner, Vector3 dims) => ((SphereShape)inner).Radius = dims.X;
}

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, towards the object receiving the callback.</summary>
    public Vector3 normal;
}

/// <summary>
/// What a collision callback is told: the other object and its collider, and where they met. The instance is
/// reused after the callback returns; copy what you need to keep.
/// </summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other body minus that of the receiving body, at the moment they met.</summary>
    public Vector3 relativeVelocity;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();

    // One array per contact count (0..4), so reused collisions never allocate.
    readonly ContactPoint[][] _byCount = new ContactPoint[5][];

    internal ContactPoint[] ContactsOfLength(int n)
    {
        if (n == 0) return Array.Empty<ContactPoint>();
        return _byCount[n] ??= new ContactPoint[n];
    }
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>
/// The last few frame-end poses of a moving collider, oldest first, so a step can drive its body to the pose
/// of a time a little in the past, read between two real frames rather than guessed past the last one.
/// </summary>
internal sealed class PoseHistory
{
    const int Size = 8;
    readonly float[] _t = new float[Size];
    readonly Vector3[] _p = new Vector3[Size];
    readonly Quaternion[] _r = new Quaternion[Size];
    int _newest = -1;

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        _newest = -1;
    }

    /// <summary>Adds a frame end's pose, or (<paramref name="add"/> false) replaces the newest one.</summary>
    public void Record(float time, Vector3 position, Quaternion rotation, bool add)
    {
        if (add || Count == 0)
        {
            _newest = (_newest + 1) % Size;
            if (Count < Size) Count++;
        }
        _t[_newest] = time;
        _p[_newest] = position;
        _r[_newest] = rotation;
    }

    int Index(int fromOldest) => (_newest - Count + 1 + fromOldest + Size) % Size;

    /// <summary>
    /// The pose at <paramref name="time"/> between the two frames around it (the oldest kept when the time is
    /// earlier still, <paramref name="used"/> then says which), with the motion between those frames; false
    /// when that motion is a jump faster than the carry limits.
    /// </summary>
    public bool Sample(float time, out Vector3 position, out Quaternion rotation, out Vector3 velocity, out Vector3 spin, out float used,
        float maxSpeed, float maxSpin)
    {
        int first = Index(0);
        position = _p[first];
        rotation = _r[first];
        velocity = spin = Vector3.Zero;
        used = MathF.Max(time, _t[first]);
        for (int k = 0; k + 1 < Count; k++)
        {
            int a = Index(k), b = Index(k + 1);
            if (used > _t[b] && k + 2 < Count) continue;
            float span = _t[b] - _t[a];
            if (!(span > 0f)) break;
            var moved = _p[b] - _p[a];
            var rel = _r[b] * Quaternion.Conjugate(_r[a]);
            if (rel.W < 0f) rel = -rel;
            var axis = new Vector3(rel.X, rel.Y, rel.Z);
            float sinHalf = axis.Length();
            float angle = sinHalf > 1e-7f ? 2f * MathF.Atan2(sinHalf, rel.W) : 0f;
            if (angle > 0f) axis /= sinHalf;
            if (moved.LengthSquared() > maxSpeed * maxSpeed * span * span || angle > maxSpin * span) return false;
            float f = Math.Clamp((used - _t[a]) / span, 0f, 1f);
            used = _t[a] + f * span;
            velocity = moved / span;
            spin = angle > 0f ? axis * (angle / span) : Vector3.Zero;
            position = _p[a] + moved * f;
            rotation = angle > 1e-6f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * f) * _r[a]) : (f < 1f ? _r[a] : _r[b]);
            return true;
        }
        return true;
    }
}
