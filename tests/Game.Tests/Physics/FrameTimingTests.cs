using System.Numerics;
using Rollcourse.Game;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Physics;

/// <summary>
/// A ball riding a tween-moved bridge must ride it the same way whatever the frame times are: a window's
/// frames vary, stall, repeat tiny durations and pause, and none of that may turn into a kick.
/// The bridges are built like course 2's: a child collider moved by a to-and-fro mover, under a parent
/// scaled on one axis.
/// </summary>
[Collection("Engine")]
public class FrameTimingTests
{
    public enum Bridge { Lift, Ferry }
    public enum Frames { Fixed144, Fixed60, Fixed30, Jittery }

    sealed class Rig
    {
        public required Transform Plate;
        public required Rigidbody Ball;
        public required CarrySpeed Carry;
        public float TopSpeed;
        public float HalfLength, HalfWidth;
    }

    static Rig Build(Bridge kind)
    {
        var ball = new GameObject("Ball");
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.drag = 0.1f;
        rb.angularDrag = 0.4f;
        ball.AddComponent<SphereCollider>().friction = 0.9f;
        ball.transform.localScale = new Vector3(0.3f);

        var rig = new GameObject(kind + "Rig");
        var plate = new GameObject(kind + "Plate");
        plate.transform.SetParent(rig.transform, false);
        plate.AddComponent<BoxCollider>();
        var movers = new GameObject("Movers");
        if (kind == Bridge.Lift)
        {
            // LiftRig_0: 6 m of travel in 2 s, eased in and out.
            rig.transform.localScale = new Vector3(0.1f, 1f, 1f);
            plate.transform.localPosition = new Vector3(-60f, -0.25f, 0f);
            plate.transform.localScale = new Vector3(50f, 0.5f, 2.4f);
            movers.AddComponent<LiftToFroLvl2>().Steps = [plate];
        }
        else
        {
            // FerryRigA: 3.09 m of travel in 2.5 s, eased in and out.
            rig.transform.localScale = new Vector3(0.3f, 1f, 1f);
            plate.transform.localPosition = new Vector3(2.55f, -0.25f, 0f);
            plate.transform.localScale = new Vector3(21.3333f, 0.5f, 2.9f);
            movers.AddComponent<SinglePlateToFroLvl2>().Steps = [plate];
        }
        var p = plate.transform.position;
        ball.transform.position = new Vector3(p.X, 0.16f, p.Z);
        var travel = kind == Bridge.Lift ? 6f : 3.09f;
        var duration = kind == Bridge.Lift ? 2f : 2.5f;
        var scale = plate.transform.lossyScale;
        return new Rig
        {
            Plate = plate.transform,
            Ball = rb,
            Carry = plate.AddComponent<CarrySpeed>(),
            TopSpeed = travel * MathF.PI / (2f * duration), // peak of an eased-in-out sine leg
            HalfLength = scale.X * 0.5f,
            HalfWidth = scale.Z * 0.5f,
        };
    }

    /// <summary>A fixed, seeded sequence of window-like frame times (seconds) and time-scale changes (negative: pause for that long).</summary>
    static IEnumerable<float> JitteryFrames(float seconds)
    {
        uint state = 12345u;
        float Next() { state = state * 1664525u + 1013904223u; return (state >> 8) / 16777216f; }
        float total = 0f;
        int frame = 0;
        while (total < seconds)
        {
            frame++;
            float dt;
            int phase = frame % 90;
            if (phase >= 40 && phase < 46) dt = 0.0001f + Next() * 0.0004f; // a burst of nearly empty frames...
            else if (phase == 46) dt = 0.35f;                   // ...then a stall (clamped to 0.1 s by the engine)
            else if (phase == 60) dt = 0f;                      // a frame with no time at all
            else if (phase == 61) dt = 0.09f;                   // a long frame right after it
            else if (phase == 75) { yield return -0.4f; continue; } // a pause
            else dt = 1f / 240f + Next() * (1f / 20f - 1f / 240f);
            total += MathF.Min(dt, 0.1f);
            yield return dt;
        }
    }

