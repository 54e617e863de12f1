/*
 * Supplies what the host tests run against: small scenes built in code, components that turn input
 * into stored preferences, and a base class that runs the command line in-process. Cli hands
 * CommandLine.Run the scenes and a ButtonTargets, through which scripts find buttons. A simulated
 * touch then reaches PointerButton, which sends its handler name to its own object, where
 * LevelCounter changes a preference that the script or test can read. The engine and data path are
 * process-wide, so the base class resets them around a test.
 */
using System.Numerics;
using Rollcourse.Cli;
using Rollcourse.Scripting;
using Rollcourse.Platform;

namespace Rollcourse.Tests.Hosts;

/// <summary>Scenes built by code, for host tests that must not depend on the content folder.</summary>
sealed class CodeScenes : ISceneProvider
{
    readonly Dictionary<string, Action> _builders;

    public CodeScenes(Dictionary<string, Action> builders) { _builders = builders; }
    /// <summary>
    /// Messages that list the scenes depend on this order, such as "Tiny, Drift, Broken".
    /// </summary>
    public IReadOnlyList<string> BuildOrder => _builders.Keys.ToList();
    public bool Has(string sceneName) => _builders.ContainsKey(sceneName);
    /// <summary>
    /// There is nothing to load, so the prepared value is the name itself, which Build casts back.
    /// An unknown name fails here, before anything is built.
    /// </summary>
    public object Prepare(string sceneName) => _builders.ContainsKey(sceneName) ? sceneName : throw new ContentException($"no scene '{sceneName}'");
    public void Build(object prepared, Scene scene) => _builders[(string)prepared]();
}

/// <summary>
/// A stand-in for a UI button: reacts only to touch 0 pressed and released inside its rectangle (as a
/// player's click arrives), then sends its handler to the object. Scripts find it by handler name.
/// </summary>
public sealed class PointerButton : Component
{
    public string Handler = "";
    /// <summary>
    /// In pixels from the top left, the form in which ButtonTargets passes it on to scripts.
    /// </summary>
    public Vector2 Center;
    public Vector2 Size = new(200, 80);
    /// <summary>
    /// Remembers between frames whether the touch began inside.
    /// </summary>
    bool _pressed;

    protected override void Update()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        // Touch positions count up from the bottom, so Y is flipped to match Center.
        var p = new Vector2(t.position.X, Screen.height - t.position.Y);
        // Size is the full extent, so half of it lies on either side, edges included. A default
        // button at (960, 700) covers x 860 to 1060 and y 660 to 740.
        bool inside = Math.Abs(p.X - Center.X) <= Size.X / 2 && Math.Abs(p.Y - Center.Y) <= Size.Y / 2;
        if (t.phase == TouchPhase.Began) _pressed = inside;
        else if (t.phase == TouchPhase.Ended)
        {
            // Both ends must be inside: sliding onto the button or off it before letting go does
            // nothing.
            if (_pressed && inside) gameObject.SendMessage(Handler);
            _pressed = false;
        }
    }
}

public sealed class LevelCounter : Component
{
    protected override void Awake()
    {
        // Several counters exist in one scene, and a stored value may come from an earlier
        // command. Writing only when the key is missing keeps that value.
        if (!PlayerPrefs.HasKey("Levels")) PlayerPrefs.SetInt("Levels", 1);
    }

    public void AddLevel() => PlayerPrefs.SetInt("Levels", PlayerPrefs.GetInt("Levels") + 1);
    /// <summary>
    /// Far from what normal taps give, so a wrongly triggered Secret shows in the stored value.
    /// </summary>
    public void Secret() => PlayerPrefs.SetInt("Levels", 99);
}

/// <summary>Counts Space presses and records where a drag began and ended (top-left pixels).</summary>
public sealed class InputRecorder : Component
{
    /// <summary>
    /// Kept from the frame where the touch begins until the one where it ends.
    /// </summary>
    string _began = "";

    protected override void Update()
    {
        // Checked before the early return below, so a key counts when nothing touches the screen.
        if (Input.GetKeyDown(KeyCode.Space)) PlayerPrefs.SetInt("Jumps", PlayerPrefs.GetInt("Jumps") + 1);
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        // Rounded to whole pixels and flipped to top-left, so a drag reads like "100,200>500,600".
        var p = $"{t.position.X:0},{Screen.height - t.position.Y:0}";
        if (t.phase == TouchPhase.Began) _began = p;
        if (t.phase == TouchPhase.Ended) PlayerPrefs.SetString("Drag", _began + ">" + p);
    }
}

