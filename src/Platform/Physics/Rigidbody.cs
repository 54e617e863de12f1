using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollcourse.Platform;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A body moved by the physics world; the colliders on its object are its shape. After every step a dynamic
/// body writes its pose to its transform; if code moves the transform in between (a teleport), the body takes
/// the new pose and keeps its velocity. A kinematic body is held where its transform is and follows it when
/// code moves it. Pushes (forces, impulses, explosions) change the velocity at once, so they take effect in
/// the step that is about to run, not one step later.
/// </summary>
public sealed class Rigidbody : Component
{
    [ContentRange(0)] public float mass = 1f;
    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag * dt).</summary>
    [ContentRange(0)] public float drag;
    /// <summary>Angular drag, applied to the spin like <see cref="drag"/>.</summary>
    [ContentRange(0)] public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Read once per step: turning it on freezes the body where it is; turning it off releases it from rest.</summary>
    public bool isKinematic;
    /// <summary>Spin limit in radians per second.</summary>
    [ContentRange(0)] public float maxAngularVelocity = 7f;

    [NonSerialized] internal RigidBody? Body;
    [NonSerialized] internal bool Registered;
    [NonSerialized] internal bool KinematicApplied;
    [NonSerialized] internal float MassApplied = -1f;
    [NonSerialized] internal float DragApplied = float.NaN;
    [NonSerialized] internal float AngularDragApplied = float.NaN;
    [NonSerialized] internal bool GravityApplied = true;
    [NonSerialized] internal int WrittenVersion = -1;
    [NonSerialized] internal Vector3 WrittenPosition;
    [NonSerialized] internal Quaternion WrittenRotation;
    [NonSerialized] internal bool MassDirty = true;
    [NonSerialized] internal Vector3 VelocityBeforeStep;
    // Velocity held while the body is not in the world (set before it is enabled, or while disabled).
    [NonSerialized] Vector3 _velocity;
    [NonSerialized] Vector3 _angularVelocity;

    bool Dynamic => Body != null && Body.MotionType == MotionType.Dynamic;

    /// <summary>
    /// Released (the kinematic flag just cleared) but not yet dynamic in the world, which happens at the next
    /// step: a velocity given now, like a push right after the release, is held and starts the body off then.
    /// </summary>
    bool Releasing => Body != null && !isKinematic && Body.MotionType != MotionType.Dynamic;

    public Vector3 velocity
    {
        get => Body != null && !Releasing ? Body.Velocity.V() : _velocity;
        set
        {
            if (Body == null || Releasing) { _velocity = value; return; }
            if (!Dynamic) return;
            Body.Velocity = value.J();
            Body.SetActivationState(true);
        }
    }

    public Vector3 angularVelocity
    {
        get => Body != null && !Releasing ? Body.AngularVelocity.V() : _angularVelocity;
        set
        {
            if (Body == null || Releasing) { _angularVelocity = value; return; }
            if (!Dynamic) return;
            Body.AngularVelocity = value.J();
            Body.SetActivationState(true);
        }
    }

    /// <summary>World position of the body (the transform's position between steps).</summary>
    public Vector3 position => Body != null ? Body.Position.V() : transform.position;

    public bool IsSleeping() => Body != null && !Body.IsActive;

    float InverseMass => 1f / MathF.Max(mass, 1e-6f);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force * (InverseMass * Time.FixedDeltaTime),
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force * InverseMass,
            _ => force,
        };
        velocity += dv;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        Vector3 dw;
        switch (mode)
        {
            case ForceMode.Acceleration: dw = torque * Time.FixedDeltaTime; break;
            case ForceMode.VelocityChange: dw = torque; break;
            default:
            {
                var t = mode == ForceMode.Force ? torque * Time.FixedDeltaTime : torque;
                if (Body != null)
                {
                    var inv = Body.Data.InverseInertiaWorld;
                    dw = JVector.Transform(t.J(), inv).V();
                }
                else dw = t * InverseMass;
                break;
            }
        }
        angularVelocity += dw;
    }

    /// <summary>
    /// A push away from <paramref name="position"/>: bodies whose center lies within <paramref name="radius"/>
    /// (any distance when the radius is 0) get <paramref name="force"/> scaled by 1 - distance / radius, along
    /// the line from the explosion point, moved down by <paramref name="upwardsModifier"/>, to the body's center.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = this.position;
        float dist = Vector3.Distance(center, position);
        if (radius > 0f && dist > radius) return;
        float scale = radius > 0f ? 1f - dist / radius : 1f;
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var dir = center - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    public void Sleep()
    {
        if (Body == null) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    public void MovePosition(Vector3 position) => transform.position = position;
    public void MoveRotation(Quaternion rotation) => transform.rotation = rotation;

    internal void TakeHeldVelocity(out Vector3 v, out Vector3 w)
    {
        v = _velocity;
        w = _angularVelocity;
        _velocity = _angularVelocity = Vector3.Zero;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => PhysicsStructure.Register(this);
    protected internal override void OnDisable() => PhysicsStructure.Unregister(this);
    protected internal override void OnDestroy() => PhysicsStructure.Unregister(this);
}
