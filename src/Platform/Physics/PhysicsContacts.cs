using System.Numerics;
using Jitter2.Dynamics;

namespace Rollcourse.Platform;

/// <summary>
/// Solid contacts: Jitter's begin and end callbacks become collision enter and exit events, with the pair's
/// combined friction and bounciness, the velocities before the step and up to four contact points.
/// </summary>
internal static class PhysicsContacts
{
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
    static readonly Action<Arbiter> BeginCollideHandler = OnBeginCollide;
    static readonly Action<Arbiter> EndCollideHandler = OnEndCollide;

    internal static void Subscribe(RigidBody b)
    {
        b.BeginCollide += BeginCollideHandler;
        b.EndCollide += EndCollideHandler;
    }

    static void OnBeginCollide(Arbiter a) => RecordCollision(a, PhysicsEventKind.CollisionEnter);
    static void OnEndCollide(Arbiter a) => RecordCollision(a, PhysicsEventKind.CollisionExit);

    static void RecordCollision(Arbiter arbiter, PhysicsEventKind kind)
    {
        // Jitter raises the event on both bodies; the touch list makes the second one a no-op. Events outside
        // a step come from removals, which forget their pairs without callbacks.
        if (!PhysicsWorld.InStep) return;
        ref var cd = ref arbiter.Handle.Data;
        if (!PhysicsWorld.ByShapeId.TryGetValue(cd.Key.Key1, out var ca) || !PhysicsWorld.ByShapeId.TryGetValue(cd.Key.Key2, out var cb)) return;
        if (ca.Body != arbiter.Body1 || cb.Body != arbiter.Body2) return;

        long key = PhysicsTriggers.KeyOf(ca, cb);
        int touch = FindTouch(key);
        var e = new PhysicsEvent
        {
            Kind = kind,
            A = ca,
            B = cb,
            VelocityA = VelocityBeforeStep(arbiter.Body1),
            VelocityB = VelocityBeforeStep(arbiter.Body2),
        };
        if (kind == PhysicsEventKind.CollisionExit)
        {
            if (touch < 0) return;
            var t = Touches[touch];
            t.ExitDue = PhysicsWorld.StepIndex + ExitGraceSteps;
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
        Touches.Add(new Touch { Key = key, ExitDue = -1, Exit = new PhysicsEvent { Kind = PhysicsEventKind.CollisionExit, A = ca, B = cb } });
        var p1 = arbiter.Body1.Position.V();
        int n = 0;
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact0) != 0, cd.Contact0, p1);
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact1) != 0, cd.Contact1, p1);
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact2) != 0, cd.Contact2, p1);
        AddContact(ref e, ref n, (cd.UsageMask & ContactData.MaskContact3) != 0, cd.Contact3, p1);
        e.ContactCount = n;
        PhysicsEvents.Events.Add(e);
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

    internal static void CollectExits()
    {
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            if (t.ExitDue < 0 || t.ExitDue > PhysicsWorld.StepIndex) continue;
            PhysicsEvents.Events.Add(t.Exit);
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

    internal static void Forget(Collider c)
    {
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var e = Touches[i].Exit;
            if (e.A == c || e.B == c) Touches.RemoveAt(i);
        }
    }

    internal static void Reset() => Touches.Clear();
}
