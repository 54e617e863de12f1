using System.Text;
using System.Text.Json;
using Rollcourse.Backend;
using Rollcourse.Platform;

namespace Rollcourse.Scripting;

/// <summary>
/// Every line the log has taken since the script started, for <see cref="ExpectLogStep"/>. Lines are kept in
/// the order logged; a run that logs without end keeps only the newest <see cref="Limit"/>.
/// </summary>
public sealed class LogHistory
{
    public const int Limit = 100_000;
    readonly List<string> _lines = new();
    readonly object _gate = new();

    public LogHistory() { Log.Logged += Add; }

    void Add(string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= Limit) _lines.RemoveRange(0, Limit / 10);
            _lines.Add(line);
        }
    }

    public string? FirstContaining(string text)
    {
        lock (_gate)
            foreach (var l in _lines)
                if (l.Contains(text, StringComparison.Ordinal)) return l;
        return null;
    }
}

/// <summary>Waits (up to a time-out) for a condition; fails with the condition's own reason.</summary>
public abstract class TimedCheckStep : ScriptStep
{
    readonly float _timeout;
    float _elapsed;

    protected TimedCheckStep(float timeout) { _timeout = timeout; }

    protected abstract bool Holds(ScriptContext context, out string failure);

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        if (Holds(context, out failure)) return StepStatus.Done;
        if (_elapsed >= _timeout - 0.0005f)
        {
            if (_timeout > 0f) failure += $" (waited {Format.Seconds(_timeout)} s)";
            return StepStatus.Failed;
        }
        _elapsed += context.FrameSeconds;
        return StepStatus.Running;
    }
}

/// <summary>A log line containing the text has been logged since the script started (or, absent, has not).</summary>
public sealed class ExpectLogStep : TimedCheckStep
{
    readonly string _text;
    readonly bool _absent;

    public ExpectLogStep(string text, bool absent, float timeout) : base(absent ? 0f : timeout)
    {
        _text = text;
        _absent = absent;
    }

    protected override bool Holds(ScriptContext context, out string failure)
    {
        var line = context.LogLines.FirstContaining(_text);
        failure = _absent ? $"the log has '{line}'" : $"no log line contains '{_text}'";
        return _absent ? line == null : line != null;
    }
}

/// <summary>A toast showing exactly that text is on screen.</summary>
public sealed class ExpectToastStep : TimedCheckStep
{
    readonly string _text;

    public ExpectToastStep(string text, float timeout) : base(timeout) { _text = text; }

