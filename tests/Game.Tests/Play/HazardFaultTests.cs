/*
 * Checks hazard components for behaviour that must hold through pauses, repeated trigger entries
 * and a release with a push. The scenes are bare objects from the HazardSim helpers, without a
 * course or a ball; trigger entries are dispatched by hand with a visitor tagged as the player.
 * Time moves only through Engine.Frame and Run, so each test controls exactly when an entry falls.
 */
using System.Numerics;
using Rollcourse.Platform;
using static Rollcourse.Game.Tests.Hazards.HazardSim;

namespace Rollcourse.Game.Tests.Play;

[Collection("Engine")]
public sealed class HazardFaultTests
{
    public HazardFaultTests() => Engine.ResetAll();

    /// <summary>The per-frame spinners; each returns the object whose rotation must hold still.</summary>
    public static TheoryData<string> Spinners => new() { "RotateObject", "MK_RotateObject", "tireRevolve", "RotSphere" };

    /// <summary>
    /// Gives each spinner a speed where it has one to set, and returns the object that turns.
    /// RotSphere turns its Globe and not its own object, so the globe is returned there.
    /// </summary>
    static GameObject Spinner(string kind)
    {
        var go = Obj(kind);
        switch (kind)
        {
            case "RotateObject":
                var r = go.AddComponent<RotateObject>();
                r.r_type = Typee.Rotation;
                r.speed = 3f;
                return go;
            case "MK_RotateObject": go.AddComponent<MK_RotateObject>().speed = 0.8f; return go;
            case "tireRevolve": go.AddComponent<tireRevolve>()._y = 1.5f; return go;
            default:
                var globe = Obj("Globe");
                go.AddComponent<RotSphere>().Globe = new GameObject?[] { globe };
                return globe;
        }
    }

    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinners_stand_still_while_paused(string kind)
    {
        var turned = Spinner(kind);
        // One frame runs before the rotation is read, so start-up work is not mistaken for
        // turning.
        Engine.Frame(Dt);
        var before = turned.transform.rotation;
        Time.timeScale = 0f;
        for (int i = 0; i < 30; i++) Engine.Frame(Dt);
        Assert.Equal(before, turned.transform.rotation);
        Time.timeScale = 1f;
        Engine.Frame(Dt);
        // Proves that the spinner does turn; without this, one that never moved would pass the
        // pause check.
        Assert.NotEqual(before, turned.transform.rotation);
    }

    [Fact]
    public void Popping_boxes_run_one_cycle_however_often_the_ball_comes_in()
    {
        var boxes = Row(4, "Box");
        var cols = new BoxCollider[4];
        for (int i = 0; i < 4; i++)
        {
            boxes[i].transform.localScale = new Vector3(1f, 1f, 0f);
            cols[i] = boxes[i].AddComponent<BoxCollider>();
        }
        // Boxes 0 and 2 start with their colliders off, and the loop below watches just these two.
        cols[0].enabled = cols[2].enabled = false;
        var trig = Obj("Volume").AddComponent<Trig_Boxes>();
        trig.GiftBoxes = boxes;
        Run(0.5f);
        int ghostFrames = 0;
        float end = Time.time + 22f;
        // Entry times count from now, after the half second of settling. All four fall in the
        // first 5.1 s of the 22 s run, which leaves time to see what the repeats cause later.
        var entries = new Queue<float>(new[] { 0f, 1.3f, 2.9f, 5.1f }.Select(t => Time.time + t));
        while (Time.time < end)
        {
            // An entry goes out in the first frame at or after its time, and at most one per
            // frame.
            if (entries.Count > 0 && Time.time >= entries.Peek())
            {
                entries.Dequeue();
                Engine.DispatchTriggerEnter(trig.gameObject, Visitor("Player"));
            }
            Engine.Frame(Dt);
            // A box standing fully out of the floor must block the ball (one that is sinking need not).
            for (int i = 0; i <= 2; i += 2)
                if (boxes[i].transform.localScale.Z > 0.39f && !cols[i].enabled) ghostFrames++;
        }
        Assert.Equal(0, ghostFrames);
    }

    [Fact]
    public void Released_boxes_leave_with_their_upward_push()
    {
        var boxes = Row(2, "Box");
        foreach (var b in boxes)
        {
            b.AddComponent<BoxCollider>();
            b.AddComponent<Rigidbody>().mass = 2f;
        }
        var trig = Obj("Volume").AddComponent<FallBoxesSystem>();
        trig.Steps = boxes;
        trig.Ex_Force = 250f;
        Run(0.5f);
        Engine.DispatchTriggerEnter(trig.gameObject, Visitor("Player"));
        // Read after the entry but before another frame runs, so it is still the resting height.
        float start = boxes[0].transform.position.Y;
        // At 2.5 m/s a box climbs about 0.2 m in this tenth of a second even with gravity, twice
        // what the check asks for.
        Run(0.1f);
        // 250 N on 2 kg for one step: 2.5 m/s up, so the box rises before it falls.
        Assert.All(boxes, b => Assert.True(b.transform.position.Y > start + 0.1f, $"{b.name} at {b.transform.position.Y}"));
    }
}
