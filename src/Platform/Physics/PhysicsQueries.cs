/*
 * Answers ray casts and sphere overlaps from Jitter's dynamic tree and maps the shapes found back
 * to their colliders through IColliderShape. Both queries first flush PhysicsStructure, so
 * colliders enabled or disabled earlier in the frame are already accounted for. The candidate list
 * and the query sphere are shared between calls, so two overlaps must not run at the same time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollcourse.Platform;

/// <summary>
/// Ray casts and sphere overlaps against the current shapes, for game code (ground checks, explosions).
/// </summary>
internal static class PhysicsQueries
{
    static readonly List<IDynamicTreeProxy> Candidates = new();
    static readonly DynamicTree.RayCastFilterPre SolidOnly = static proxy => proxy is IColliderShape { Owner.isTrigger: false };
    // A ray that starts inside a shape reports it at distance 0 with no normal: skip that shape and go on.
    static readonly DynamicTree.RayCastFilterPost NotFromInside = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    internal static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float len = direction.Length();
        // Written as negated comparisons so that NaN fails too; hit then stays at its default.
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        PhysicsStructure.Flush();
        // With a unit direction, lambda is a world distance: direction (0,-2,0) becomes (0,-1,0),
        // and lambda 3 gives a point 3 below the origin.
        var dir = direction / len;
        var tree = PhysicsWorld.World.DynamicTree;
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
        // Cleared before the radius check, so a zero, negative or NaN radius leaves an empty list
        // rather than old results.
        results.Clear();
        if (!(radius > 0f)) return 0;
        PhysicsStructure.Flush();
        var sphere = _querySphere ??= new SphereShape(radius);
        sphere.Radius = radius;
        var r = new JVector(radius);
        // The tree only compares bounding boxes, so this finds candidates; NarrowPhase.Overlap
        // below decides on the real shapes, dropping those near a corner of the box.
        var box = new JBoundingBox(center.J() - r, center.J() + r);
        Candidates.Clear();
        PhysicsWorld.World.DynamicTree.Query(Candidates, box);
        var identity = JQuaternion.Identity;
        var pc = center.J();
        for (int i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i] is not IColliderShape { Owner: var c } || (!includeTriggers && c.isTrigger)) continue;
            var s = c.Shape;
            // Accepts only the shape the collider uses now, and only while it sits on a body,
            // whose pose the test needs.
            if (s == null || s != Candidates[i] || s.RigidBody is not { } b) continue;
            var qb = b.Orientation; var pb = b.Position;
            if (NarrowPhase.Overlap(sphere, s, identity, qb, pc, pb)) results.Add(c);
        }
        return results.Count;
    }

    internal static void Reset() => Candidates.Clear();
}