    static IEnumerable<float> FrameTimes(Frames frames, float seconds) => frames switch
    {
        Frames.Fixed144 => Enumerable.Repeat(1f / 144f, (int)(seconds * 144f)),
        Frames.Fixed60 => Enumerable.Repeat(1f / 60f, (int)(seconds * 60f)),
        Frames.Fixed30 => Enumerable.Repeat(1f / 30f, (int)(seconds * 30f)),
        _ => JitteryFrames(seconds),
    };

    [Theory]
    [InlineData(Bridge.Lift, Frames.Fixed144)]
    [InlineData(Bridge.Lift, Frames.Fixed60)]
    [InlineData(Bridge.Lift, Frames.Fixed30)]
    [InlineData(Bridge.Lift, Frames.Jittery)]
    [InlineData(Bridge.Ferry, Frames.Fixed144)]
    [InlineData(Bridge.Ferry, Frames.Fixed60)]
    [InlineData(Bridge.Ferry, Frames.Fixed30)]
    [InlineData(Bridge.Ferry, Frames.Jittery)]
    public void BallRidesATweenedBridgeAtAnyFrameRate(Bridge kind, Frames frames)
    {
        Engine.ResetAll();
        try
        {
            var rig = Build(kind);
            float limit = 2f * rig.TopSpeed + 1f;
            float maxSpeed = 0f, maxPlateSpeed = 0f;
            var lastPlate = rig.Plate.position;
            float lastTime = 0f;
            foreach (var dt in FrameTimes(frames, 13f))
            {
                if (dt < 0f)
                {
                    Time.timeScale = 0f;
                    for (int i = 0; i < 20; i++) Engine.Frame(-dt / 20f);
                    Time.timeScale = 1f;
                    continue;
                }
                Engine.Frame(dt);
                var ball = rig.Ball.transform.position;
                var plate = rig.Plate.position;
                float speed = rig.Ball.velocity.Length();
                maxSpeed = MathF.Max(maxSpeed, speed);
                if (Time.time - lastTime > 0.01f)
                {
                    maxPlateSpeed = MathF.Max(maxPlateSpeed, Vector3.Distance(plate, lastPlate) / (Time.time - lastTime));
                    lastPlate = plate;
                    lastTime = Time.time;
                }
                Assert.True(speed <= limit, $"t={Time.time:F3}: ball at {speed:F2} m/s (limit {limit:F2}), at {ball}");
                var rel = ball - plate;
                Assert.True(MathF.Abs(rel.X) < rig.HalfLength && MathF.Abs(rel.Z) < rig.HalfWidth && rel.Y > 0.25f && rel.Y < 0.6f,
                    $"t={Time.time:F3}: ball left the bridge: {rel} from its center");
            }
            // The velocity the bridge's body carried the ball with: no kick hidden in a single step.
            float maxCarry = rig.Carry.carriedSpeed;
            Assert.True(maxCarry <= 1.25f * rig.TopSpeed, $"the bridge carried at up to {maxCarry:F2} m/s (top speed {rig.TopSpeed:F2})");
            // The bridge really went to and fro at its full speed meanwhile.
            Assert.InRange(maxPlateSpeed, 0.8f * rig.TopSpeed, 1.2f * rig.TopSpeed);
            Console.WriteLine($"{kind} {frames}: ball max {maxSpeed:F2} m/s, plate max {maxPlateSpeed:F2} m/s, carried at most {maxCarry:F2}, top {rig.TopSpeed:F2}");
        }
        finally
        {
            Time.timeScale = 1f;
            Engine.ResetAll();
        }
    }
}

/// <summary>Records the top speed of its collider's body over every fixed step, where a single-step kick would hide between frames.</summary>
internal sealed class CarrySpeed : Component
{
    [NonSerialized] public float carriedSpeed;

    protected internal override void FixedUpdate()
    {
        // Read before this step's drive: the velocity the last step ran with.
        if (gameObject.GetComponent<BoxCollider>()?.OwnBody is { } body)
            carriedSpeed = MathF.Max(carriedSpeed, new Vector3(body.Velocity.X, body.Velocity.Y, body.Velocity.Z).Length());
    }
}
