/*
 * Checks the obstacle movers by simulating game frames at 1/60 s and reading positions, angles and
 * scales at known times. A data-driven theory covers movers that alternate between two targets,
 * and the separate tests cover what a table row cannot express: swing direction, short arrays,
 * chained tweens, spins and stages. Each test builds plain objects, attaches a mover, assigns its
 * public fields before the first frame, then advances time. Time only moves forward within a test,
 * so checks must be written in the order in which they happen. The engine's clock, invokes and
 * tweens are static state, which is reset before each test.
 */
using System.Numerics;
using System.Reflection;
using Rollcourse.Platform;
using static Rollcourse.Game.Tests.Hazards.HazardSim;

namespace Rollcourse.Game.Tests.Hazards;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel. That matters here because
/// Engine, Time, Tween and Log are static, and a second test stepping frames at the same time would
/// shift this one's clock.
/// </summary>
[Collection("Engine")]
public class MoverTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each row of a theory
    /// too. The absolute times passed to RunTo depend on it.
    /// </summary>
    public MoverTests() => Engine.ResetAll();

    /// <summary>
    /// One row per mover row: the member, the moved field, array size and element, property (P position,
    /// R rotation, S scale) and axis, the two targets, when the element first moves, when it reaches the
    /// leg-1 target, when it reaches the leg-2 target, and the full cycle after which it is back at leg 1.
    /// </summary>
    public sealed record Case(string Member, string Field, int Count, int Index, char Prop, char Axis, float T1, float T2, float Start1, float End1, float End2, float Cycle)
    {
        /// <summary>
        /// Names the row in the test runner's list, for example StepsMovingThread.Rocks[3].
        /// </summary>
        public override string ToString() => $"{Member}.{Field}[{Index}]";
    }

    /// <summary>
    /// MemberData needs one object array per test case, hence the final Select. A Count of 0 marks
    /// a field that holds a single GameObject instead of an array. Reading the first row: element 3
    /// of 4 rests until 1.6 s, is at x = 72 at 4.1 s, at 27 at 6.6 s, and at 72 again at 4.1 + 5 =
    /// 9.1 s.
    /// </summary>
    public static IEnumerable<object[]> Rows => new Case[]
    {
        new("StepsMovingThread", "Rocks", 4, 3, 'P', 'x', 72f, 27f, 1.6f, 4.1f, 6.6f, 5f),
        new("StepsMovingThreadT", "Rocks", 2, 0, 'P', 'x', -285f, -338f, 0.4f, 2.9f, 5.4f, 5f),
        new("StepsPianoMove", "Rocks", 3, 2, 'P', 'x', -0.6f, 0.9f, 0.8f, 3.3f, 5.8f, 5f),
        new("StepsToandFro", "Rocks", 2, 1, 'P', 'x', 1.2f, -1.2f, 3f, 5.5f, 8f, 5f),
        new("ThreadsStepsMove", "Rocks", 2, 1, 'P', 'x', -0.77f, 0.77f, 0.8f, 3.8f, 6.8f, 6f),
        new("MoveThreadPlates", "Rocks", 1, 0, 'P', 'x', -62f, -70f, 0.4f, 2.9f, 5.4f, 5f),
        new("platesmove", "Steps", 2, 1, 'P', 'x', -0.4f, 0.4f, 3f, 5.5f, 8f, 5f),
        new("Platesmovewithboxe", "Steps", 6, 5, 'P', 'x', -2.75f, 2.75f, 16f, 19f, 22f, 6f),
        new("BoxesUpDown", "Boxes", 2, 1, 'P', 'z', -0.75f, 0.5f, 2f, 2.5f, 4f, 3f),
        new("SinglePalteMoveLvl5", "Steps", 1, 0, 'P', 'z', 15.4f, 25.4f, 0f, 2.5f, 5f, 5f),
        new("SinglePalteMoveLvl5", "WaterSteps", 2, 1, 'P', 'x', -0.75f, 0.75f, 8f, 10.5f, 13f, 5f),
        new("LiftToFroLvl2", "Steps", 3, 0, 'P', 'x', 0f, -60f, 0.2f, 2.2f, 5.2f, 6f),
        new("LiftToFroLvl2", "Steps", 3, 1, 'P', 'x', -35f, -35f, 0.5f, 2.5f, 5.5f, 6f),
        new("LiftToFroLvl2", "Steps", 3, 2, 'P', 'x', -60f, 0f, 0.3f, 2.3f, 5.3f, 6f),
        new("SinglePlateToFroLvl2", "Steps", 2, 0, 'P', 'x', 7.7f, -2.6f, 0f, 2.5f, 5f, 5f),
        new("SinglePlateToFroLvl2", "Steps", 2, 1, 'P', 'z', -29f, -14f, 0f, 2.5f, 5f, 5f),
        new("ZdirMovePlate", "Motham", 0, 0, 'P', 'z', -177.5f, -188.5f, 0f, 2.5f, 5f, 5f),
        new("MeveStep", "Step", 0, 0, 'P', 'x', 7f, -7f, 0f, 2f, 4f, 4f),
        new("MovePlateTen", "Steps", 1, 0, 'P', 'x', 162.5f, 151.5f, 0f, 2.5f, 5f, 5f),
        new("MoveSinglePlate", "Steps", 1, 0, 'P', 'x', 6f, -6f, 0f, 2.5f, 5f, 5f),
        new("RotateHorizon", "Steps", 1, 0, 'R', 'x', 80f, 100f, 0f, 2f, 4f, 4f),
        new("SeaSawMove", "Plates", 1, 0, 'R', 'x', 80f, 100f, 6f, 8f, 10f, 4f),
        new("HammerLeftRight", "MySutthi", 0, 0, 'R', 'x', 0f, 85f, 4f, 4.5f, 5.2f, 1.4f),
        new("TwoSidesHammerHit", "MySutthi", 0, 0, 'R', 'x', 85f, 275f, 4f, 4.6f, 5.3f, 1.4f),
        new("HammerRotate", "ThirigeSutthi", 0, 0, 'R', 'z', 0f, 40f, 0f, 0.75f, 1.75f, 4.5f),
        new("LightPoleMove", "Basement", 0, 0, 'R', 'z', 180f, 0f, 3f, 3.5f, 5.3f, 3.6f),
        new("LightPoleMove", "Pole", 0, 0, 'R', 'z', 180f, 0f, 3f, 3.5f, 5.3f, 3.6f),
        new("BoxesScaleAi", "GiftBoxes", 1, 0, 'S', 'z', 0.3f, 0f, 0.5f, 1.25f, 2.75f, 4f),
        new("SeaSawLvl3", "Steps", 1, 0, 'R', 'x', 80f, 100f, 0f, 2f, 4f, 4f),
        new("RotToFroBall23", "Spheres", 2, 1, 'P', 'x', -8f, -22f, 8f, 11f, 14.1f, 6.2f),
        new("RotToFroLvl22", "Spheres", 1, 0, 'P', 'z', -22f, -8f, 6f, 9f, 12.1f, 6.2f),
        new("RotToFroLvl22A", "Spheres", 1, 0, 'P', 'z', 25f, 3f, 6f, 9f, 12.1f, 6.2f),
        new("RotToFroLvl3", "Spheres", 1, 0, 'P', 'z', 0f, -9f, 6f, 9f, 12.1f, 6.2f),
        new("RotToFroBall21", "Spheres", 1, 0, 'P', 'z', -14f, -3f, 6f, 9f, 12.1f, 6.2f),
        new("RollingToFro", "Spheres", 1, 0, 'P', 'x', 1.5f, -1.5f, 6f, 9f, 12.1f, 6.2f),
        new("RotateAxeToandFro", "Spheres", 1, 0, 'P', 'x', 1.5f, -1.5f, 6f, 9f, 12.1f, 6.2f),
        new("FanWeight", "Motham", 0, 0, 'P', 'y', 5f, 1.7f, 0.2f, 1.2f, 6f, 10f),
    }.Select(c => new object[] { c });

    /// <summary>
    /// Any property other than P and R reads the scale, and any axis other than x and y reads z, so
    /// a mistyped letter in a row selects those instead of failing.
    /// </summary>
    static float Read(GameObject g, char prop, char axis)
    {
        var v = prop switch { 'P' => g.transform.localPosition, 'R' => g.transform.localEulerAngles, _ => g.transform.localScale };
        return axis switch { 'x' => v.X, 'y' => v.Y, _ => v.Z };
    }

    /// <summary>
    /// Angles must agree within 0.5 degrees, measured across the 0/360 wrap. Other values may
    /// differ by 1% of the target but by no less than 0.01: a target of -285 allows 2.85, while 0.3
    /// allows 0.01.
    /// </summary>
    static void Near(float expected, float actual, char prop, string what)
    {
        bool ok = prop == 'R' ? AngleDiff(expected, actual) < 0.5f : MathF.Abs(expected - actual) < 0.01f * MathF.Max(1f, MathF.Abs(expected));
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The order of the three leg checks follows the clock: End1, End2, then End1 plus Cycle. A new
    /// row must keep those times increasing, because a check for a time already passed would read
    /// the current frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_moves_its_element_on_time_to_both_targets_and_back(Case c)
    {
        var (member, field, count, index, prop, axis, t1, t2, start1, end1, end2, cycle) = c;
        var holder = Obj("Holder");
        // The mover type is found by its name in the game assembly, so a row needs only a string
        // and one theory can serve types with different fields.
        var type = typeof(PingPongMover).Assembly.GetType("Rollcourse.Game." + member)!;
        var mover = holder.AddComponent(type);
        var moved = Row(Math.Max(count, 1), "Moved");
        foreach (var m in moved)
        {
            // The starting pose differs from the row's targets, so a mover that does nothing
            // cannot pass. Scale rows keep the scale a new object has.
            var t = m.transform;
            if (prop == 'P') t.localPosition = new Vector3(3.3f);
            if (prop == 'R') t.localEulerAngles = axis switch { 'x' => new Vector3(10f, 0, 0), 'y' => new Vector3(0, 10f, 0), _ => new Vector3(0, 0, 10f) };
        }
        var f = type.GetField(field, BindingFlags.Public | BindingFlags.Instance)!;
        // Even when Count is 0, Row has made one object, and it is assigned directly because the
        // field is not an array.
        f.SetValue(mover, count == 0 ? moved[0] : moved);
        var target = moved[index];
        float initial = Read(target, prop, axis);

        // Confirms the element is still at rest 0.05 s before its stated start, for example at
        // 1.55 s for a start of 1.6 s. Starts of 0.1 s or less are skipped because they leave too
        // little time to observe.
        if (start1 > 0.1f)
        {
            RunTo(start1 - 0.05f);
            Assert.Equal(initial, Read(target, prop, axis), 3);
        }
        // Takes the closest reading from 0.04 s before to 0.06 s after the stated end, since the
        // next leg may already pull the element away in the frame where this one lands. The
        // parameter hides the outer target object, which is why the lambda reads moved[index].
        float At(float target, float end) => ClosestOver(() => Read(moved[index], prop, axis), target, end - 0.04f, end + 0.06f, prop == 'R');
        Near(t1, At(t1, end1), prop, $"{member}.{field}[{index}] leg 1 at {end1}");
        Near(t2, At(t2, end2), prop, $"{member}.{field}[{index}] leg 2 at {end2}");
        Near(t1, At(t1, end1 + cycle), prop, $"{member}.{field}[{index}] leg 1 again at {end1 + cycle}");
    }

    /// <summary>
    /// From 85 to 275 degrees the way through 0 is 170 degrees long and the way through 180 is 190,
    /// so the hammer must take the shorter one. The end poses alone could not tell the two apart,
    /// so each frame is inspected.
    /// </summary>
    [Fact]
    public void Two_sided_hammer_swings_through_zero_and_never_through_180()
    {
        var sutthi = Obj("Sutthi");
        // Starting at the leg-1 target keeps the approach to the first pose from crossing 180.
        sutthi.transform.localEulerAngles = new Vector3(85f, 0, 0);
        Obj("Holder").AddComponent<TwoSidesHammerHit>().MySutthi = sutthi;
        bool passedZero = false;
        RunTo(4f);
        // The swings begin at 4 s and repeat every 1.4 s, so running to 9 s covers more than three
        // full cycles.
        while (Time.time < 9f)
        {
            Engine.Frame(Dt);
            float x = sutthi.transform.localEulerAngles.X;
            Assert.True(AngleDiff(x, 180f) > 10f, $"swung near 180 (x = {x}) at {Time.time}");
            // A swing of 170 degrees in at most 0.7 s averages 4 degrees or more per frame, so a
            // sample rarely hits 0 exactly; the band of 3 degrees on both sides allows for that.
            if (AngleDiff(x, 0f) < 3f) passedZero = true;
        }
        Assert.True(passedZero);
    }

    [Fact]
    public void Empty_and_short_arrays_issue_nothing_for_the_missing_elements_but_the_legs_still_alternate()
    {
        var lift = Obj("Lift").AddComponent<LiftToFroLvl2>();
        var only = Obj("Only");
        only.transform.localPosition = new Vector3(5f, 0f, 0f);
        // One element where the mover has targets for three; the Rocks array of the other mover is
        // left unassigned.
        lift.Steps = new GameObject?[] { only };
        var rocks = Obj("Rocks").AddComponent<StepsMovingThread>();
        Run(0.1f);
        // While leg 1 is active the call that starts leg 2 is pending, and the reverse holds
        // later. The pending invoke therefore shows which leg is running even when there is
        // nothing to move.
        Assert.True(lift.IsInvoking(nameof(LiftToFroLvl2.AfterStat2)));
        Assert.True(rocks.IsInvoking(nameof(StepsMovingThread.AfterStat2)));
        // Brings the clock to about 3.1 s, by which time both movers have switched to leg 2 and
        // queued leg 1 again.
        Run(3f);
        Assert.True(lift.IsInvoking(nameof(LiftToFroLvl2.AfterStat1)));
        Assert.True(rocks.IsInvoking(nameof(StepsMovingThread.AfterStat1)));
        Assert.Equal(0f, only.transform.localPosition.X, 2); // element 0 took its leg-1 target
        // Element 0 of this mover reaches its leg-2 target at 5.2 s, as in the table above.
        RunTo(5.3f);
        Assert.Equal(-60f, only.transform.localPosition.X, 2);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Completion_chained_legs_use_the_designer_targets_and_start_when_the_tween_ends()
    {
        var pole = Obj("Pole");
        var m = Obj("Mover").AddComponent<MoveToandFro>();
        m.Pole = pole;
        (m.x1, m.y1, m.z1, m.x2, m.y2, m.z2) = (1f, 2f, 3f, -1f, -2f, -3f);
        // The extra 0.05 s absorbs frame rounding and still falls inside the 0.5 s delay before
        // the next leg, so the object is resting on its target.
        RunTo(1.65f); // 0.6 delay + 1 s
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), pole.transform.localPosition) < 0.05f);
        RunTo(3.15f); // then 0.5 delay + 1 s
        Assert.True(Vector3.Distance(new Vector3(-1, -2, -3), pole.transform.localPosition) < 0.05f);

        var box = Obj("Box");
        var s = Obj("Scaler").AddComponent<ScaleObject>();
        s.Pole = box;
        (s.x1, s.y1, s.z1, s.x2, s.y2, s.z2) = (2f, 2f, 2f, 0.5f, 0.5f, 0.5f);
        // The clock already stands at about 3.15 s here, so the second mover's times are counted
        // from its own creation.
        float t0 = Time.time;
        RunTo(t0 + 1.15f); // 0.6 + 0.5
        Assert.Equal(2f, box.transform.localScale.X, 2);
        RunTo(t0 + 2.65f); // + 0.5 + 1
        Assert.Equal(0.5f, box.transform.localScale.Y, 2);
    }

    /// <summary>
    /// The first step goes up to Up_Val while the second goes down to Down_Val, then they swap.
    /// Step a is expected at 4 around 2 s and at -1 around 4 s.
    /// </summary>
    [Fact]
    public void Stages_trade_heights_once_per_leg()
    {
        var a = Obj("A");
        var b = Obj("B");
        var st = Obj("Stages").AddComponent<StagesUpDown>();
        st.Steps = new GameObject?[] { a, b };
        st.Up_Val = 4f;
        st.Down_Val = -1f;
        RunTo(1f);
        Assert.True(a.transform.localPosition.Y > 0f && b.transform.localPosition.Y < 0f);
        Assert.Equal(4f, ClosestOver(() => a.transform.localPosition.Y, 4f, 1.95f, 2.1f), 2);
        RunTo(3.5f);
        Assert.True(a.transform.localPosition.Y < b.transform.localPosition.Y);
        Assert.Equal(-1f, ClosestOver(() => a.transform.localPosition.Y, -1f, 3.95f, 4.15f), 2);
        // With two steps, one leg needs at most two tweens. If a finished leg started more than
        // one successor, the count would keep growing, and a long run makes that visible.
        RunTo(20f);
        Assert.True(Tween.RunningCount <= 2, "the chain must not multiply");
    }

    /// <summary>
    /// The expected turn is 3 degrees per call, one call per frame, with three calls of slack
    /// either way. A spawn time of 3 s leaves 0.1 s, or 6 calls, giving 9 to 27 degrees; 0.1 s
    /// leaves 3 s, or 180 calls, giving 531 to 549.
    /// </summary>
    [Theory]
    [InlineData(3f, 3.0f, 3.1f)]   // a spin runs only in the last 0.1 s of its leg
    [InlineData(0.1f, 0.1f, 3.1f)] // it runs for 3 s of each leg
    public void A_leg_spins_from_spawn_time_until_the_other_leg_cancels_it(float spawn, float from, float until)
    {
        var ball = Obj("Ball");
        var m = Obj("Roller").AddComponent<RollingToFro>();
        m.Spheres = new GameObject?[] { ball };
        m.spawnTime = spawn;
        Engine.Frame(Dt); // leg 1 runs at the start of the first frame
        float legStart = Time.time;
        RunTo(legStart + from - 0.05f);
        Assert.Equal(0f, AngleDiff(ball.transform.localEulerAngles.Z, 0f), 2);
        // The angle wraps at 360, so the total is summed from per-frame steps. Angle turns a step
        // from 358 to 1, which is -357, into 3.
        float turned = 0f, prev = ball.transform.localEulerAngles.Z;
        // Stops just before the leg ends, so the spin must still be pending here and be gone 0.05
        // s after the switch.
        while (Time.time < legStart + until - 0.02f)
        {
            Engine.Frame(Dt);
            float z = ball.transform.localEulerAngles.Z;
            turned += Angle(z - prev);
            prev = z;
        }
        int calls = (int)MathF.Round((until - from) / Dt);
        Assert.InRange(turned, 3f * (calls - 3), 3f * (calls + 3));
        Assert.True(m.IsInvoking(nameof(SpinMover.RotateWheelsLeft)));
        RunTo(legStart + until + 0.05f);
        Assert.False(m.IsInvoking(nameof(SpinMover.RotateWheelsLeft)));
    }

    [Fact]
    public void The_fan_turns_only_while_its_weight_rises()
    {
        var fan = Obj("Fan");
        var weight = Obj("Weight");
        var m = Obj("FanWeight").AddComponent<FanWeight>();
        m.Rekkalu = fan;
        m.Motham = weight;
        m.spawnTime = 0.5f;
        RunTo(4.9f);
        float turned = fan.transform.localEulerAngles.Y;
        Assert.True(turned > 0f);
        RunTo(5.1f); // leg 2 lowers the weight and cancels the spin
        float atStop = fan.transform.localEulerAngles.Y;
        // Leg 2 lands at 6 s and the next rise is due at 10 s, so at 9.9 s the weight rests at 1.7
        // and the fan must still show its angle from 5.1 s.
        RunTo(9.9f);
        Assert.Equal(atStop, fan.transform.localEulerAngles.Y, 3);
        Assert.Equal(1.7f, weight.transform.position.Y, 2);
    }

    /// <summary>
    /// The first spin runs from 0.1 s to 3.05 s, about 177 frames at one degree each. The opposite
    /// spin then brings the globe back near 0, where AngleDiff also accepts an angle just below
    /// 360. The position must stay untouched.
    /// </summary>
    [Fact]
    public void Globes_only_alternate_their_spins()
    {
        var globe = Obj("Globe");
        var m = Obj("Globes").AddComponent<GlobeRotates>();
        m.Spheres = new GameObject?[] { globe };
        m.spawnTime = 0.1f;
        RunTo(3.05f);
        float y = globe.transform.localEulerAngles.Y;
        Assert.InRange(y, 150f, 185f); // about one degree per frame for 3 s
        RunTo(6.15f);
        Assert.True(AngleDiff(globe.transform.localEulerAngles.Y, 0f) < 10f);
        Assert.Equal(Vector3.Zero, globe.transform.localPosition);
    }
}
