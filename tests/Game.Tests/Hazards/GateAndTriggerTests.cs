/*
 * Checks hazards that wait for a visitor: gates, falling parts, rotator switches, popping boxes,
 * the hammer and the plate reset. The tests send trigger entries and exits directly to the volume,
 * with a Visitor whose tag decides whether the part reacts, then advance the clock and check
 * positions, colliders and flags. Key state and the GameManager and FallingPlatesReset instances
 * are static, so the engine is reset before each test and the tests set AllKeysCollected
 * themselves. Check times are placed a little after a movement should have ended, so changing a
 * duration means changing them too.
 */
using System.Numerics;
using Rollcourse.Platform;
using static Rollcourse.Game.Tests.Hazards.HazardSim;

namespace Rollcourse.Game.Tests.Hazards;

[Collection("Engine")]
public class GateAndTriggerTests
{
    public GateAndTriggerTests() => Engine.ResetAll();

    /// <summary>
    /// The gate script sits on a trigger volume apart from the door it moves, so the returned box
    /// is the door's solid collider and not the trigger. GameManager.Instance is set by hand
    /// because the gate reaches the key hint through it.
    /// </summary>
    static (GateLevelTwo gate, GameObject door, BoxCollider box, GameObject hint) KeyGateScene()
    {
        var gm = Obj("GameManager", "GameManager").AddComponent<GameManager>();
        var hint = Obj("KeyHint");
        hint.SetActive(false); // the race hides it when it starts
        gm.Key = hint;
        GameManager.Instance = gm;
        var door = Obj("Door");
        var box = door.AddComponent<BoxCollider>();
        var vol = Obj("Volume");
        vol.AddComponent<BoxCollider>().isTrigger = true;
        var gate = vol.AddComponent<GateLevelTwo>();
        gate.Gate = door;
        return (gate, door, box, hint);
    }

