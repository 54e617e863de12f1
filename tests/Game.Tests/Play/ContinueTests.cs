/*
 * Builds small courses through RaceScene, lets their parts fall or shrink, presses the save-point
 * continue and compares the objects with the values they were built with. Each course is set up by
 * a callback: Part adds the plates first, then AddTrigger finds them by name and hands them to a
 * trigger component. Arrive injects the ball's trigger entry directly, so no test has to steer the
 * ball there, and RaceScene.Frames lets the game run between steps. The engine and the preferences
 * are static state shared by all tests.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Play;

/// <summary>A continue at a save point finds the course as it was built: released parts back and held, glass whole.</summary>
[Collection("Engine")]
public sealed class ContinueTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every row of a theory also starts from a
    /// reset engine.
    /// </summary>
    public ContinueTests()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
    }

    /// <summary>
    /// Positions are local to the course, which is why the tests later compare localPosition with
    /// the same vectors.
    /// </summary>
    static GameObject Part(GameObject course, string name, Vector3 at)
    {
        var p = RaceScene.Obj(name, parent: course.transform);
        p.transform.localPosition = at;
        p.transform.localScale = new Vector3(2f, 0.4f, 1.4f);
        p.AddComponent<BoxCollider>();
        p.AddComponent<Rigidbody>();
        return p;
    }

    /// <summary>The ball arrives in the course's trigger volume.</summary>
    static void Arrive(RaceScene s) =>
        Engine.DispatchTriggerEnter(s.Course.transform.FindDeep("Trigger")!.gameObject, s.Ball.GetComponent<Collider>()!);

    /// <summary>Every family of released parts: the trigger, and how it is handed its parts.</summary>
    public static TheoryData<string> Families => new() { "FallPlates", "FallBoxesSystem", "Ballmove_Trig" };

    /// <summary>
    /// The named parts must already be children of the course, because the result of Find is
    /// dereferenced at once. Ballmove_Trig takes a single object, so only the first part reaches
    /// it.
    /// </summary>
    static void AddTrigger(string family, GameObject course, string[] parts)
    {
        var volume = RaceScene.Volume(course, "Trigger", "Untagged", new Vector3(0f, 0f, 5f));
        var objects = parts.Select(n => (GameObject?)course.transform.Find(n)!.gameObject).ToArray();
        switch (family)
        {
            case "FallPlates": volume.AddComponent<FallPlates>().Floors = objects; break;
            case "FallBoxesSystem": volume.AddComponent<FallBoxesSystem>().Steps = objects; break;
            default: volume.AddComponent<Ballmove_Trig>().Ball_Obj = objects[0]; break;
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Released_parts_are_back_in_place_and_held_after_a_continue(string family)
    {
        var names = family == "Ballmove_Trig" ? new[] { "Part0" } : new[] { "Part0", "Part1" };
        var s = RaceScene.Build(2, course: c =>
        {
            // Part0 stands at x = 0 and Part1 at x = 2; being 2 wide, they touch without
            // overlapping. The check after the continue rebuilds these positions from the same
            // formula.
            for (int i = 0; i < names.Length; i++) Part(c, names[i], new Vector3(i * 2f, 0f, 8f));
            AddTrigger(family, c, names);
        });
        s.CloseHelp();
        RaceScene.Frames(2);
        Arrive(s);
        RaceScene.Frames(150);   // 2.5 s of free fall: well below the course
        // These references are kept across the continue, so the later checks demand the same
        // objects back, not fresh copies.
        var parts = names.Select(n => s.Course.transform.FindDeep(n)!.gameObject).ToArray();
        Assert.All(parts, p => Assert.True(p.transform.position.Y < -20f, $"{p.name} did not fall"));

        s.Gm.ContinueBtnAtSavePoint_Pressed();
        // A full second passes before the check: a part put back but not held would have dropped
        // almost 5 m by then, far outside the 1 mm tolerance.
        RaceScene.Frames(60);
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.True(parts[i].activeSelf);
            Assert.True(parts[i].GetComponent<Rigidbody>()!.isKinematic);
            Assert.True(Vector3.Distance(new Vector3(i * 2f, 0f, 8f), parts[i].transform.localPosition) < 1e-3f,
                $"{parts[i].name} at {parts[i].transform.localPosition}");
        }
        // Re-armed: the next arrival lets them fall again.
        Arrive(s);
        RaceScene.Frames(60);
        Assert.All(parts, p => Assert.True(p.transform.localPosition.Y < -0.5f, $"{p.name} did not fall again"));
    }

    [Fact]
    public void A_released_part_that_falls_far_is_parked_not_left_falling()
    {
        var s = RaceScene.Build(2, course: c =>
        {
            Part(c, "Part0", new Vector3(0f, 0f, 8f));
            AddTrigger("FallPlates", c, new[] { "Part0" });
        });
        s.CloseHelp();
        Arrive(s);
        // Ten seconds of unchecked fall would cover hundreds of metres.
        RaceScene.Frames(600);
        var part = s.Course.transform.FindDeep("Part0")!.gameObject;
        Assert.False(part.activeSelf);
        // The 20 m on top of ParkDepth leaves room for how far a fast part travels before it is
        // parked.
        Assert.True(part.transform.position.Y > -HeldParts.ParkDepth - 20f, $"still falling at {part.transform.position.Y}");
    }

    [Fact]
    public void Glass_plates_come_back_at_their_built_size()
    {
        var s = RaceScene.Build(6, course: c =>
        {
            var plate = RaceScene.Obj("Glass1", "FallingGlassExit", c.transform);
            plate.transform.localScale = new Vector3(3f, 0.2f, 2.3f);
            plate.AddComponent<BoxCollider>();
            RaceScene.Obj("Bridge", parent: c.transform).AddComponent<FallingPlatesReset>().Steps = new GameObject?[] { plate };
        });
        s.CloseHelp();
        var glass = s.Course.transform.FindDeep("Glass1")!;
        glass.localScale = Vector3.Zero;   // the ball has rolled off it
        s.Gm.ContinueBtnAtSavePoint_Pressed();
        RaceScene.Frames(30);
        // Exact equality: the built scale has to be restored as it was, not approached.
        Assert.Equal(new Vector3(3f, 0.2f, 2.3f), glass.localScale);
    }

    [Fact]
    public void The_glass_reset_dies_with_its_level()
    {
        var s = RaceScene.Build(6, course: c =>
            RaceScene.Obj("Bridge", parent: c.transform).AddComponent<FallingPlatesReset>());
        RaceScene.Frames(2);
        Assert.NotNull(FallingPlatesReset.Instance);
        GameObject.Destroy(s.Course);
        RaceScene.Frames(2);
        // Assert.Null looks at the reference itself, so the static must really be cleared; still
        // pointing at a destroyed component would fail.
        Assert.Null(FallingPlatesReset.Instance);
    }

    [Fact]
    public void Effect_copies_at_pickups_go_away()
    {
        var s = RaceScene.Build(2);
        var template = RaceScene.Obj("Sparkle", "Sparkle");
        template.SetActive(false);
        // All four slots share one template, so a tag search finds every copy whichever slot it
        // came from. Copies leaves out the template itself.
        s.Gm.AtBallEffect = new GameObject?[] { template, template, template, template };
        int Copies() => GameObject.FindGameObjectsWithTag("Sparkle").Count(g => g != template);
        s.Gm.CoinEffect();
        s.Gm.ShowEffectTwo();
        RaceScene.Frames(2);
        // Counted after two frames, while the copies of both calls are still alive; 200 frames
        // later, about 3.3 s, none may remain.
        Assert.Equal(8, Copies());
        RaceScene.Frames(200);
        Assert.Equal(0, Copies());
    }
}
