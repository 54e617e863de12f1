using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Scripting;

/// <summary>
/// The bot's finger. It steers the way a player does: it looks at the ball and the camera (as a player
/// watches the screen) and moves a finger across the middle of the screen; a moving finger pushes the
/// ball in its direction as seen from the camera, a still finger pushes nothing. It never touches the
/// ball or calls game code.
/// </summary>
internal static class RouteFinger
{
    /// <summary>Pixels the finger travels per frame while it pushes; only the direction matters to the game.</summary>
    const float StepPixels = 2f;
    /// <summary>How far the finger may wander from the middle of the screen before it lifts and starts again.</summary>
    const float Reach = 260f;
    /// <summary>Velocity errors below this (m/s) leave the finger still.</summary>
    const float DeadBand = 0.12f;

    static Vector2 Middle => new(Screen.width * 0.5f, Screen.height * 0.55f);

    public static bool TryBall(out Vector3 position, out Vector3 velocity)
    {
        position = velocity = default;
        var ball = GameObject.FindWithTag("Player");
        if (ball == null) return false;
        position = ball.transform.position;
        velocity = ball.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero;
        return true;
    }

    /// <summary>Leaves a pressed finger where it is (no push); an up finger stays up.</summary>
    public static void Hold(ScriptContext context)
    {
        if (context.PointerUsed) context.SetPointer(context.PointerPosition, context.PointerDown);
    }

    /// <summary>Pushes towards <paramref name="desired"/> (horizontal velocity, world x/z) for the coming frame.</summary>
    public static void Steer(ScriptContext context, Vector2 desired, Vector2 velocity)
    {
        var error = desired - velocity;
        if (error.Length() < DeadBand) { Hold(context); return; }
        var cam = Camera.main?.transform;
        if (cam == null) { Hold(context); return; }
        if (!context.PointerDown)
        {
            // A finger going down does not push yet; the next frames' movement does.
            context.SetPointer(Middle, true);
            return;
        }
        var at = context.PointerPosition;
        if (Vector2.Distance(at, Middle) > Reach)
        {
            context.SetPointer(at, false);
            return;
        }
        if (!TryFingerDirection(cam, Vector2.Normalize(error), out var screen)) { Hold(context); return; }
        // Screen up is finger up: top-left pixel rows grow downwards.
        context.SetPointer(at + new Vector2(screen.X, -screen.Y) * StepPixels, true);
    }

