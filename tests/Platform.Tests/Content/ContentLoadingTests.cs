/*
 * Builds scenes from a temporary folder of JSON files and checks the resulting objects, or the
 * exact error text when the content is bad. A test may first add or replace files with
 * ContentFolder.Write. It then calls Load, which builds the scene through SceneManager, or
 * Prepare, which reports file and asset errors without that step. Both throw at a problem, while
 * ContentChecker.Check collects all the problems it finds in the folder. The engine's state is
 * static, so it is reset around every test, and the fixture types are registered before any
 * content names them.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Content;

[Collection("Engine")]
public sealed class ContentLoadingTests : IDisposable
{
    readonly ContentFolder _folder = new();

    /// <summary>
    /// Content names component types by string, so this assembly must be registered before the
    /// first load or "FixtureGate" would be unknown.
    /// </summary>
    public ContentLoadingTests()
    {
        Engine.ResetAll();
        ComponentRegistry.Register(typeof(FixtureGate).Assembly);
    }

    public void Dispose()
    {
        Engine.ResetAll();
        _folder.Dispose();
    }

    /// <summary>
    /// Returns with the scene already built and active, so callers need not run a frame. A
    /// ContentException from bad content passes through to the caller, which the error tests rely
    /// on.
    /// </summary>
    ContentSceneProvider Load(string scene = "Game")
    {
        var provider = new ContentSceneProvider(_folder.Root);
        SceneManager.Provider = provider;
        SceneManager.LoadSceneImmediate(scene);
        return provider;
    }

    /// <summary>
    /// Looks at root objects only, and Single makes a missing or duplicated name fail here instead
    /// of in a later assertion.
    /// </summary>
    static GameObject Root(string name) => SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.name == name);

    [Fact]
    public void SceneValuesReferencesAndAssetsAreSet()
    {
        var provider = Load();
        Assert.Equal(new[] { "Game" }, provider.BuildOrder);
        Assert.True(provider.Has("Game"));
        // build-order.json lies in the scenes folder too, but it is the list of scenes and must
        // not count as one.
        Assert.False(provider.Has("build-order"));

        var manager = Root("Manager");
        Assert.Equal(3, manager.layer);
        Assert.Equal(new Vector3(2, 2, 2), manager.transform.localScale);
        Assert.Equal(90f, manager.transform.localEulerAngles.Y, 3);

        var g = manager.GetComponent<FixtureGate>()!;
        Assert.Equal(7, g.count);
        Assert.True(g.flag);
        Assert.Equal("hi", g.label);
        Assert.Equal(FixtureMode.Spin, g.mode);
        Assert.Equal(Vector3.UnitY, g.axis);
        // The JSON gives three Euler angles in degrees, which the loader stores as a quaternion;
        // converting back costs some precision, hence the three decimals.
        Assert.Equal(90f, MathUtil.ToEuler(g.turn).Y, 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), g.tint);
        Assert.Equal(1.5f, g.steps.Single().time);
        Assert.Equal(new Vector3(1, 2, 3), g.steps[0].at);

        // Absolute references, including an inactive target, and references into lazy holders.
        var hud = Root("Canvas").transform.Find("HUD")!.gameObject;
        Assert.Same(hud, g.Door);
        Assert.False(hud.activeSelf);
        var levels = Root("Levels").transform;
        // L1 and L2 are still unbuilt, but their holder objects exist from the start, so other
        // objects can refer to them.
        Assert.Equal(new[] { levels.Find("L1")!.gameObject, levels.Find("L2")!.gameObject }, g.Targets);

        // Assets are shared and may name each other.
        Assert.Equal("Dark", g.paint!.name);
        Assert.Equal(Color.black, g.paint.color);
        var grass = g.paint.fallback!;
        Assert.Equal(0.5f, grass.gloss);
        Assert.Equal(Color.Hex("#33AA33"), grass.color);
        // Dark reaches Grass through its fallback and the gate through its paint field, in
        // different files; both must end at the same object, not at equal copies.
        var eagerGate = Root("Eager").transform.Find("Gates/Gate2")!.gameObject.GetComponent<FixtureGate>()!;
        Assert.Same(grass, eagerGate.paint);
        Assert.True(g.DoorSeenInAwake);
    }

    /// <summary>
    /// Follows one Gate instance through its layers: the prefab's own values, then the "set"
    /// overrides, then the children and components added where it is placed. Speed, for example, is
    /// 2 in the prefab and 5 after the override.
    /// </summary>
    [Fact]
    public void PrefabInstanceGetsOverridesAndItsOwnRelativeReferences()
    {
        Load();
        // The included course's children hang directly below Eager, with no Course1 object between
        // them, so paths start at "Gates".
        var course = Root("Eager").transform;
        var gate = course.Find("Gates/Gate2")!;
        Assert.Equal("Gate", gate.gameObject.tag);
        Assert.Equal(new Vector3(1, 2, 3), gate.localPosition);
        var fg = gate.gameObject.GetComponent<FixtureGate>()!;
        Assert.Equal(5f, fg.speed);                          // set on the prefab root
        Assert.Same(gate.Find("Door")!.gameObject, fg.Door);  // relative inside the instance
        Assert.Same(gate.Find("Door/Hinge"), fg.Hinge);
        Assert.Equal(3f, gate.gameObject.GetComponent<FixtureMover>()!.speed); // extra component
        // The prefab's own children come first and those added by the instance follow.
        Assert.Equal(new[] { "Door", "Extra" }, gate.Children.Select(c => c.gameObject.name));

        var finish = course.Find("Finish")!.gameObject.GetComponent<FixtureGate>()!;
        Assert.Same(fg, finish.Partner);                     // component-typed by path
        // A path with a leading slash starts at the scene's roots, even when it is written inside
        // an included course.
        Assert.Same(Root("Canvas").transform.Find("HUD")!.gameObject, finish.Targets[0]);
        Assert.Same(gate.Find("Door")!.gameObject, finish.Targets[1]);
        // ".." climbs to the parent of Finish before going down to Gates, and "." is Finish
        // itself.
        Assert.Equal(new[] { course.Find("Gates"), course.Find("Finish") }, finish.Points);
        Assert.Equal("Finish", finish.tag);
    }

    /// <summary>
    /// A lazy include starts as an inactive, empty holder that already has its own position.
    /// EnsureBuilt fills it and returns true the first time; it returns false when there is nothing
    /// left to build.
    /// </summary>
    [Fact]
    public void LazyIncludeIsBuiltOnDemandOnce()
    {
        Load();
        var l1 = Root("Levels").transform.Find("L1")!;
        var l2 = Root("Levels").transform.Find("L2")!;
        Assert.False(l1.gameObject.activeSelf);
        Assert.Equal(0, l1.childCount);
        Assert.Equal(new Vector3(0, 0, 50), l2.localPosition);

        Assert.True(ContentLoader.EnsureBuilt(l1.gameObject));
        Assert.False(ContentLoader.EnsureBuilt(l1.gameObject));
        Assert.Equal(new[] { "Gates", "Finish" }, l1.Children.Select(c => c.gameObject.name));
        // Both holders name the same course file, yet building one must leave the other empty.
        Assert.Equal(0, l2.childCount);
        var gate = l1.Find("Gates/Gate2")!.gameObject.GetComponent<FixtureGate>()!;
        Assert.Same(l1.Find("Gates/Gate2/Door")!.gameObject, gate.Door);
        Assert.Same(gate, l1.Find("Finish")!.gameObject.GetComponent<FixtureGate>()!.Partner);
        Assert.False(gate.DoorSeenInAwake); // inactive: no Awake yet

        // The way the race session uses it: clone the built course and activate the clone.
        var clone = GameObject.Instantiate(l1.gameObject);
        clone.SetActive(true);
        var cloneGate = clone.transform.Find("Gates/Gate2")!.gameObject.GetComponent<FixtureGate>()!;
        Assert.True(cloneGate.DoorSeenInAwake);
        // A clone of a built course counts as built; building it again would double its children.
        // Manager was never lazy, so it gives false as well.
        Assert.False(ContentLoader.EnsureBuilt(clone));
        Assert.False(ContentLoader.EnsureBuilt(Root("Manager")));
    }

    [Fact]
    public void PrefabCanBeBuiltAtRunTime()
    {
        Load();
        // Levels is active, so the new gate wakes during this call and its references must be set
        // before it returns, without a frame being run.
        var gate = ContentLoader.InstantiatePrefab("Gate", Root("Levels").transform);
        Assert.Same(Root("Levels").transform, gate.transform.parent);
        var fg = gate.GetComponent<FixtureGate>()!;
        Assert.Same(gate.transform.Find("Door")!.gameObject, fg.Door);
        Assert.True(fg.DoorSeenInAwake);
        Assert.Throws<ContentException>(() => ContentLoader.InstantiatePrefab("Nope"));
    }

    [Fact]
    public void RegistryListsComponentNamesSorted()
    {
        var names = ComponentRegistry.Names;
        Assert.Contains("FixtureGate", names);
        Assert.Contains("BoxCollider", names);
        Assert.DoesNotContain("Collider", names); // abstract
        // Ordinal order compares character codes, so the list does not depend on the machine's
        // culture.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        Assert.Contains("FixtureTint", ComponentRegistry.AssetNames);
    }

    /// <summary>
    /// Pairs a broken scene with the full message it must give: file, object path, field with any
    /// index, then the reason. The file is the one that holds the mistake, and the object path is
    /// counted from that file's root: level03.json reports "Gates/Gate2", without the "L" of the
    /// scene that includes it. An object without a name takes the last part of its prefab's name.
    /// Values are checked before paths are resolved, so Targets ["B", 3] complains about the 3,
    /// although no "B" exists either.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { """[{"name": "A", "components": [{"type": "Nope"}]}]""",
          "content/scenes/Bad.json: A: components: unknown component type 'Nope'" },
        { """[{"name": "A", "children": [{"name": "B", "components": [{"type": "FixtureGate", "sped": 1}]}]}]""",
          "content/scenes/Bad.json: A/B: FixtureGate.sped: unknown field" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "speed": "fast"}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.speed: expected a number, got \"fast\"" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "count": 1.5}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.count: expected an integer, got 1.5" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "mode": "Fly"}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.mode: 'Fly' is not a FixtureMode (one of Idle, Spin, Bounce)" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "paint": "Lava"}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.paint: no FixtureTint 'Lava'" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "Targets": ["B", 3]}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.Targets[1]: expected an object path, got 3" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "steps": [{"tim": 1}]}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.steps[0].tim: unknown field of FixtureStep" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "tint": "red"}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.tint: 'red' is not a colour (#RRGGBB or #RRGGBBAA)" },
        { """[{"name": "A", "position": [1, 2]}]""",
          "content/scenes/Bad.json: A: position: expected an array of 3 numbers, got [1, 2]" },
        { """[{"name": "A", "colour": 1}]""",
          "content/scenes/Bad.json: A: colour: unknown key" },
        { """[{"prefab": "Nope"}]""",
          "content/scenes/Bad.json: Nope: prefab: no prefab 'Nope' (content/prefabs/Nope.json)" },
        { """[{"prefab": "../scenes/Game"}]""",
          "content/scenes/Bad.json: Game: prefab: '../scenes/Game' must stay inside the content folder" },
        { """[{"name": "L", "include": "courses/none.json", "lazy": true}]""",
          "content/scenes/Bad.json: L: include: no file 'content/courses/none.json'" },
        { """[{"prefab": "LoopA"}]""",
          "content/prefabs/LoopB.json: LoopA: prefab: cycle prefabs/LoopA.json -> prefabs/LoopB.json -> prefabs/LoopA.json" },
        { """[{"prefab": "Gate", "set": {"FixtureMover.speed": 1}}]""",
          "content/scenes/Bad.json: Gate: FixtureMover.speed: the prefab root has no FixtureMover" },
        // Found only once the tree exists.
        { """[{"name": "A", "components": [{"type": "FixtureGate", "Door": "Door"}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.Door: no object at 'Door'" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "Partner": "../B"}]}, {"name": "B"}]""",
          "content/scenes/Bad.json: A: FixtureGate.Partner: no FixtureGate on '../B'" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "Door": "/Nowhere/X"}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.Door: no object at '/Nowhere/X'" },
        { """[{"name": "L", "include": "courses/level03.json"}]""",
          "content/courses/level03.json: Gates/Gate2: FixtureGate.Door: no object at 'Door'" },
        // Nonsense numbers stop at the loader, once, naming the field (not the physics, every step).
        { """[{"name": "A", "position": [0, -1e39, 0]}]""",
          "content/scenes/Bad.json: A: position[1]: -1e39 is out of range (-1000000 to 1000000)" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "speed": 1e39}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.speed: 1e39 is out of range for float" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "axis": [0, 1e300, 0]}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.axis[1]: 1e300 is out of range for float" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "mode": 7}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.mode: 7 is not a FixtureMode (one of 0 Idle, 1 Spin, 2 Bounce)" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "radius": -0.5}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.radius: -0.5 is out of range (0 or more)" },
        { """[{"name": "A", "components": [{"type": "BoxCollider", "size": [1, -2, 1]}]}]""",
          "content/scenes/Bad.json: A: BoxCollider.size[1]: -2 is out of range (0 or more)" },
        // Operations named in content resolve when it loads, on the target's components.
        { """[{"name": "A", "components": [{"type": "FixtureGate"}]}, {"name": "B", "components": [{"type": "Button", "onClick": [{"target": "/A", "operation": "Open"}, {"target": "/A", "operation": "Opn"}]}]}]""",
          "content/scenes/Bad.json: B: Button.onClick[1].operation: no operation 'Opn' on 'A'" },
        { """[{"name": "A", "components": [{"type": "FixtureGate"}]}, {"name": "B", "components": [{"type": "Button", "onClick": [{"target": "/A", "operation": "SetLevel", "argument": "two"}]}]}]""",
          "content/scenes/Bad.json: B: Button.onClick[0].operation: argument 'two' does not convert to int for FixtureGate.SetLevel" },
        { """[{"name": "B", "components": [{"type": "Button", "onClick": [{"operation": "Open"}]}]}]""",
          "content/scenes/Bad.json: B: Button.onClick[0].operation: 'Open' needs a target" },
        { """[{"name": "A", "components": [{"type": "FixtureGate", "Door": ".", "call": "Shut"}]}]""",
          "content/scenes/Bad.json: A: FixtureGate.call: no operation 'Shut' on 'A'" },
    };

    /// <summary>
    /// Bad.json has to be written before Load reads it. Comparing the whole message also pins the
    /// file, path and index, so a change of wording in the loader must be repeated in the table.
    /// </summary>
    [Theory, MemberData(nameof(BadScenes))]
    public void BadContentGivesOneExactMessage(string scene, string expected)
    {
        _folder.Write("scenes/Bad.json", scene);
        var ex = Assert.Throws<ContentException>(() => Load("Bad"));
        Assert.Equal(expected, ex.Message);
    }

    /// <summary>
    /// Covers both ways to name an operation: a Button's onClick list, and a field marked with
    /// OperationName.
    /// </summary>
    [Fact]
    public void NamedOperationsAreBoundWhenTheSceneLoads()
    {
        _folder.Write("scenes/Menu.json", """
            [{"name": "A", "components": [{"type": "FixtureGate", "Door": ".", "call": "Open"}]},
             {"name": "B", "components": [{"type": "Button", "onClick": [{"target": "/A", "operation": "SetLevel", "argument": "3"}]}]}]
            """);
        Load("Menu");
        var gate = Root("A").GetComponent<FixtureGate>()!;
        // The argument "3" is text in the JSON and has to arrive as the int that SetLevel takes.
        // Level goes from -1 to 3 here, then to 0 when "Open" is sent.
        Root("B").GetComponent<Button>()!.Press();
        Assert.Equal(3, gate.Level);
        Assert.True(Root("A").SendMessage(gate.call));
        Assert.Equal(0, gate.Level);
    }

    /// <summary>
    /// Unlike Load, the checker goes on after a problem and gives each one a line, a column and a
    /// code. Positions count from 1: in the second line of Bad.json the number -1e39 starts at
    /// column 33. A bad value is marked at the value, an unknown key at the key.
    /// </summary>
    [Fact]
    public void CheckerReportsEveryProblemAtItsToken()
    {
        _folder.Write("scenes/Bad.json", """
            [
              {"name": "A", "position": [0, -1e39, 0],
               "components": [{"type": "FixtureGate", "mode": 7, "speed": "fast", "Door": "Nowhere"}]},
              {"name": "B", "colour": 1, "components": [
                {"type": "Nope"},
                {"type": "Button", "onClick": [{"target": "/A", "operation": "Opn"}]}]}
            ]
            """);
        _folder.Write("prefabs/Broken.json", "{\"name\": \"X\",, }");
        var problems = ContentChecker.Check(_folder.Root, out int files).Select(p => p.CompilerStyle()).ToList();
        Assert.Equal(new[]
        {
            "content/scenes/Bad.json(2,33): error RC0105: A: position[1]: -1e39 is out of range (-1000000 to 1000000)",
            "content/scenes/Bad.json(3,51): error RC0104: A: FixtureGate.mode: 7 is not a FixtureMode (one of 0 Idle, 1 Spin, 2 Bounce)",
            "content/scenes/Bad.json(3,63): error RC0103: A: FixtureGate.speed: expected a number, got \"fast\"",
            "content/scenes/Bad.json(4,17): error RC0101: B: colour: unknown key",
            "content/scenes/Bad.json(5,14): error RC0102: B: components: unknown component type 'Nope'",
            "content/scenes/Bad.json(3,79): error RC0107: A: FixtureGate.Door: no object at 'Nowhere'",
            "content/scenes/Bad.json(6,66): error RC0108: B: Button.onClick[0].operation: no operation 'Opn' on 'A'",
            "content/prefabs/Broken.json(1,14): error RC0001: ',' is an invalid start of a property name. Expected a '\"'.",
            "content/prefabs/LoopB.json(1,43): error RC0003: LoopA: prefab: cycle prefabs/LoopA.json -> prefabs/LoopB.json -> prefabs/LoopA.json",
            "content/prefabs/LoopA.json(1,43): error RC0003: LoopB: prefab: cycle prefabs/LoopB.json -> prefabs/LoopA.json -> prefabs/LoopB.json",
        }, problems);
        // ContentFolder writes eight files and this test two more; the lower bound leaves room for
        // how the checker counts them.
        Assert.True(files >= 8);
        // The good scene, its lazy courses and prefabs were built too, and woke nothing.
        Assert.Empty(Engine.AllObjects);
    }

    [Fact]
    public void SyntaxErrorNamesLineAndColumn()
    {
        _folder.Write("scenes/Bad.json", "[\n  {\"name\": \"A\",, }\n]");
        var ex = Assert.Throws<ContentException>(() => new ContentSceneProvider(_folder.Root).Prepare("Bad"));
        Assert.Equal("content/scenes/Bad.json: line 2, column 16: ',' is an invalid start of a property name. Expected a '\"'.", ex.Message);
    }

    [Fact]
    public void BadAssetFileIsReported()
    {
        // Nothing in Game uses Sky, yet preparing the scene fails: asset files are read whether or
        // not the scene refers to them.
        _folder.Write("assets/more.json", """[{"type": "FixtureTint", "name": "Sky", "gloss": true}]""");
        var ex = Assert.Throws<ContentException>(() => new ContentSceneProvider(_folder.Root).Prepare("Game"));
        Assert.Equal("content/assets/more.json: Sky: FixtureTint.gloss: expected a number, got true", ex.Message);
    }

    [Fact]
    public void UnknownIconOrSoundRecipeIsReported()
    {
        _folder.Write("assets/more.json", """[{"type": "Sprite", "name": "Logo", "icon": "coinn"}]""");
        var ex = Assert.Throws<ContentException>(() => new ContentSceneProvider(_folder.Root).Prepare("Game"));
        Assert.StartsWith("content/assets/more.json: Logo: Sprite.icon: 'coinn' is not one of ", ex.Message);
        // The message lists the accepted names, so only its start is compared in full. The commas
        // around "coin" make sure the match comes from that list and not from the misspelt
        // 'coinn'.
        Assert.Contains(", coin, ", ex.Message);
        Assert.Equal(ContentErrorCode.UnknownEnumValue, ex.Code);
    }

    [Fact]
    public void AnimationTrackNamingNoChildIsReported()
    {
        // Track paths start at the object that carries the Animation. Arm exists below A but Hand
        // does not, so the whole path has to be followed to notice. This depends on the scene's
        // tree, not on the clip alone, so the test uses Load.
        _folder.Write("assets/anim.json", """[{"type": "AnimationClip", "name": "Wave", "tracks": [{"path": "Arm/Hand", "keys": [{"time": 0}]}]}]""");
        _folder.Write("scenes/Bad.json", """[{"name": "A", "children": [{"name": "Arm"}], "components": [{"type": "Animation", "clips": ["Wave"]}]}]""");
        var ex = Assert.Throws<ContentException>(() => Load("Bad"));
        Assert.Equal("content/scenes/Bad.json: A: Animation.clips: clip 'Wave' animates 'Arm/Hand', which is not below 'A'", ex.Message);
    }

    [Fact]
    public void EditedFileIsReadAgain()
    {
        var provider = new ContentSceneProvider(_folder.Root);
        // This first call must succeed, so that the same provider has already read the good
        // Gate.json when the file changes.
        provider.Prepare("Game");
        _folder.Write("prefabs/Gate.json", """{"name": "Gate", "components": [{"type": "FixtureGate", "spede": 1}]}""");
        // Both writes could otherwise fall within the resolution of the file clock and carry the
        // same time; a minute's difference makes the edit certain to show.
        File.SetLastWriteTimeUtc(Path.Combine(_folder.Root, "prefabs/Gate.json"), DateTime.UtcNow.AddMinutes(1));
        var ex = Assert.Throws<ContentException>(() => provider.Prepare("Game"));
        Assert.Equal("content/prefabs/Gate.json: Gate: FixtureGate.spede: unknown field", ex.Message);
    }
}
