using System.Globalization;
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Scripting;

public enum StepStatus { Running, Done, Failed }

/// <summary>What a step may use while it runs: the UI as a player sees it and the script's own pointer.</summary>
public sealed class ScriptContext
{
    /// <summary>Scripts give points on a 1920x1080 screen; they are scaled to the real one.</summary>
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    public ScriptContext(IUiTargets targets) { Targets = targets; }

    public IUiTargets Targets { get; }

    /// <summary>The log since the script started.</summary>
    public LogHistory LogLines { get; } = new();

    /// <summary>Length of the frame about to run, in real (unscaled) seconds.</summary>
    public float FrameSeconds { get; internal set; } = 1f / 60f;

    internal Vector2 PointerPosition;
    internal bool PointerDown;
    internal bool PointerUsed;

    /// <summary>Where the script's finger is for the coming frame (pixels, origin top-left).</summary>
    public void SetPointer(Vector2 topLeftPixels, bool down)
    {
        PointerPosition = topLeftPixels;
        PointerDown = down;
        PointerUsed = true;
    }

    /// <summary>Where the ball was at the last "markBall" step, and the highest it has been since.</summary>
    internal Vector3? BallMark;
    internal float BallHighest;

    /// <summary>Called before every frame's steps: keeps what running watches need.</summary>
    internal void Observe()
    {
        if (BallMark != null && RouteFinger.TryBall(out var pos, out _)) BallHighest = MathF.Max(BallHighest, pos.Y);
    }

    public static Vector2 FromReference(Vector2 p) =>
        new(p.X * Screen.width / ReferenceWidth, p.Y * Screen.height / ReferenceHeight);
}

/// <summary>
/// One step of an input script. Each call of <see cref="Tick"/> happens before one frame; a step that
/// returns <see cref="StepStatus.Running"/> lets that frame run and is asked again before the next.
/// Steps that return Done at once (checks) take no frame.
/// </summary>
public abstract class ScriptStep
{
    /// <summary>The step as written, compact JSON, for failure messages.</summary>
    public string Json { get; internal set; } = "";

    public abstract StepStatus Tick(ScriptContext context, out string failure);

    protected static string Describe(ScriptTarget t) => t.Kind switch
    {
        TargetKind.Handler => t.Argument == null
            ? $"no visible, interactable button invokes '{t.Value}'"
            : $"no visible, interactable button invokes '{t.Value}' with argument {t.Argument}",
        TargetKind.Text => $"no visible element shows the text '{t.Value}'",
        _ => $"no visible element at path '{t.Value}'",
    };
}

/// <summary>Taps the first visible match through the pointer: hover one frame, down, held two frames, up.</summary>
public sealed class TapStep : ScriptStep
{
    readonly ScriptTarget _target;
    int _frame;
    Vector2 _at;

    public TapStep(ScriptTarget target) { _target = target; }

    public ScriptTarget Target => _target;

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (_frame == 0)
        {
            var found = context.Targets.FindVisible(_target);
            if (found.Count == 0) { failure = Describe(_target); return StepStatus.Failed; }
            if (!context.Targets.TryGetScreenCenter(found[0], out _at))
            {
                failure = $"{_target} ({found[0].transform.Path}) is not on screen";
                return StepStatus.Failed;
            }
        }
        switch (_frame++)
        {
            case 0: context.SetPointer(_at, false); return StepStatus.Running;
            case 1: case 2: case 3: context.SetPointer(_at, true); return StepStatus.Running;
            case 4: context.SetPointer(_at, false); return StepStatus.Running;
            default: return StepStatus.Done;
        }
    }
}

/// <summary>Presses at one point, moves to another over the given seconds, releases there.</summary>
public sealed class DragStep : ScriptStep
{
    readonly Vector2 _from, _to;
    readonly float _seconds;
    float _elapsed;
    int _phase;

    public DragStep(Vector2 from, Vector2 to, float seconds)
    {
        _from = from;
        _to = to;
        _seconds = seconds;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        var from = ScriptContext.FromReference(_from);
        var to = ScriptContext.FromReference(_to);
        switch (_phase)
        {
            case 0:
                context.SetPointer(from, true);
                _phase = 1;
                return StepStatus.Running;
            case 1:
                _elapsed += context.FrameSeconds;
                float t = _seconds <= 0f ? 1f : Math.Min(1f, _elapsed / _seconds);
                context.SetPointer(Vector2.Lerp(from, to, t), true);
                if (t >= 1f) _phase = 2;
                return StepStatus.Running;
            case 2:
                context.SetPointer(to, false);
                _phase = 3;
                return StepStatus.Running;
            default:
                return StepStatus.Done;
        }
    }
}