    /// <summary>
    /// The finger direction (screen x right, y up) whose push has the horizontal direction
    /// <paramref name="world"/>: the push is right·x + forward·y of the camera, so solve the 2x2 system
    /// on their horizontal parts.
    /// </summary>
    public static bool TryFingerDirection(Transform cam, Vector2 world, out Vector2 screen)
    {
        var r = cam.right;
        var f = cam.forward;
        float det = r.X * f.Z - r.Z * f.X;
        screen = default;
        if (MathF.Abs(det) < 1e-4f) return false;
        float a = (world.X * f.Z - world.Y * f.X) / det;
        float b = (r.X * world.Y - r.Z * world.X) / det;
        var s = new Vector2(a, b);
        if (s.LengthSquared() < 1e-8f) return false;
        screen = Vector2.Normalize(s);
        return true;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>
/// {"steer": [[x, z], ...], "radius": 0.8, "speed": 2.6, "timeout": 60}: rolls the ball through world
/// waypoints in order, following the straight line between them.
/// </summary>
public sealed class SteerStep : ScriptStep
{
    public const float DefaultRadius = 0.8f, DefaultSpeed = 2.6f, DefaultTimeout = 60f;
    /// <summary>Metres ahead on the line that the ball aims at, so it closes on the line smoothly.</summary>
    const float LookAhead = 1.2f;

    readonly Vector2[] _points;
    readonly float _radius, _speed, _timeout;
    int _next;
    float _elapsed;
    Vector2 _from;
    bool _started;

    public SteerStep(Vector2[] points, float radius, float speed, float timeout)
    {
        _points = points;
        _radius = radius;
        _speed = speed;
        _timeout = timeout;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (!RouteFinger.TryBall(out var pos3, out var vel3))
        {
            failure = "no ball (no object tagged \"Player\")";
            return StepStatus.Failed;
        }
        var pos = RouteFinger.Flat(pos3);
        if (!_started)
        {
            _started = true;
            _from = pos;
        }
        // Game time only: a paused game or an open popup does not use up the step's time.
        if (Time.timeScale <= 0f) { RouteFinger.Hold(context); return StepStatus.Running; }

        while (_next < _points.Length && Reached(pos)) _from = _points[_next++];
        if (_next >= _points.Length) { RouteFinger.Hold(context); return StepStatus.Done; }

        if (_elapsed >= _timeout)
        {
            var p = _points[_next];
            failure = string.Create(CultureInfo.InvariantCulture,
                $"ball at ({pos.X:0.0}, {pos.Y:0.0}) did not reach waypoint {_next + 1} ({p.X:0.##}, {p.Y:0.##}) within {_timeout:0.#} s");
            return StepStatus.Failed;
        }
        _elapsed += context.FrameSeconds;

        var target = _points[_next];
        var aim = AimPoint(pos, _from, target);
        var toAim = aim - pos;
        float dist = Vector2.Distance(pos, target);
        // Ease off into the last point so the ball stops there rather than rolling past.
        float speed = _next == _points.Length - 1 ? MathF.Min(_speed, 0.6f + 1.2f * dist) : _speed;
        var desired = toAim.LengthSquared() > 1e-6f ? Vector2.Normalize(toAim) * speed : Vector2.Zero;
        RouteFinger.Steer(context, desired, RouteFinger.Flat(vel3));
        return StepStatus.Running;
    }

    bool Reached(Vector2 pos)
    {
        var p = _points[_next];
        if (Vector2.Distance(pos, p) <= _radius) return true;
        // Rolled past the point beside the line: count it, or the ball would circle back for it.
        var seg = p - _from;
        if (seg.LengthSquared() < 1e-6f) return false;
        var dir = Vector2.Normalize(seg);
        var rel = pos - p;
        float along = Vector2.Dot(rel, dir);
        float across = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
        return along > 0f && across <= _radius * 2f;
    }

    static Vector2 AimPoint(Vector2 pos, Vector2 from, Vector2 to)
    {
        var seg = to - from;
        float len = seg.Length();
        if (len < 1e-3f) return to;
        var dir = seg / len;
        float t = Math.Clamp(Vector2.Dot(pos - from, dir), 0f, len);
        float ahead = MathF.Min(len, t + LookAhead);
        return from + dir * ahead;
    }
}

public enum RouteAxis { X, Y, Z }

/// <summary>A wait condition on a moving part: its world position on one axis above or below a value.</summary>
public readonly record struct RouteCondition(string ObjectPath, RouteAxis Axis, float? Above, float? Below)
{
    public bool Holds(out string state)
    {
        var go = GameObject.Find(ObjectPath);
        if (go == null || go.IsDestroyed) { state = $"no object '{ObjectPath}'"; return false; }
        var p = go.transform.position;
        float v = Axis switch { RouteAxis.X => p.X, RouteAxis.Y => p.Y, _ => p.Z };
        state = string.Create(CultureInfo.InvariantCulture, $"'{ObjectPath}' {Axis.ToString().ToLowerInvariant()} = {v:0.##}");
        return (Above is not { } a || v > a) && (Below is not { } b || v < b);
    }
}

/// <summary>
/// {"holdAt": [x, z], "seconds": 2} keeps the ball at a point for a while; with "until": {"object": "path",
/// "axis": "y", "above": 1.0} (or "below") it holds until a moving part is there, "timeout" seconds at most.
/// {"waitFor": {...}} waits with the finger still and the ball where it is.
/// </summary>
public sealed class HoldStep : ScriptStep
{
    public const float DefaultTimeout = 30f;
    const float MaxSpeed = 1.5f;

    readonly Vector2? _at;
    readonly float? _seconds;
    readonly RouteCondition? _until;
    readonly float _timeout;
    float _elapsed;

    public HoldStep(Vector2? at, float? seconds, RouteCondition? until, float timeout)
    {
        _at = at;
        _seconds = seconds;
        _until = until;
        _timeout = timeout;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (_until is { } c)
        {
            if (c.Holds(out var state)) { RouteFinger.Hold(context); return StepStatus.Done; }
            if (_elapsed >= _timeout)
            {
                failure = string.Create(CultureInfo.InvariantCulture, $"still waiting after {_timeout:0.#} s ({state})");
                return StepStatus.Failed;
            }
        }
        else if (_elapsed >= (_seconds ?? 0f) - 0.0005f) { RouteFinger.Hold(context); return StepStatus.Done; }
        if (Time.timeScale > 0f) _elapsed += context.FrameSeconds;

        if (_at is { } at && RouteFinger.TryBall(out var pos, out var vel))
        {
            var off = at - RouteFinger.Flat(pos);
            var desired = off * 1.5f;
            if (desired.Length() > MaxSpeed) desired = Vector2.Normalize(desired) * MaxSpeed;
            RouteFinger.Steer(context, desired, RouteFinger.Flat(vel));
        }
        else RouteFinger.Hold(context);
        return StepStatus.Running;
    }
}

/// <summary>
/// {"expectBallStill": 1.0} / {"expectBallMoving": 1.0}: watches the ball that long and checks that it
/// stayed where it was (within a millimetre) or that it moved.
/// </summary>
public sealed class ExpectBallStep : ScriptStep
{
    const float Still = 0.001f;
    readonly float _seconds;
    readonly bool _moving;
    float _elapsed;
    Vector3 _start;
    bool _started;

    public ExpectBallStep(float seconds, bool moving)
    {
        _seconds = seconds;
        _moving = moving;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (!RouteFinger.TryBall(out var pos, out _))
        {
            failure = "no ball (no object tagged \"Player\")";
            return StepStatus.Failed;
        }
        if (!_started) { _started = true; _start = pos; }
        RouteFinger.Hold(context);
        float moved = Vector3.Distance(pos, _start);
        if (!_moving && moved > Still)
        {
            failure = string.Create(CultureInfo.InvariantCulture, $"the ball moved {moved:0.###} m");
            return StepStatus.Failed;
        }
        if (_elapsed < _seconds - 0.0005f)
        {
            _elapsed += context.FrameSeconds;
            return StepStatus.Running;
        }
        if (_moving && moved <= Still)
        {
            failure = string.Create(CultureInfo.InvariantCulture, $"the ball did not move in {_seconds:0.##} s");
            return StepStatus.Failed;
        }
        return StepStatus.Done;
    }
}

/// <summary>{"markBall": true}: remembers where the ball is; "expectBallRise" later checks how high it went since.</summary>
public sealed class MarkBallStep : ScriptStep
{
    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (!RouteFinger.TryBall(out var pos, out _))
        {
            failure = "no ball (no object tagged \"Player\")";
            return StepStatus.Failed;
        }
        context.BallMark = pos;
        context.BallHighest = pos.Y;
        return StepStatus.Done;
    }
}

/// <summary>{"expectBallRise": {"atMost": 2, "atLeast": 0.5}}: the ball's highest point since "markBall", above the mark.</summary>
public sealed class ExpectBallRiseStep : ScriptStep
{
    readonly float? _atMost, _atLeast;

