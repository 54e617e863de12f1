using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rollcourse.Platform;

/// <summary>
/// Trigger overlaps: after each step every trigger is tested against the shapes near it, and the pairs that
/// began or ended since the last step become enter and exit events.
/// </summary>
internal static class PhysicsTriggers
{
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
    static readonly TriggerFilter Filter = new();

    /// <summary>Keeps triggers, a rigid body's own child colliders and pairs with nothing dynamic out of the solver.</summary>
    internal static IBroadPhaseFilter BroadPhaseFilter => Filter;

    internal static long KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Geometric overlap of every trigger with the shapes near it. It doesn't depend on contacts or on sleeping,
    /// and the broad-phase filter keeps triggers out of the solver, so they never block.
    /// </summary>
    internal static void Collect()
    {
        var tree = PhysicsWorld.World.DynamicTree;
        _pairsNext.Clear();
        _pairKeysNext.Clear();
        for (int i = 0; i < PhysicsWorld.Colliders.Count; i++)
        {
            var trig = PhysicsWorld.Colliders[i];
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
            if (!_pairKeys.Contains(p.Key)) PhysicsEvents.Events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerEnter, A = p.A, B = p.B });
        }
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (!_pairKeysNext.Contains(p.Key)) PhysicsEvents.Events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerExit, A = p.A, B = p.B });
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

    internal static void Forget(Collider c)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.A != c && p.B != c) continue;
            _pairKeys.Remove(p.Key);
            _pairs.RemoveAt(i);
        }
    }

    internal static void Reset()
    {
        _pairs.Clear(); _pairsNext.Clear(); _pairKeys.Clear(); _pairKeysNext.Clear();
        Candidates.Clear();
    }
}
