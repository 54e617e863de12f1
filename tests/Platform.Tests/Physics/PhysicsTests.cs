/*
 * Runs small scenes through the physics and checks carrying, callbacks, forces, queries,
 * repeatability and allocation. The usual path is to build with Scene, let bodies settle with
 * Scene.Run, change one thing, run again and compare the outcome with a range that leaves room for
 * solver tolerance. Engine and gravity are static, so each test, or the helper that builds its
 * scene, calls Engine.ResetAll first, and the classes share the Engine collection.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Physics;

[Collection("Engine")]
public class PlatformTests
{
    /// <summary>
    /// DraggedBall is the same ball with angular drag, which resists rolling, so the plate must
    /// carry it further than the free one.
    /// </summary>
    public enum Cargo { Crate, Ball, DraggedBall }

    [Theory]
    [InlineData(Cargo.Crate, false, 0.9f)]
    [InlineData(Cargo.Crate, true, 0.9f)]
    [InlineData(Cargo.DraggedBall, true, 0.5f)]
    // A freely rolling ball picks up 2/7 of the plate's speed: it rolls, but it is carried.
    [InlineData(Cargo.Ball, true, 0.25f)]
    public void MovingPlateCarriesWhatRestsOnIt(Cargo cargo, bool perFrame, float minShare)
    {
        Engine.ResetAll();
        // The centre at -0.25 and a thickness of 0.5 put the top at y = 0, so cargo of size 1 at y
        // = 0.5 starts in contact.
        var plate = Scene.Box("Plate", new Vector3(0, -0.25f, 0), new Vector3(8, 0.5f, 8));
        var mover = plate.gameObject.AddComponent<Mover>();
        mover.perFrame = perFrame;
        var body = cargo == Cargo.Crate ? Scene.Crate("Cargo", new Vector3(0, 0.5f, 0), Vector3.One) : Scene.Ball("Cargo", new Vector3(0, 0.5f, 0));
        if (cargo == Cargo.DraggedBall) body.angularDrag = 2f;
        // Lets the cargo settle first, so that settling is not counted as being carried.
        Scene.Run(1f);
        var start = body.transform.position;

        mover.velocity = new Vector3(1, 0, 0);
        Scene.Run(2f);
        float moved = body.transform.position.X - start.X;
        // The plate travels 1 m/s x 2 s = 2 m. A share of 0.9 therefore asks for at least 1.8 m,
        // and the upper limit catches cargo thrown ahead of the plate.
        Assert.InRange(moved, 2f * minShare, 2.1f);

        // A lift carries it up without letting it sink in.
        mover.velocity = new Vector3(0, 1, 0);
        Scene.Run(1f);
        // Half the thickness above the plate's centre is its top. The cargo's centre belongs 0.5
        // above that, with 3 cm allowed either way for sinking or lifting off.
        float top = plate.transform.position.Y + 0.25f;
        Assert.InRange(body.transform.position.Y - top, 0.47f, 0.53f);
    }

    [Fact]
    public void TurningPlateTurnsItsCargo()
    {
        Engine.ResetAll();
        var plate = Scene.Box("Plate", new Vector3(0, -0.25f, 0), new Vector3(8, 0.5f, 8));
        var mover = plate.gameObject.AddComponent<Mover>();
        var crate = Scene.Crate("Crate", new Vector3(2, 0.5f, 0), Vector3.One);
        Scene.Run(1f);
        mover.perFrame = true;
        mover.spinDegreesPerSecond = new Vector3(0, 30, 0);
        Scene.Run(2f);
        var p = crate.transform.position;
        float angle = MathF.Atan2(-p.Z, p.X) * 180f / MathF.PI; // +y turns x towards -z
        // 30 degrees a second for 2 s is 60 degrees, and the crate may lag or lead a little.
        Assert.InRange(angle, 54f, 63f);
        // The crate began 2 m from the axis and must circle at about that distance rather than
        // slide outwards.
        Assert.InRange(new Vector2(p.X, p.Z).Length(), 1.8f, 2.2f);
    }
}

[Collection("Engine")]
public class TriggerTests
{
    /// <summary>
    /// Resets the engine and puts the ball 4 m to the left of a gate that spans x from -0.5 to 0.5.
    /// Zero drag keeps the ball from slowing in the air, and gateIsBody gives the gate a kinematic
    /// body of its own.
    /// </summary>
    static (CallbackLog gate, CallbackLog ball, Rigidbody body) RollThroughGate(bool gateIsBody = false)
    {
        Engine.ResetAll();
        Scene.Floor();
        var gate = Scene.Box("Gate", new Vector3(0, 1, 0), new Vector3(1, 2, 4), trigger: true);
        if (gateIsBody) gate.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var ball = Scene.Ball("Ball", new Vector3(-4, 0.5f, 0));
        ball.drag = 0f;
        return (gate.gameObject.AddComponent<CallbackLog>(), ball.gameObject.AddComponent<CallbackLog>(), ball);
    }

    /// <summary>
    /// Drops the "hit" and "leave" lines, since the ball also logs its contact with the floor.
    /// </summary>
    static string[] TriggerLines(CallbackLog log) => log.Lines.Where(l => l.StartsWith("enter") || l.StartsWith("exit")).ToArray();

    [Fact]
    public void CrossingFiresEnterAndExitOnceOnBothSidesWithoutBlocking()
    {
        var (gate, ball, body) = RollThroughGate();
        Scene.Run(0.5f);
        body.velocity = new Vector3(4, 0, 0);
        // Free travel would be 4 m/s x 2.5 s = 10 m. Floor friction takes some of that as the ball
        // starts to roll, so the last check asks only for x above 2, well past the gate.
        Scene.Run(2.5f);
        Assert.Equal(new[] { "enter:Ball", "exit:Ball" }, TriggerLines(gate));
        Assert.Equal(new[] { "enter:Gate", "exit:Gate" }, TriggerLines(ball));
        Assert.True(body.transform.position.X > 2f, "the trigger must not stop the ball");
    }

    [Fact]
    public void TwoCollidersWithoutRigidbodiesNeverTrigger()
    {
        Engine.ResetAll();
        var gate = Scene.Box("Gate", new Vector3(0, 1, 0), new Vector3(1, 2, 4), trigger: true).gameObject.AddComponent<CallbackLog>();
        var block = Scene.Box("Block", new Vector3(-3, 1, 0), Vector3.One);
        // At 3 m/s for 2 s the block goes from x = -3 to 3, right through the gate, so the empty
        // logs are not due to a missed overlap.
        block.gameObject.AddComponent<Mover>().velocity = new Vector3(3, 0, 0);
        var blockLog = block.gameObject.AddComponent<CallbackLog>();
        Scene.Run(2f);
        Assert.Empty(gate.Lines);
        Assert.Empty(blockLog.Lines);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void TriggerSwitchedOffInsideIsForgottenAndFiresEnterAgainWhenBack(string how)
    {
        var (gate, ball, body) = RollThroughGate(gateIsBody: true);
        body.transform.position = new Vector3(0, 0.5f, 0); // teleport into the gate
        Scene.Run(0.5f);
        Assert.Equal(new[] { "enter:Ball" }, TriggerLines(gate));

        // Sleeping does not end the overlap.
        body.Sleep();
        Scene.Run(0.5f);
        Assert.Equal(new[] { "enter:Ball" }, TriggerLines(gate));

        var collider = gate.GetComponent<BoxCollider>()!;
        if (how == "disable") collider.enabled = false; else gate.gameObject.SetActive(false);
        Scene.Run(0.3f);
        if (how == "disable") collider.enabled = true; else gate.gameObject.SetActive(true);
        Scene.Run(0.3f);
        // The ball sees two enters and no exit: switching the trigger off drops the overlap
        // silently, and switching it on counts as a new one.
        Assert.Equal(new[] { "enter:Gate", "enter:Gate" }, TriggerLines(ball));
        // In the deactivate case the gate's log sits on the deactivated object itself, so only the
        // ball's log is compared.
        if (how == "disable") Assert.Equal(new[] { "enter:Ball", "enter:Ball" }, TriggerLines(gate));
    }
}

[Collection("Engine")]
public class BodyTests
{
    [Fact]
    public void KinematicFreezesInPlaceAndReleaseFallsFromRest()
    {
        Engine.ResetAll();
        Scene.Floor();
        var ball = Scene.Ball("Ball", new Vector3(0, 10, 0));
        Scene.Run(0.5f);
        ball.isKinematic = true;
        Scene.Run(0.05f);
        var frozen = ball.transform.position;
        Scene.Run(1f);
        Assert.Equal(frozen, ball.transform.position);
        Assert.Equal(Vector3.Zero, ball.velocity);

        ball.isKinematic = false;
        Scene.Run(0.2f);
        float fell = frozen.Y - ball.transform.position.Y;
        // Had the ball kept the roughly 4.9 m/s from its first half second of falling, it would
        // drop about 1 m further and leave this range.
        Assert.InRange(fell, 0.1f, 0.3f); // from rest: g t^2 / 2 = 0.2 m, not the speed it had when frozen
    }

    [Fact]
    public void MovingTheTransformTeleportsADynamicBody()
    {
        Engine.ResetAll();
        Scene.Floor();
        var ball = Scene.Ball("Ball", new Vector3(0, 0.5f, 0));
        Scene.Run(0.5f);
        // The body has its own idea of where it is after half a second of steps. It must take over
        // the written position, or the next step would put the ball back.
        ball.transform.position = new Vector3(5, 0.5f, 5);
        Scene.Run(0.5f);
        Assert.True(Vector3.Distance(new Vector3(5, 0.5f, 5), ball.transform.position) < 0.05f);
    }

    /// <summary>
    /// With a push of 10, a mass of 2 and a step of 0.02 s: 10 / 2 x 0.02 = 0.1, 10 x 0.02 = 0.2,
    /// 10 / 2 = 5, and 10 unchanged.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]           // F / m * dt
    [InlineData(ForceMode.Acceleration, 0.2f)]    // a * dt
    [InlineData(ForceMode.Impulse, 5f)]           // J / m
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void PushesChangeVelocityAtOnce(ForceMode mode, float expected)
    {
        Engine.ResetAll();
        GravityOff();
        var ball = Scene.Ball("Ball", Vector3.Zero);
        ball.mass = 2f;
        ball.drag = 0f;
        Scene.Run(0.1f);
        ball.AddForce(new Vector3(10, 0, 0), mode);
        // Read before any step runs, so AddForce itself must have changed the velocity.
        Assert.Equal(expected, ball.velocity.X, 4);
        var x0 = ball.transform.position.X;
        // A frame slightly longer than the fixed step makes sure a step runs. One step moves the
        // body by about expected x 0.02, and the check asks for three quarters of that.
        Engine.Frame(Time.fixedDeltaTime + 0.0001f);
        Assert.True(ball.transform.position.X - x0 > expected * 0.015f, "the push must move the body in the next step");
    }

    [Fact]
    public void DragDampsLikeTheUsualFormulaAndSpinIsCapped()
    {
        Engine.ResetAll();
        GravityOff();
        var ball = Scene.Ball("Ball", Vector3.Zero);
        ball.drag = 1f;
        ball.maxAngularVelocity = 3f;
        Scene.Run(0.1f);
        ball.velocity = new Vector3(1, 0, 0);
        ball.angularVelocity = new Vector3(0, 50, 0);
        // Steps the world directly, so the count of 50 is exact and does not depend on how frames
        // map to steps.
        for (int i = 0; i < 50; i++) PhysicsWorld.Step(0.02f);
        // Each step divides the speed by 1 + drag x dt = 1.02, which leaves about 0.37 after 50
        // steps.
        Assert.Equal(MathF.Pow(1f / 1.02f, 50), ball.velocity.X, 3);
        Assert.InRange(ball.angularVelocity.Length(), 0f, 3.0001f);
    }

    [Fact]
    public void ExplosionPushesAwayWithLinearFalloffAndLift()
    {
        Engine.ResetAll();
        GravityOff();
        var near = Scene.Ball("Near", new Vector3(1, 0, 0));
        var mid = Scene.Ball("Mid", new Vector3(0, 0, -2));
        var far = Scene.Ball("Far", new Vector3(0, 0, 4));
        Scene.Run(0.1f);
        // The push falls from 10 at the centre to 0 at radius 3: about 6.67 at 1 m, 3.33 at 2 m
        // and nothing at 4 m. VelocityChange leaves mass out, so these are the velocities
        // themselves.
        foreach (var b in new[] { near, mid, far }) b.AddExplosionForce(10f, Vector3.Zero, 3f, 0f, ForceMode.VelocityChange);
        Assert.Equal(new Vector3(10f * (1 - 1 / 3f), 0, 0), near.velocity);
        Assert.Equal(new Vector3(0, 0, -10f * (1 - 2 / 3f)), mid.velocity);
        Assert.Equal(Vector3.Zero, far.velocity);

        var lifted = Scene.Ball("Lifted", new Vector3(22, 0, 0));
        Scene.Run(0.1f);
        // At 2 m of a 4 m radius the speed is 10 x (1 - 2/4) = 5. The lift of 2 moves only the
        // origin of the direction to (20, -2, 0), so the push goes up at 45 degrees and Y gets
        // about 0.707 of it.
        lifted.AddExplosionForce(10f, new Vector3(20, 0, 0), 4f, 2f, ForceMode.VelocityChange);
        var v = lifted.velocity;
        Assert.Equal(5f, v.Length(), 3);                  // falloff from the true center
        Assert.Equal(MathF.Sqrt(0.5f), v.Y / 5f, 3);      // direction from 2 m below it
    }

    static void GravityOff() => Platform.Physics.gravity = Vector3.Zero;
}

[Collection("Engine")]
public class CollisionTests
{
    [Fact]
    public void LandingReportsOnBothObjectsWithNormalsAndApproachSpeed()
    {
        Engine.ResetAll();
        var floor = Scene.Floor().gameObject.AddComponent<CallbackLog>();
        var ball = Scene.Ball("Ball", new Vector3(0, 3, 0));
        var log = ball.gameObject.AddComponent<CallbackLog>();
        Scene.Run(2f);
        Assert.Equal(1, log.Count("hit:Floor"));
        Assert.Equal(1, floor.Count("hit:Ball"));
        Assert.True(log.FirstNormals[0].Y > 0.9f, "normal seen by the ball points up at it");
        Assert.True(floor.FirstNormals[0].Y < -0.9f, "normal seen by the floor points down at it");
        // The ball's centre falls from 3 to 0.5, which gives about 7 m/s. The floor's 0 minus the
        // ball's -7 is positive, hence the upward value.
        Assert.InRange(log.RelativeVelocities[0].Y, 5f, 8f); // other minus own velocity, ~sqrt(2 g 2.5)
        // Together with the single hit above, this shows that a resting contact is not reported as
        // ending and starting again.
        Assert.Equal(0, log.Count("leave:Floor"));
    }

    /// <summary>
    /// In a 0.02 s step the fast ball covers 1.6 m, eight times the wall's thickness, so checking
    /// for overlap only at the end of each step could miss the wall.
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(80f)]
    public void ClosedWallStopsARollingBall(float speed)
    {
        Engine.ResetAll();
        Scene.Floor(size: 200f);
        Scene.Box("Wall", new Vector3(5, 1, 0), new Vector3(0.2f, 2, 10));
        var ball = Scene.Ball("Ball", new Vector3(0, 0.5f, 0));
        Scene.Run(0.2f);
        ball.velocity = new Vector3(speed, 0, 0);
        Scene.Run(2f);
        // The wall's near face is at x = 4.9, so a centre beyond it means the ball got into or
        // through the wall.
        Assert.True(ball.transform.position.X < 4.9f, $"ball at {ball.transform.position}");
    }
}

[Collection("Engine")]
public class QueryTests
{
    /// <summary>
    /// Along the y axis the floor ends at 0, the block spans 1.5 to 2.5 and the sensor 3.5 to 4.5.
    /// The expected distances and overlaps follow from these heights.
    /// </summary>
    static void Build()
    {
        Engine.ResetAll();
        Scene.Floor();
        Scene.Box("Block", new Vector3(0, 2, 0), Vector3.One);
        Scene.Box("Sensor", new Vector3(0, 4, 0), Vector3.One, trigger: true);
    }

    /// <summary>
    /// From y = 10 down to the block's top at 2.5 is 7.5, so a limit of 7.5 misses and 7.6 hits.
    /// </summary>
    [Theory]
    [InlineData(10f, -1f, float.PositiveInfinity, "Block", 7.5f)]   // trigger above is ignored
    [InlineData(10f, -5f, float.PositiveInfinity, "Block", 7.5f)]   // direction need not be normalised
    [InlineData(10f, -1f, 7.5f, null, 0f)]                           // maximum distance is exclusive
    [InlineData(10f, -1f, 7.6f, "Block", 7.5f)]
    [InlineData(2f, -1f, 100f, "Floor", 2f)]                         // starting inside the block: passes out of it
    [InlineData(10f, 1f, 100f, null, 0f)]
    public void RaycastFindsTheNearestSolidWithinReach(float fromY, float dirY, float max, string? expected, float distance)
    {
        Build();
        bool hit = Platform.Physics.Raycast(new Vector3(0.1f, fromY, 0.1f), new Vector3(0, dirY, 0), out var info, max);
        Assert.Equal(expected != null, hit);
        // The overload without hit details must agree with the full one, on misses too.
        Assert.Equal(hit, Platform.Physics.Raycast(new Vector3(0.1f, fromY, 0.1f), new Vector3(0, dirY, 0), max));
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(fromY - distance, info.point.Y, 3);
        Assert.Equal(1f, info.normal.Y, 3);
    }

    [Fact]
    public void OverlapSphereListsSolidsTouchingIt()
    {
        Build();
        var found = new List<Collider>();
        // The sphere spans y from 2.4 to 4.0, so it dips 0.1 into the block and reaches the
        // sensor, which is left out by default.
        Platform.Physics.OverlapSphere(new Vector3(0, 3.2f, 0), 0.8f, found);
        Assert.Equal(new[] { "Block" }, found.Select(c => c.name));
        // Uses the same list again: two entries in total show that the call clears old results.
        // Sorting keeps the check independent of order.
        Platform.Physics.OverlapSphere(new Vector3(0, 3.2f, 0), 0.8f, found, includeTriggers: true);
        Assert.Equal(new[] { "Block", "Sensor" }, found.Select(c => c.name).OrderBy(n => n));
    }

    [Theory]
    [InlineData("zeroScale")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void SwitchedOffColliderIsGoneUntilSwitchedBackOn(string how)
    {
        Engine.ResetAll();
        Scene.Floor();
        var shelf = Scene.Box("Shelf", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        var ball = Scene.Ball("Ball", new Vector3(0, 3, 0));
        Scene.Run(1f);
        // The shelf's top is at 2.1, plus the ball's radius of 0.5.
        Assert.InRange(ball.transform.position.Y, 2.55f, 2.65f); // resting on the shelf

        void Set(bool on)
        {
            switch (how)
            {
                // A zero height leaves the collider enabled and its object active, so the physics
                // must notice the flat shape by itself.
                case "zeroScale": shelf.transform.localScale = new Vector3(4, on ? 0.2f : 0f, 4); break;
                case "deactivate": shelf.gameObject.SetActive(on); break;
                default: shelf.enabled = on; break;
            }
        }

        Set(false);
        Scene.Run(1.5f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f); // fell through to the floor
        // The ray at x = z = 1.5 passes over the shelf's area but clears the ball in the middle.
        Assert.Equal("Floor", Hit(new Vector3(1.5f, 5, 1.5f)));

        Set(true);
        Scene.Run(0.05f); // queries see shapes as of the last step
        Assert.Equal("Shelf", Hit(new Vector3(1.5f, 5, 1.5f)));
    }

    static string? Hit(Vector3 from) => Platform.Physics.Raycast(from, -Vector3.UnitY, out var h) ? h.collider.name : null;
}

[Collection("Engine")]
public class DeterminismTests
{
    /// <summary>
    /// Plays one fixed scene of three balls and three crates falling near a moving plate, and
    /// returns position and velocity of each in turn. The reset at the start gives both runs the
    /// same beginning.
    /// </summary>
    static List<Vector3> Play()
    {
        Engine.ResetAll();
        Scene.Floor();
        var plate = Scene.Box("Plate", new Vector3(3, 0.25f, 0), new Vector3(3, 0.5f, 3));
        plate.gameObject.AddComponent<Mover>().velocity = new Vector3(0, 0, 0.7f);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var b = i % 2 == 0 ? Scene.Ball("B" + i, new Vector3(i * 0.3f, 1 + i, 0.1f * i)) : Scene.Crate("C" + i, new Vector3(i * 0.3f, 1 + i, -0.1f * i), new Vector3(0.6f));
            b.AddForce(new Vector3(1, 0, 0.5f * i), ForceMode.VelocityChange);
            bodies.Add(b);
        }
        Scene.Run(3f);
        var result = new List<Vector3>();
        foreach (var b in bodies) { result.Add(b.transform.position); result.Add(b.velocity); }
        return result;
    }

    [Fact]
    public void SameInputsGiveBitIdenticalRuns()
    {
        var first = Play();
        var second = Play();
        // Compares without tolerance, so anything that varies between runs, such as the order in
        // which contacts are solved, can fail it.
        Assert.Equal(first, second);
    }
}

[Collection("Engine")]
public class SteadyStateTests
{
    [Fact]
    public void BusyScenePhysicsDoesNotAllocatePerFrame()
    {
        Engine.ResetAll();
        Scene.Floor(size: 100);
        for (int i = 0; i < 10; i++)
        {
            var k = Scene.Box("K" + i, new Vector3(i * 4 - 20, 3, 10), new Vector3(2, 0.5f, 2));
            var m = k.gameObject.AddComponent<Mover>();
            m.perFrame = true;
            m.velocity = new Vector3(0.3f, 0, 0);
            m.spinDegreesPerSecond = new Vector3(0, 10, 0);
            Scene.Crate("C" + i, new Vector3(i * 4 - 20, 4.5f, 10), new Vector3(0.8f));
        }
        // The gates stand in the ball's path at z = -10, so it keeps entering and leaving triggers
        // while allocation is measured.
        for (int i = 0; i < 10; i++) Scene.Box("T" + i, new Vector3(i * 3 - 15, 1, -10), new Vector3(1, 2, 4), trigger: true);
        var ball = Scene.Ball("Ball", new Vector3(-18, 0.5f, -10));
        Scene.Run(1f);
        ball.velocity = new Vector3(6, 0, 0);
        // The runs before the count give buffers time to grow and code time to be compiled, so
        // that one-time cost stays out of the figure.
        Scene.Run(0.5f);
        var hit = new List<Collider>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            Engine.Frame(Scene.Frame);
            Platform.Physics.Raycast(ball.transform.position, -Vector3.UnitY, out _, 2f);
            Platform.Physics.OverlapSphere(ball.transform.position, 1f, hit);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 2048 bytes over 300 frames is under 7 a frame, less than any object takes, so a single
        // allocation in every frame fails while a rare buffer growth may pass.
        Assert.True(allocated < 2048, $"{allocated} bytes over 300 frames");
    }
}