    public ExpectBallRiseStep(float? atMost, float? atLeast)
    {
        _atMost = atMost;
        _atLeast = atLeast;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (context.BallMark is not { } mark)
        {
            failure = "no \"markBall\" step before this one";
            return StepStatus.Failed;
        }
        float rise = context.BallHighest - mark.Y;
        if ((_atMost is { } most && rise > most) || (_atLeast is { } least && rise < least))
        {
            failure = string.Create(CultureInfo.InvariantCulture, $"the ball rose {rise:0.###} m above the mark");
            return StepStatus.Failed;
        }
        return StepStatus.Done;
    }
}

/// <summary>
/// {"expectTurnRate": {"object": "path", "seconds": 2, "atMost": 60, "atLeast": 10}}: watches an object turn for
/// that long (game or paused time alike) and checks its mean rate in degrees per second, every frame's turn
/// counted along the shorter way.
/// </summary>
public sealed class ExpectTurnRateStep : ScriptStep
{
    readonly string _path;
    readonly float _seconds;
    readonly float? _atMost, _atLeast;
    float _elapsed, _degrees;
    Quaternion? _last;

    public ExpectTurnRateStep(string path, float seconds, float? atMost, float? atLeast)
    {
        _path = path;
        _seconds = seconds;
        _atMost = atMost;
        _atLeast = atLeast;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        RouteFinger.Hold(context);
        var go = GameObject.Find(_path);
        if (go == null || go.IsDestroyed)
        {
            failure = $"no object '{_path}'";
            return StepStatus.Failed;
        }
        var rot = go.transform.rotation;
        if (_last is { } last)
        {
            float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(last, rot)));
            _degrees += 2f * MathF.Acos(dot) * 180f / MathF.PI;
        }
        _last = rot;
        if (_elapsed < _seconds - 0.0005f)
        {
            _elapsed += context.FrameSeconds;
            return StepStatus.Running;
        }
        float rate = _seconds > 0f ? _degrees / _seconds : 0f;
        if ((_atMost is { } most && rate > most) || (_atLeast is { } least && rate < least))
        {
            failure = string.Create(CultureInfo.InvariantCulture, $"'{_path}' turned at {rate:0.#} degrees/s over {_seconds:0.##} s");
            return StepStatus.Failed;
        }
        return StepStatus.Done;
    }
}