/// <summary>Moves and turns by frame time, so the final state depends on every frame having run.</summary>
public sealed class Drifter : Component
{
    public Vector3 Velocity = new(0.3f, 0.1f, -0.2f);

    protected override void Update()
    {
        transform.position += Velocity * Time.deltaTime;
        transform.Rotate(0f, 37f * Time.deltaTime, 11f * Time.deltaTime);
        // Changed after the move and by the current time, so a frame that is missing or of another
        // length alters the path from there on.
        Velocity.Y += 0.05f * MathF.Sin(Time.time);
    }
}

public sealed class Thrower : Component
{
    protected override void Update() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>The UI as scripts see it, over <see cref="PointerButton"/>s.</summary>
sealed class ButtonTargets : IUiTargets
{
    public IReadOnlyList<GameObject> FindVisible(ScriptTarget target)
    {
        var list = new List<GameObject>();
        foreach (var o in Engine.AllObjects)
        {
            // Visible here means active in the hierarchy and carrying a PointerButton; position
            // and size are not looked at.
            if (!o.activeInHierarchy || o.GetComponent<PointerButton>() is not { } b) continue;
            // These buttons draw no text, so a text target is compared with the object's name.
            // Anything else is taken as a path like "Canvas/Play".
            bool match = target.Kind switch
            {
                TargetKind.Handler => b.Handler == target.Value,
                TargetKind.Text => o.name == target.Value,
                _ => o.transform.Path == target.Value,
            };
            if (match) list.Add(o);
        }
        return list;
    }

    public bool TryGetScreenCenter(GameObject element, out Vector2 topLeftPixels)
    {
        // The element must have a PointerButton, which holds for whatever FindVisible returns.
        topLeftPixels = element.GetComponent<PointerButton>()!.Center;
        return true;
    }
}

/// <summary>Runs the command line in-process against code-built scenes, in a fresh data folder.</summary>
public abstract class HostTestBase : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so no two cases share this folder.
    /// </summary>
    protected readonly string Dir = Directory.CreateTempSubdirectory("rollcourse-host-").FullName;

    protected HostTestBase() => Engine.ResetAll();

    internal static CodeScenes Scenes() => new(new Dictionary<string, Action>
    {
        ["Tiny"] = () =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<LevelCounter>();
            root.AddComponent<InputRecorder>();
            var play = new GameObject("Play");
            play.transform.SetParent(root.transform);
            // The button sends its handler to its own object, so the counter has to sit beside it;
            // the one on the canvas would not be reached.
            play.AddComponent<LevelCounter>();
            var b = play.AddComponent<PointerButton>();
            b.Handler = nameof(LevelCounter.AddLevel);
            b.Center = new Vector2(960, 700);
            var secret = new GameObject("Secret");
            secret.transform.SetParent(root.transform);
            secret.AddComponent<LevelCounter>();
            var s = secret.AddComponent<PointerButton>();
            s.Handler = nameof(LevelCounter.Secret);
            s.Center = new Vector2(300, 300);
            // Inactive, so FindVisible passes over it and scripts see the button as hidden.
            secret.SetActive(false);
        },
        ["Drift"] = () =>
        {
            for (int i = 0; i < 5; i++)
            {
                var o = new GameObject("D" + i);
                o.transform.position = new Vector3(i, 0, 0);
                // The sideways speed grows with the index, from 0 to 0.4, so the five objects move
                // differently.
                o.AddComponent<Drifter>().Velocity = new Vector3(0.1f * i, 0.2f, -0.3f);
            }
        },
        ["Broken"] = () => new GameObject("Bad").AddComponent<Thrower>(),
    });

    protected (int Code, string Out, string Err) Cli(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var env = new CliEnvironment { Out = output, Err = error, Provider = Scenes, Targets = new ButtonTargets() };
        // The data folder goes in front of the command, so a test's arguments read as a user would
        // type them.
        int code = CommandLine.Run(new[] { "--data-dir", Dir }.Concat(args).ToArray(), env);
        return (code, output.ToString(), error.ToString());
    }

    protected string WriteFile(string name, string text)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Blank lines and line-end characters are dropped, and empty output gives "" rather than null.
    /// </summary>
    protected static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";

    public void Dispose()
    {
        Engine.ResetAll();
        // Cleared so that later tests are not pointed at the folder deleted below.
        DataPaths.Override = null;
        // A file still in use must not turn a passed test into a failed one; at worst the
        // temporary folder stays behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Stops game time as a help popup does when its scene opens.</summary>
public sealed class PauseOnAwake : Component
{
    protected override void Awake() => Time.timeScale = 0f;
}