public enum KeyAction { Press, Down, Up }

/// <summary>A key press (held two frames, then released), or a key held down or let go.</summary>
public sealed class KeyStep : ScriptStep
{
    readonly KeyCode _key;
    readonly KeyAction _action;
    int _frame;

    public KeyStep(KeyCode key, KeyAction action)
    {
        _key = key;
        _action = action;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        int frame = _frame++;
        switch (_action)
        {
            case KeyAction.Down:
            case KeyAction.Up:
                if (frame > 0) return StepStatus.Done;
                Input.SetKey(_key, _action == KeyAction.Down);
                return StepStatus.Running;
            default:
                if (frame >= 3) return StepStatus.Done;
                Input.SetKey(_key, frame < 2);
                return StepStatus.Running;
        }
    }
}

/// <summary>Lets frames run for that many real seconds; they pass also while the game is paused.</summary>
public sealed class WaitStep : ScriptStep
{
    readonly float _seconds;
    float _elapsed;

    public WaitStep(float seconds) { _seconds = seconds; }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        // Half a millisecond of slack so that 90 frames of 1/60 s make exactly 1.5 s.
        if (_elapsed >= _seconds - 0.0005f) return StepStatus.Done;
        _elapsed += context.FrameSeconds;
        return StepStatus.Running;
    }
}

public sealed class WaitSceneStep : ScriptStep
{
    public const float DefaultTimeout = 30f;
    readonly string _scene;
    readonly float _timeout;
    float _elapsed;

    public WaitSceneStep(string scene, float timeout)
    {
        _scene = scene;
        _timeout = timeout;
    }

    public string Scene => _scene;

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (Engine.ActiveScene?.name == _scene) return StepStatus.Done;
        if (_elapsed >= _timeout - 0.0005f)
        {
            failure = $"scene '{_scene}' not active after {Format.Seconds(_timeout)} s (active scene: '{Engine.ActiveScene?.name}')";
            return StepStatus.Failed;
        }
        _elapsed += context.FrameSeconds;
        return StepStatus.Running;
    }
}

public sealed class ExpectSceneStep : ScriptStep
{
    readonly string _scene;

    public ExpectSceneStep(string scene) { _scene = scene; }

    public string Scene => _scene;

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        var active = Engine.ActiveScene?.name;
        if (active == _scene) return StepStatus.Done;
        failure = $"active scene is '{active}'";
        return StepStatus.Failed;
    }
}

public sealed class ExpectVisibleStep : ScriptStep
{
    readonly ScriptTarget _target;
    readonly bool _visible;

    public ExpectVisibleStep(ScriptTarget target, bool visible)
    {
        _target = target;
        _visible = visible;
    }

    public ScriptTarget Target => _target;

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        var found = context.Targets.FindVisible(_target);
        if (_visible)
        {
            if (found.Count > 0) return StepStatus.Done;
            failure = Describe(_target);
            return StepStatus.Failed;
        }
        if (found.Count == 0) return StepStatus.Done;
        failure = $"{_target} is visible ({found[0].transform.Path})";
        return StepStatus.Failed;
    }
}

public sealed class ExpectPrefStep : ScriptStep
{
    readonly string _key;
    readonly object _expected; // int or string

    public ExpectPrefStep(string key, object expected)
    {
        _key = key;
        _expected = expected;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (!PlayerPrefs.All().TryGetValue(_key, out var actual))
        {
            failure = $"pref '{_key}' is not set, expected {Show(_expected)}";
            return StepStatus.Failed;
        }
        if (actual.Equals(_expected)) return StepStatus.Done;
        failure = $"pref '{_key}' is {Show(actual)}, expected {Show(_expected)}";
        return StepStatus.Failed;
    }

    static string Show(object v) => v switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => System.Text.Json.JsonSerializer.Serialize(s),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}

static class Format
{
    public static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