    protected override bool Holds(ScriptContext context, out string failure)
    {
        failure = $"no toast shows '{_text}'";
        foreach (var go in UiQuery.ElementsShowingText(_text))
            if (go.transform.Path.StartsWith(DeviceUi.Toasts + "/", StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>The device's alert shows that message (or, absent, no alert is open).</summary>
public sealed class ExpectDialogStep : TimedCheckStep
{
    readonly string? _message;
    readonly bool _absent;

    public ExpectDialogStep(string? message, bool absent, float timeout) : base(timeout)
    {
        _message = message;
        _absent = absent;
    }

    protected override bool Holds(ScriptContext context, out string failure)
    {
        var alert = GameObject.Find(DeviceUi.AlertMessage);
        var shown = alert != null && UiQuery.IsVisible(alert) ? alert.GetComponent<Text>()?.text : null;
        if (_absent)
        {
            failure = $"a dialog is open: '{shown}'";
            return shown == null || _message != null && shown != _message;
        }
        failure = shown == null ? $"no dialog is open (expected '{_message}')" : $"the dialog shows '{shown}', expected '{_message}'";
        return shown != null && (_message == null || shown == _message);
    }
}

/// <summary>A step that acts in one frame (before it runs) and is done at the next.</summary>
public abstract class OnceStep : ScriptStep
{
    bool _acted;

    protected abstract void Act(ScriptContext context);

    public sealed override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        if (_acted) return StepStatus.Done;
        _acted = true;
        Act(context);
        return StepStatus.Running;
    }
}

/// <summary>Types text on the keyboard (all of it in one frame).</summary>
public sealed class TypeTextStep : OnceStep
{
    readonly string _text;

    public TypeTextStep(string text) { _text = text; }

    protected override void Act(ScriptContext context) => Input.AddTypedText(_text);
}

/// <summary>The app goes to the background (true) or comes back (false), as when the window loses or regains focus.</summary>
public sealed class PauseAppStep : OnceStep
{
    readonly bool _paused;

    public PauseAppStep(bool paused) { _paused = paused; }

    protected override void Act(ScriptContext context)
    {
        Application.isFocused = !_paused;
        Engine.SendApplicationPause(_paused);
    }
}

/// <summary>
/// A file in the data folder exists (a '*' in the name matches any text; the first match, in name order, is
/// read) and, with "json", holds at least those members with those values.
/// </summary>
public sealed class ExpectFileStep : ScriptStep
{
    readonly string _name;
    readonly JsonElement? _json;

    public ExpectFileStep(string name, JsonElement? json)
    {
        _name = name;
        _json = json?.Clone();
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        var path = Resolve(DataPaths.DataDir, _name);
        if (path == null) { failure = $"no file '{_name}' in the data folder {DataPaths.DataDir}"; return StepStatus.Failed; }
        if (_json == null) return StepStatus.Done;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failure = $"{path}: {ex.Message}"; return StepStatus.Failed; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { failure = $"{Path.GetFileName(path)} is not JSON: {ex.Message}"; return StepStatus.Failed; }
        using (doc)
        {
            if (JsonSubset.Contains(doc.RootElement, _json.Value, "$", out var why)) return StepStatus.Done;
            failure = $"{Path.GetFileName(path)}: {why}";
            return StepStatus.Failed;
        }
    }

    static string? Resolve(string dir, string name)
    {
        if (Path.IsPathRooted(name) || name.Split('/', '\\').Contains("..")) return null;
        if (!name.Contains('*')) return File.Exists(Path.Combine(dir, name)) ? Path.Combine(dir, name) : null;
        var folder = Path.Combine(dir, Path.GetDirectoryName(name) ?? "");
        if (!Directory.Exists(folder)) return null;
        var matches = Directory.GetFiles(folder, Path.GetFileName(name));
        Array.Sort(matches, StringComparer.Ordinal);
        return matches.Length == 0 ? null : matches[0];
    }
}

/// <summary>Whether one JSON value holds another: objects member by member (extra members allowed), everything else equal.</summary>
public static class JsonSubset
{
    public static bool Contains(JsonElement actual, JsonElement expected, string path, out string why)
    {
        why = "";
        if (expected.ValueKind == JsonValueKind.Object)
        {
            if (actual.ValueKind != JsonValueKind.Object) { why = $"{path} is {Show(actual)}, expected an object"; return false; }
            foreach (var p in expected.EnumerateObject())
            {
                if (!actual.TryGetProperty(p.Name, out var a)) { why = $"{path}.{p.Name} is missing, expected {Show(p.Value)}"; return false; }
                if (!Contains(a, p.Value, path + "." + p.Name, out why)) return false;
            }
            return true;
        }
        if (expected.ValueKind == JsonValueKind.Array)
        {
            if (actual.ValueKind != JsonValueKind.Array || actual.GetArrayLength() != expected.GetArrayLength())
            {
                why = $"{path} is {Show(actual)}, expected {Show(expected)}";
                return false;
            }
            for (int i = 0; i < expected.GetArrayLength(); i++)
                if (!Contains(actual[i], expected[i], $"{path}[{i}]", out why)) return false;
            return true;
        }
        bool same = expected.ValueKind == JsonValueKind.Number && actual.ValueKind == JsonValueKind.Number
            ? actual.GetDouble() == expected.GetDouble()
            : expected.ValueKind == actual.ValueKind && expected.GetRawText() == actual.GetRawText();
        if (!same) why = $"{path} is {Show(actual)}, expected {Show(expected)}";
        return same;
    }

    static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 80 ? raw[..80] + "..." : raw;
    }
}

/// <summary>Puts a fault on one route of the run's backend (or, with "remove", takes it off).</summary>
public sealed class FaultStep : ScriptStep
{
    readonly string _route;
    readonly string? _kind;
    readonly int? _status;
    readonly double? _delay;
    readonly string? _bodyFile;
    readonly int? _times;

    public FaultStep(string route, string? kind, int? status, double? delay, string? bodyFile, int? times)
    {
        _route = route;
        _kind = kind;
        _status = status;
        _delay = delay;
        _bodyFile = bodyFile;
        _times = times;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        try
        {
            using var control = Cli.BackendCli.ControlForRun();
            if (_kind == null)
            {
                control.RemoveFault(_route);
                return StepStatus.Done;
            }
            FaultRule.TryParseKind(_kind, out var kind);
            var body = _bodyFile == null ? null : File.ReadAllBytes(_bodyFile);
            control.SetFault(new FaultRule(_route, kind, _status, _delay, body, _times));
            return StepStatus.Done;
        }
        catch (Exception ex) when (ex is BackendException or IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
            return StepStatus.Failed;
        }
    }
}

/// <summary>A table of the run's backend holds rows matching "where" ("rows": how many; default at least one).</summary>
public sealed class ExpectBackendStep : ScriptStep
{
    readonly string _table;
    readonly JsonElement? _where;
    readonly int? _rows;

    public ExpectBackendStep(string table, JsonElement? where, int? rows)
    {
        _table = table;
        _where = where?.Clone();
        _rows = rows;
    }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        IReadOnlyList<string> rows;
        try
        {
            using var control = Cli.BackendCli.ControlForRun();
            rows = control.Show(_table);
        }
        catch (BackendException ex)
        {
            failure = ex.Message;
            return StepStatus.Failed;
        }
        int matching = 0;
        foreach (var line in rows)
        {
            using var row = JsonDocument.Parse(line);
            if (_where == null || JsonSubset.Contains(row.RootElement, _where.Value, "$", out _)) matching++;
        }
        bool ok = _rows is { } n ? matching == n : matching > 0;
        if (ok) return StepStatus.Done;
        var what = _where == null ? "" : " matching " + _where.Value.GetRawText();
        failure = $"backend table '{_table}' has {matching} row{(matching == 1 ? "" : "s")}{what}, expected {(_rows is { } m ? m.ToString() : "at least 1")}";
        return StepStatus.Failed;
    }
}

/// <summary>Where the device overlay's parts are, as a player's screen has them.</summary>
static class DeviceUi
{
    public const string Toasts = "DeviceScreen/Toasts";
    public const string AlertMessage = "DeviceScreen/Alert/Panel/Message";
}
