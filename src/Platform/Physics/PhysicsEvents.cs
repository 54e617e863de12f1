using System.Numerics;

namespace Rollcourse.Platform;

internal enum PhysicsEventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

/// <summary>One trigger or collision event of a step, kept until the step is over.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider A, B;
    public Vector3 VelocityA, VelocityB;
    public int ContactCount;
    public Vector3 P0, P1, P2, P3;
    public Vector3 Normal0, Normal1, Normal2, Normal3; // from A towards B
}

/// <summary>
/// Trigger and collision events gathered during a step, delivered to both objects (and to the rigid body's
/// object above a child collider) once the step is over, outside Jitter's step.
/// </summary>
internal static class PhysicsEvents
{
    internal static readonly List<PhysicsEvent> Events = new();
    static readonly List<Collision> CollisionPool = new();

    internal static void Dispatch()
    {
        if (Events.Count == 0) return;
        // Callbacks may enable, disable or destroy colliders; a pair whose side has left the world is skipped.
        for (int i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            if (!e.A.Registered || !e.B.Registered) continue;
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                    SendTrigger(e.A, e.B, true);
                    if (e.A.Registered && e.B.Registered) SendTrigger(e.B, e.A, true);
                    break;
                case PhysicsEventKind.TriggerExit:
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
        bool enter = e.Kind == PhysicsEventKind.CollisionEnter;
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

    internal static void Reset() => Events.Clear();
}