    [Fact]
    public void Key_gate_goes_open_then_closed_then_open_for_good()
    {
        var (gate, door, box, hint) = KeyGateScene();
        GameManager.AllKeysCollected = false;
        // The gate opens by itself after creation, and the test waits for that movement to end.
        // Here -16 is the open height and 7 the closed one.
        RunTo(1.1f);
        Assert.Equal(-16f, door.transform.localPosition.Y, 2); // open at creation
        var ball = Visitor("Player");

        Engine.DispatchTriggerEnter(gate.gameObject, ball);
        Run(0.55f);
        Assert.Equal(7f, door.transform.localPosition.Y, 2); // closed in front of a ball without keys
        Assert.True(hint.activeSelf);
        Assert.True(box.enabled);
        Engine.DispatchTriggerExit(gate.gameObject, ball);
        Assert.False(hint.activeSelf);

        // Collecting the keys does not move the door by itself. The ball left the volume above, so
        // it has to enter again for the gate to look at the flag.
        GameManager.AllKeysCollected = true;
        Engine.DispatchTriggerEnter(gate.gameObject, ball);
        Run(0.15f);
        Assert.Equal(7f, door.transform.localPosition.Y, 2); // the spring waits 0.2 s
        Run(0.9f);
        Assert.Equal(-16f, door.transform.localPosition.Y, 2);
        // The door's collider goes off along with the final opening, unlike on the first opening,
        // after which the box was still enabled when the gate closed.
        Assert.False(box.enabled); // open for good
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void Gates_ignore_everything_but_the_ball_and_level_one_never_frees_its_collider()
    {
        var (gate, door, box, hint) = KeyGateScene();
        RunTo(1.1f);
        // An entry by another tag must neither close the door nor show the hint, although the keys
        // are still missing.
        Engine.DispatchTriggerEnter(gate.gameObject, Visitor("Hammer"));
        Run(0.6f);
        Assert.Equal(-16f, door.transform.localPosition.Y, 2);
        Assert.False(hint.activeSelf);

        var door1 = Obj("Door1");
        var box1 = door1.AddComponent<BoxCollider>();
        var one = Obj("Gate1").AddComponent<LevelOne_GamePlay>();
        one.Gate = door1;
        GameManager.AllKeysCollected = false;
        // The short run lets the new gate start before the ball is sent in.
        Run(0.1f);
        Engine.DispatchTriggerEnter(one.gameObject, Visitor("Player"));
        Run(0.6f);
        // This gate has its own heights, 0.3 closed and -0.4 open. It never shows the key hint,
        // and its collider stays enabled even after it has opened with the keys.
        Assert.Equal(0.3f, door1.transform.localPosition.Y, 2);
        Assert.False(hint.activeSelf);
        GameManager.AllKeysCollected = true;
        Engine.DispatchTriggerEnter(one.gameObject, Visitor("Player"));
        Run(1f);
        Assert.Equal(-0.4f, door1.transform.localPosition.Y, 2);
        Assert.True(box1.enabled);
    }

    [Fact]
    public void Starting_gate_swings_both_doors_open_after_two_seconds()
    {
        var right = Obj("Right");
        var left = Obj("Left");
        var g = Obj("Start").AddComponent<StartingGateAnim>();
        g.RightSide = right;
        g.LeftSide = left;
        RunTo(1.9f);
        Assert.Equal(Vector3.Zero, right.transform.eulerAngles);
        RunTo(2.7f);
        // AngleDiff compares on the circle, so -90 and 270 count as the same angle.
        Assert.True(AngleDiff(right.transform.eulerAngles.X, 270f) < 0.5f);
        var l = left.transform.eulerAngles;
        // Two readings are accepted because Euler angles are not unique: an X of 265 is the same
        // rotation as 275 with the other two axes turned by 180, and reading the angles back may
        // give either.
        Assert.True(AngleDiff(l.X, 265f) < 0.5f || AngleDiff(l.X, 275f) < 0.5f, $"left door at {l}");
    }

    /// <summary>Which visitor tags set each triggered part off: the floors answer to anything, the rest only to the ball.</summary>
    [Theory]
    [InlineData("FallPlates", "Player", true)]
    [InlineData("FallPlates", "GiftBox", true)]
    [InlineData("FallBoxesSystem", "Player", true)]
    [InlineData("FallBoxesSystem", "GiftBox", false)]
    [InlineData("Ballmove_Trig", "Player", true)]
    [InlineData("Ballmove_Trig", "Untagged", false)]
    public void Released_parts_answer_to_their_tags(string part, string tag, bool released)
    {
        // The test never makes the body kinematic itself. The part under test must freeze it on
        // its first frame, which is asserted before the visitor arrives, and an entry with the
        // right tag lets it go.
        var body = Obj("Held").AddComponent<Rigidbody>();
        body.gameObject.AddComponent<BoxCollider>();
        var vol = Obj("Volume");
        switch (part)
        {
            case "FallPlates": vol.AddComponent<FallPlates>().Floors = new GameObject?[] { body.gameObject }; break;
            // The empty slot checks that the list may have gaps: both start-up and release have to
            // skip it.
            case "FallBoxesSystem": vol.AddComponent<FallBoxesSystem>().Steps = new GameObject?[] { body.gameObject, null }; break;
            default: vol.AddComponent<Ballmove_Trig>().Ball_Obj = body.gameObject; break;
        }
        Engine.Frame(Dt);
        Assert.True(body.isKinematic);
        Engine.DispatchTriggerEnter(vol, Visitor(tag));
        Assert.Equal(released, !body.isKinematic);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("AICars", false)]
    public void Rotator_switches_stay_still_until_the_ball_arrives(string tag, bool turns)
    {
        // The rotator would turn on its own at speed 2, so an angle of 0 after half a second shows
        // that the switch holds it. With the ball it must pass 1 degree in the next half second;
        // with a car it stays still.
        var fan = Obj("Fan");
        var rot = fan.AddComponent<RotateObject>();
        rot.speed = 2f;
        Obj("Volume").AddComponent<FanRotate_Trig>().myRotate = rot;
        var box = Obj("Volume2").AddComponent<RotateBox_Trig>();
        Run(0.5f);
        Assert.Equal(0f, fan.transform.localEulerAngles.Z, 3);
        Engine.DispatchTriggerEnter(GameObject.Find("Volume")!, Visitor(tag));
        Engine.DispatchTriggerEnter(box.gameObject, Visitor(tag)); // no rotator set: nothing happens
        Run(0.5f);
        Assert.Equal(turns, fan.transform.localEulerAngles.Z > 1f);
    }

    [Fact]
    public void Popping_boxes_start_on_the_ball_and_block_only_while_out()
    {
        var boxes = Row(4, "Gift");
        var cols = new BoxCollider[4];
        for (int i = 0; i < 4; i++) cols[i] = boxes[i].AddComponent<BoxCollider>();
        // Boxes 0 and 2 form one group and start without collision, while 1 and 3 keep theirs.
        cols[0].enabled = cols[2].enabled = false;
        var trig = Obj("Volume").AddComponent<Trig_Boxes>();
        trig.GiftBoxes = boxes;
        Run(1f);
        // No step may be scheduled before the ball comes, or the cycle would already be running
        // when the player arrives.
        Assert.False(trig.IsInvoking(nameof(Trig_Boxes.AfterStat2)));
        Engine.DispatchTriggerEnter(trig.gameObject, Visitor("GiftBox"));
        Assert.False(cols[0].enabled);
        Engine.DispatchTriggerEnter(trig.gameObject, Visitor("Player"));
        // Collision for the even boxes returns at once on entry, not when their movement ends.
        // About two seconds later the groups have changed roles: the even ones are off and box 1
        // blocks.
        Assert.True(cols[0].enabled && cols[2].enabled);
        Run(1.05f);
        Assert.Equal(0.4f, boxes[0].transform.localScale.Z, 2);
        Assert.Equal(1f, boxes[1].transform.localScale.Z, 2);
        Run(1f); // leg 2 at 2 s
        Assert.False(cols[0].enabled || cols[2].enabled);
        Assert.True(cols[1].enabled);
    }

    [Fact]
    public void Hammer_strikes_every_4_15_seconds_after_the_first_entry()
    {
        var pole = Obj("Pole");
        var h = Obj("Volume").AddComponent<HitHammer_Trig>();
        h.Pole = pole;
        (h.x1, h.y1, h.z1, h.x2, h.y2, h.z2) = (0f, 0f, 4f, 0f, 0f, -4f);
        Run(1f);
        // Is_Once stays true for a wrong visitor and falls on the ball's first entry, so the
        // moment of that entry is the zero point for the times below.
        Engine.DispatchTriggerEnter(h.gameObject, Visitor("Untagged"));
        Assert.True(h.Is_Once);
        float entry = Time.time;
        Engine.DispatchTriggerEnter(h.gameObject, Visitor("Player"));
        Assert.False(h.Is_Once);
        // The strike ends at entry + 1.25 and the return (linear, so it lands exactly) 2.2 s later; the whole
        // cycle repeats every 4.15 s. Record the frames at which the hammer arrives back at z = -4.
        var arrivals = new List<float>();
        // True while the hammer rests at z = -4, the return end. Comparing it with the current
        // frame records only the arrival, not each frame of the rest.
        bool atStrike = false;
        // Arrivals are due at 1.25 + 2.2 = 3.45 s, then 7.6 s and 11.75 s after entry, so 13 s is
        // enough for the three that are checked.
        while (Time.time < entry + 13f)
        {
            Engine.Frame(Dt);
            bool now = MathF.Abs(pole.transform.localPosition.Z + 4f) < 1e-3f;
            if (now && !atStrike) arrivals.Add(Time.time - entry);
            atStrike = now;
        }
        Assert.True(arrivals.Count >= 3, string.Join(", ", arrivals));
        Assert.InRange(arrivals[0], 3.4f, 3.5f);
        Assert.InRange(arrivals[1] - arrivals[0], 4.1f, 4.2f);
        Assert.InRange(arrivals[2] - arrivals[1], 4.1f, 4.2f);
    }

    [Fact]
    public void Plate_reset_restores_every_plate_and_the_latest_one_is_the_instance()
    {
        var plates = Row(2, "Plate");
        foreach (var p in plates) p.transform.localScale = new Vector3(3f, 0.2f, 2.3f);
        // Two resets exist at once, and the one created later must hold Instance. Only that one
        // gets the plates, so the call through Instance below would restore nothing if the first
        // had kept it.
        var first = Obj("Reset1").AddComponent<FallingPlatesReset>();
        var reset = Obj("Reset2").AddComponent<FallingPlatesReset>();
        // The gap between the plates must not stop the loop: the plate after it has to come back
        // too.
        reset.Steps = new GameObject?[] { plates[0], null, plates[1] };
        Engine.Frame(Dt);
        Assert.Same(reset, FallingPlatesReset.Instance);
        Assert.NotSame(first, FallingPlatesReset.Instance);
        foreach (var p in plates) p.transform.localScale = Vector3.Zero;   // the ball has rolled off them
        FallingPlatesReset.Instance!.StepsResett();
        Run(0.2f);
        Assert.All(plates, p => Assert.Equal(new Vector3(3f, 0.2f, 2.3f), p.transform.localScale));
    }
}
