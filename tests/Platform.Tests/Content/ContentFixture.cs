/*
 * Supplies the component and asset types that test content names in its JSON, and a temporary
 * content folder that uses them. The loader matches JSON keys to the public fields by name, so
 * renaming a field here also means changing the JSON and the expected error messages.
 * ContentFolder writes a working scene, "Game", together with the prefab, course and tints it
 * needs, plus a few broken files that do harm only when something refers to them or checks the
 * whole folder.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Content;

/// <summary>
/// The order matters: error messages list the members with their numbers, 0 Idle to 2 Bounce.
/// </summary>
public enum FixtureMode { Idle, Spin, Bounce }

public struct FixtureStep
{
    public float time;
    public Vector3 at;
}

public sealed class FixtureTint : Asset
{
    public Color color;
    public float gloss;
    public FixtureTint? fallback;
}

/// <summary>
/// Not part of the Gate prefab, so a test can add it to one instance, or try to override it on a
/// prefab root that lacks it.
/// </summary>
public sealed class FixtureMover : Component
{
    public float speed;
}

public sealed class FixtureGate : Component
{
    /// <summary>
    /// In JSON this and the next fields are object paths; the field type decides whether the
    /// object, its transform or a component on it is stored.
    /// </summary>
    public GameObject? Door;
    public Transform? Hinge;
    public FixtureGate? Partner;
    public GameObject[] Targets = Array.Empty<GameObject>();
    public List<Transform> Points = new();
    public float speed = 1f;
    public int count;
    public bool flag;
    public string label = "";
    public FixtureMode mode;
    public Vector3 axis;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public FixtureTint? paint;
    public FixtureStep[] steps = Array.Empty<FixtureStep>();
    [ContentRange(0)] public float radius;
    /// <summary>
    /// Holds an operation name that is looked up at load on the components of the object in Door,
    /// so an unknown name fails before anything calls it.
    /// </summary>
    [OperationName(nameof(Door))] public string call = "";
    /// <summary>
    /// Records whether Door was already set when Awake ran, which shows that references are filled
    /// in before components wake.
    /// </summary>
    [NonSerialized] public bool DoorSeenInAwake;
    /// <summary>
    /// Starts at -1 so that Open, which sets 0, leaves a visible trace.
    /// </summary>
    [NonSerialized] public int Level = -1;

    public void Open() => Level = 0;
    public void SetLevel(int n) => Level = n;

    protected internal override void Awake() => DoorSeenInAwake = Door != null;
}

/// <summary>A small content folder in a temp dir: a scene, a prefab, a course, assets.</summary>
public sealed class ContentFolder : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "rc-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder()
    {
        Write("scenes/build-order.json", """["Game"]""");
        // The comment and the trailing commas are deliberate: the loader has to accept both.
        Write("assets/tints.json", """
            // palette
            [
              {"type": "FixtureTint", "name": "Grass", "color": "#33AA33", "gloss": 0.5},
              {"type": "FixtureTint", "name": "Dark", "color": [0, 0, 0], "fallback": "Grass",},
            ]
            """);
        Write("prefabs/Gate.json", """
            {"name": "Gate", "tag": "Gate",
             "components": [{"type": "FixtureGate", "Door": "Door", "Hinge": "Door/Hinge", "speed": 2, "paint": "Grass"}],
             "children": [{"name": "Door", "children": [{"name": "Hinge"}]}]}
            """);
        Write("courses/course1.json", """
            {"name": "Course1", "children": [
              {"name": "Gates", "children": [
                {"prefab": "Gate", "name": "Gate2", "position": [1, 2, 3], "set": {"FixtureGate.speed": 5},
                 "children": [{"name": "Extra"}], "components": [{"type": "FixtureMover", "speed": 3}]}
              ]},
              {"name": "Finish", "tag": "Finish", "components": [
                {"type": "FixtureGate", "Partner": "../Gates/Gate2", "Targets": ["/Canvas/HUD", "../Gates/Gate2/Door"],
                 "Points": ["../Gates", "."], "paint": "Grass"}
              ]}
            ]}
            """);
        // Manager names L1 and L2 before they appear in the file, so paths can only be resolved
        // once the whole tree exists. The same course is included three times, twice lazily and
        // once at load.
        Write("scenes/Game.json", """
            [
              {"name": "Canvas", "children": [{"name": "HUD", "active": false}]},
              {"name": "Manager", "layer": 3, "rotation": [0, 90, 0], "scale": [2, 2, 2], "components": [
                {"type": "FixtureGate", "Targets": ["/Levels/L1", "/Levels/L2"], "Door": "/Canvas/HUD",
                 "count": 7, "flag": true, "label": "hi", "mode": "Spin", "axis": [0, 1, 0], "turn": [0, 90, 0],
                 "tint": [1, 0, 0, 0.5], "paint": "Dark", "steps": [{"time": 1.5, "at": [1, 2, 3]}]},
              ]},
              {"name": "Levels", "children": [
                {"name": "L1", "include": "courses/course1.json", "lazy": true},
                {"name": "L2", "include": "courses/course1.json", "lazy": true, "position": [0, 0, 50]},
              ]},
              {"name": "Eager", "include": "courses/course1.json"},
            ]
            """);
        // LoopA and LoopB contain each other, giving the cycle check something to find.
        Write("prefabs/LoopA.json", """{"name": "LoopA", "children": [{"prefab": "LoopB"}]}""");
        Write("prefabs/LoopB.json", """{"name": "LoopB", "children": [{"prefab": "LoopA"}]}""");
        // Gate2 has no child here, so its "Door" path cannot resolve.
        Write("courses/level03.json", """
            {"name": "Level3", "children": [{"name": "Gates", "children": [
              {"name": "Gate2", "components": [{"type": "FixtureGate", "Door": "Door"}]}]}]}
            """);
    }

    /// <summary>
    /// Replaces the file if it exists, which lets a test swap a good file for a broken one.
    /// </summary>
    public void Write(string rel, string text)
    {
        var full = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