/// <summary>Reads the route-only step forms.</summary>
public static class RouteStepParser
{
    /// <summary>The step, or null when <paramref name="form"/> is not a route form (the caller reports it).</summary>
    public static ScriptStep? Parse(string form, JsonElement step)
    {
        switch (form)
        {
            case "steer":
            {
                Allow(step, "steer", "radius", "speed", "timeout");
                var list = step.GetProperty("steer");
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                    throw Bad("'steer' takes a non-empty list of [x, z] points");
                var pts = new Vector2[list.GetArrayLength()];
                int i = 0;
                foreach (var p in list.EnumerateArray()) pts[i++] = Point(p, "a 'steer' point");
                return new SteerStep(pts, Positive(step, "radius", SteerStep.DefaultRadius), Positive(step, "speed", SteerStep.DefaultSpeed),
                    Positive(step, "timeout", SteerStep.DefaultTimeout));
            }
            case "holdAt":
            case "waitFor":
            {
                Allow(step, "holdAt", "waitFor", "until", "seconds", "timeout");
                Vector2? at = step.TryGetProperty("holdAt", out var h) ? Point(h, "'holdAt'") : null;
                bool hasUntil = step.TryGetProperty("until", out var u);
                bool hasWait = step.TryGetProperty("waitFor", out var w);
                if (hasUntil && hasWait) throw Bad("give \"until\" or \"waitFor\", not both");
                RouteCondition? cond = hasUntil ? Condition(u) : hasWait ? Condition(w) : null;
                float? seconds = step.TryGetProperty("seconds", out var s) ? NonNegative(s, "\"seconds\"") : null;
                if (cond == null && seconds == null) throw Bad("'holdAt' needs \"seconds\" or \"until\"");
                if (cond != null && seconds != null) throw Bad("give \"seconds\" or a condition, not both");
                return new HoldStep(at, seconds, cond, Positive(step, "timeout", HoldStep.DefaultTimeout));
            }
            case "expectBallStill":
            case "expectBallMoving":
                Allow(step, form);
                return new ExpectBallStep(NonNegative(step.GetProperty(form), $"'{form}'"), form == "expectBallMoving");
            case "markBall":
                Allow(step, form);
                return new MarkBallStep();
            case "expectBallRise":
            {
                Allow(step, form);
                var v = step.GetProperty(form);
                if (v.ValueKind != JsonValueKind.Object) throw Bad("'expectBallRise' takes {\"atMost\": m, \"atLeast\": m}");
                float? most = null, least = null;
                foreach (var p in v.EnumerateObject())
                {
                    if (p.Name == "atMost") most = Number(p.Value, "\"atMost\"");
                    else if (p.Name == "atLeast") least = Number(p.Value, "\"atLeast\"");
                    else throw Bad($"'{p.Name}' does not belong to 'expectBallRise' (atMost, atLeast)");
                }
                if (most == null && least == null) throw Bad("'expectBallRise' needs \"atMost\" or \"atLeast\"");
                return new ExpectBallRiseStep(most, least);
            }
            case "expectTurnRate":
            {
                Allow(step, form);
                var v = step.GetProperty(form);
                if (v.ValueKind != JsonValueKind.Object) throw Bad("'expectTurnRate' takes {\"object\": \"path\", \"seconds\": s, \"atMost\": d, \"atLeast\": d}");
                string? path = null;
                float seconds = 1f;
                float? most = null, least = null;
                foreach (var p in v.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "object":
                            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString())) throw Bad("\"object\" is an object path");
                            path = p.Value.GetString();
                            break;
                        case "seconds": seconds = NonNegative(p.Value, "\"seconds\""); break;
                        case "atMost": most = Number(p.Value, "\"atMost\""); break;
                        case "atLeast": least = Number(p.Value, "\"atLeast\""); break;
                        default: throw Bad($"'{p.Name}' does not belong to 'expectTurnRate' (object, seconds, atMost, atLeast)");
                    }
                }
                if (path == null) throw Bad("'expectTurnRate' needs \"object\"");
                if (most == null && least == null) throw Bad("'expectTurnRate' needs \"atMost\" or \"atLeast\"");
                return new ExpectTurnRateStep(path, seconds, most, least);
            }
            default: return null;
        }
    }

    static RouteCondition Condition(JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Bad("a condition is {\"object\": \"path\", \"axis\": \"y\", \"above\": 1.0}");
        string? path = null;
        RouteAxis axis = RouteAxis.Y;
        float? above = null, below = null;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "object":
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString())) throw Bad("\"object\" is an object path");
                    path = p.Value.GetString();
                    break;
                case "axis":
                    axis = p.Value.GetString() switch
                    {
                        "x" => RouteAxis.X, "y" => RouteAxis.Y, "z" => RouteAxis.Z,
                        _ => throw Bad("\"axis\" is \"x\", \"y\" or \"z\""),
                    };
                    break;
                case "above": above = Number(p.Value, "\"above\""); break;
                case "below": below = Number(p.Value, "\"below\""); break;
                default: throw Bad($"'{p.Name}' does not belong to a condition (object, axis, above, below)");
            }
        }
        if (path == null) throw Bad("a condition needs \"object\"");
        if (above == null && below == null) throw Bad("a condition needs \"above\" or \"below\"");
        return new RouteCondition(path, axis, above, below);
    }

    static void Allow(JsonElement step, params string[] keys)
    {
        foreach (var p in step.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0) throw Bad($"'{p.Name}' does not belong here (allowed: {string.Join(", ", keys)})");
    }

    static Vector2 Point(JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
            return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        throw Bad($"{what} must be [x, z] in world metres");
    }

    static float Number(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Bad($"{what} must be a number");

    static float NonNegative(JsonElement v, string what)
    {
        float f = Number(v, what);
        return f >= 0f ? f : throw Bad($"{what} must be 0 or more");
    }

    static float Positive(JsonElement step, string key, float fallback)
    {
        if (!step.TryGetProperty(key, out var v)) return fallback;
        float f = Number(v, $"\"{key}\"");
        return f > 0f ? f : throw Bad($"\"{key}\" must be more than 0");
    }

    static ScriptFormatException Bad(string message) => new(message);
}
