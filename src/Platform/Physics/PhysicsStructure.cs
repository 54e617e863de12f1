/*
 * Translates enabled colliders and rigid bodies into Jitter bodies and shapes. Registering only
 * updates the lists in PhysicsWorld and marks work to do, while unregistering detaches shapes and
 * bodies at once. Flush then does the marked work in a fixed order: bodies, then each collider's
 * owner and shape, then mass. UpdateGeometry resizes a shape in place where it can and otherwise
 * rebuilds it through DetachShape, which is the common way out for every shape.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollcourse.Platform;

/// <summary>
/// Keeps Jitter's bodies and shapes in line with the enabled colliders and rigid bodies: registration as
/// components enable and disable, bodies and shapes created or removed at the next flush, shapes resized
/// when a collider's size or its transform's scale changes, and mass applied.
/// </summary>
internal static class PhysicsStructure
{
    static bool _structureDirty;
    static int _nextColliderId;

    // ---------------------------------------------------------------- registration

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        // Zero means no id yet, so the first collider gets 1; a collider enabled again keeps the
        // id it had.
        if (c.Id == 0) c.Id = ++_nextColliderId;
        PhysicsWorld.Colliders.Add(c);
        c.NeedsResolve = true;
        _structureDirty = true;
    }

    internal static void Unregister(Collider c)
    {
        // Disabling and destroying both lead here, so a second call must do nothing.
        if (!c.Registered) return;
        c.Registered = false;
        // Must run before Holder is cleared: DetachShape compares the shape's body with the
        // holder's to know where to remove it from.
        DetachShape(c);
        c.Holder = null;
        c.Attached = null;
        PhysicsWorld.Colliders.Remove(c);
        ForgetPairs(c);
        _structureDirty = true;
        MarkAllForResolve();
    }

    internal static void Register(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        PhysicsWorld.Bodies.Add(rb);
        _structureDirty = true;
        MarkAllForResolve();
    }

    internal static void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        PhysicsWorld.Bodies.Remove(rb);
        // Shapes of its colliders go with the body; those colliders become bodies of their own (or leave with it).
        for (int i = 0; i < PhysicsWorld.Colliders.Count; i++)
        {
            var c = PhysicsWorld.Colliders[i];
            // Done while rb.Body is still set, because DetachShape recognises a held shape by it.
            // Holder itself stays until the next flush resolves the collider again.
            if (c.Holder == rb) DetachShape(c);
        }
        var body = rb.Body;
        if (body != null)
        {
            rb.Body = null;
            PhysicsWorld.Existing?.Remove(body);
        }
        // ApplyMass never applies less than 1e-4, and NaN equals nothing, so none of these values
        // can pass for a setting already applied to a later body.
        rb.MassApplied = -1f;
        rb.DragApplied = rb.AngularDragApplied = float.NaN;
        _structureDirty = true;
        MarkAllForResolve();
    }

    static void MarkAllForResolve()
    {
        // Which body a collider belongs to can change for every collider below a rigid body; structural
        // changes are rare (enable, disable, destroy), so re-checking all is simpler than tracking subtrees.
        for (int i = 0; i < PhysicsWorld.Colliders.Count; i++) PhysicsWorld.Colliders[i].NeedsResolve = true;
    }


    /// <summary>
    /// Contacts are dropped without an exit event, so a collider that leaves the world gets no
    /// CollisionExit for what it was touching.
    /// </summary>
    static void ForgetPairs(Collider c)
    {
        PhysicsContacts.Forget(c);
        PhysicsTriggers.Forget(c);
    }

    // ---------------------------------------------------------------- structure

    /// <summary>Creates and removes bodies and shapes for what was enabled, disabled or destroyed since the last call.</summary>
    internal static void Flush()
    {
        if (!_structureDirty) return;
        // Cleared before the work, so a change marked during the pass is kept for the next call.
        _structureDirty = false;
        var world = PhysicsWorld.World;
        // Bodies come first: UpdateGeometry gives a collider a body of its own when its holder has
        // none yet.
        for (int i = 0; i < PhysicsWorld.Bodies.Count; i++)
        {
            var rb = PhysicsWorld.Bodies[i];
            if (rb.Body == null) CreateBody(world, rb);
        }
        for (int i = 0; i < PhysicsWorld.Colliders.Count; i++)
        {
            var c = PhysicsWorld.Colliders[i];
            if (!c.NeedsResolve) continue;
            c.NeedsResolve = false;
            c.Attached = FindRegisteredInParent(c.gameObject);
            // Only a rigid body on the same object carries the shape. A collider on a child gets
            // Attached set to the parent's body but a null holder, and so a body of its own.
            var holder = c.Attached != null && c.Attached.gameObject == c.gameObject ? c.Attached : null;
            if (holder != c.Holder)
            {
                DetachShape(c);
                c.Holder = holder;
            }
            UpdateGeometry(c, world);
        }
        // Mass comes last because shapes are added and removed with Preserve, which leaves the
        // body's mass alone and only marks it dirty.
        for (int i = 0; i < PhysicsWorld.Bodies.Count; i++) ApplyMass(PhysicsWorld.Bodies[i]);
    }

    /// <summary>
    /// Searches from the object itself upwards, so the nearest one wins; a rigid body that is not
    /// registered is passed over and an ancestor's can be found instead.
    /// </summary>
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
        PhysicsContacts.Subscribe(b);
        rb.Body = b;
        // The held velocity is taken even for a kinematic body, but only a dynamic one starts with
        // it.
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
        PhysicsWorld.ApplySettings(rb, Time.FixedDeltaTime);
    }


    internal static void ApplyMass(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        // Keeps the mass positive: a mass of 0 is applied as 0.0001.
        float m = MathF.Max(rb.mass, 1e-4f);
        if (!rb.MassDirty && m == rb.MassApplied) return;
        rb.MassDirty = false;
        rb.MassApplied = m;
        try { b.SetMassInertia(m); }
        catch (ArgumentException) { b.SetMassInertia(JSymmetricMatrix.Identity, m, false); }
        bool sphere = false;
        // One sphere is enough to turn detection on for the whole body, and a sphere moved by its
        // center counts through the shape it wraps.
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
            PhysicsWorld.ByShapeId.Remove(shape.ShapeId);
            var body = shape.RigidBody;
            if (c.OwnBody != null)
            {
                // Removing the body takes its shape along. Existing is used so that a detach does
                // nothing here when there is no world.
                if (PhysicsWorld.Existing is { } world && body != null) world.Remove(c.OwnBody);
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
    internal static void UpdateGeometry(Collider c, World world)
    {
        var t = c.transform;
        c.GeometryVersion = t.Version;
        c.Measure(t.lossyScale, out var center, out var dims);
        // Every axis must have a size: a unit box scaled by (2,0,1) measures (2,0,1) and loses its
        // shape. One NaN or infinity makes the whole sum non-finite, so a single test covers all
        // six numbers.
        bool valid = dims.X > 1e-6f && dims.Y > 1e-6f && dims.Z > 1e-6f && float.IsFinite(dims.X + dims.Y + dims.Z + center.X + center.Y + center.Z);
        if (!valid)
        {
            if (c.Shape != null) DetachShape(c);
            return;
        }
        if (c.Shape != null && c.AppliedDims == dims && c.AppliedCenter == center) return;
        bool hasOffset = center != Vector3.Zero;
        // A shape can be reused only if its kind still fits. Moving center from zero to (0,1,0)
        // needs the offset wrapper, so that case falls through to a rebuild; going from (0,1,0) to
        // (0,2,0) does not.
        if (c.Shape != null && hasOffset == (c.Shape is ColliderOffsetShape))
        {
            // Resizing keeps the same shape object, so its entry in ByShapeId and its body stay
            // valid.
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
        // The shape placed on the body must be the one that names its collider: the inner shape
        // when there is no offset, otherwise the wrapper around a plain inner shape.
        var inner = c.CreateInner(dims, owned: !hasOffset);
        RigidBodyShape shape = hasOffset ? new ColliderOffsetShape(c, inner, center.J()) : inner;
        c.Inner = inner;
        c.Shape = shape;
        c.AppliedDims = dims;
        c.AppliedCenter = center;
        PhysicsWorld.ByShapeId[shape.ShapeId] = c;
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
            PhysicsContacts.Subscribe(b);
            c.OwnBody = b;
            c.PoseVersion = t.Version;
            // A new body starts at the transform's current pose, so samples taken for an earlier
            // body are dropped and cannot give it a velocity.
            c.SampleCount = 0;
            c.TargetTime = float.NaN;
            c.History.Clear();
            c.FarAhead = false;
            c.SampleVersion = -1;
        }
    }

    internal static void Reset()
    {
        _structureDirty = false;
        _nextColliderId = 0;
    }
}
