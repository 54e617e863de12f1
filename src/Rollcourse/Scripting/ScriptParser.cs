/*
 * Turns the JSON text of an input script into the ordered list of ScriptStep objects that
 * ScriptRunner ticks through. ParseFile reads the disk and hands over to Parse, which stops at the
 * first bad step, while ReadAll records each step's problem and carries on. Both send every array
 * element through ParseStep, which finds the form key, checks the extra keys and builds the step
 * with small typed readers such as Text, Key and NonNegative. Those readers throw the private
 * StepError with a bare reason, and the two entry points add the step number and the JSON. The
 * only shared state is two static tables, which this code only reads.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Scripting;

/// <summary>A script or route file that cannot be run as written: one message naming the file and the step.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string message) : base(message) { }
}

/// <summary>Reads step forms that only some runs know (route forms); null when the step is none of them.</summary>
public delegate ScriptStep? ExtraStepForm(string form, JsonElement step);

/// <summary>
/// Reads an input script: a JSON array of steps, each an object with exactly one form key and only the
/// extra keys that form allows.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Maps a form name to the extra keys it allows; the form's own key is not listed because
    /// ParseStep exempts it. Lookup is case-sensitive, so "Tap" is not "tap". A form added here
    /// also needs a case in ParseStep's switch, or it ends in the default error.
    /// </summary>
    static readonly Dictionary<string, string[]> Forms = new()
    {
        ["tap"] = new[] { "arg" },
        ["drag"] = Array.Empty<string>(),
        ["key"] = Array.Empty<string>(),
        ["keyDown"] = Array.Empty<string>(),
        ["keyUp"] = Array.Empty<string>(),
        ["wait"] = Array.Empty<string>(),
        ["waitScene"] = new[] { "timeout" },
        ["expectScene"] = Array.Empty<string>(),
        ["expectVisible"] = Array.Empty<string>(),
        ["expectHidden"] = Array.Empty<string>(),
        ["expectPref"] = new[] { "equals" },
        // The services and the device: the log, toasts, dialogs, typing, saved files, the backend, the app's focus.
        ["expectLog"] = new[] { "absent", "timeout" },
        ["expectToast"] = new[] { "timeout" },
        ["expectDialog"] = new[] { "absent", "timeout" },
        ["typeText"] = Array.Empty<string>(),
        ["expectFile"] = new[] { "json" },
        ["expectBackend"] = new[] { "where", "rows" },
        ["fault"] = new[] { "status", "delay", "hang", "malformed", "html", "reset", "body", "times", "remove" },
        ["pauseApp"] = Array.Empty<string>(),
    };

    /// <summary>
    /// Consulted before the KeyCode names, ignoring case. The digits have to be here because Key
    /// refuses a purely numeric name as an enum value: "1" gives Alpha1 through this table.
    /// </summary>
    static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow, ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow,
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Shift"] = KeyCode.LeftShift,
        ["Ctrl"] = KeyCode.LeftControl, ["Control"] = KeyCode.LeftControl,
        ["0"] = KeyCode.Alpha0, ["1"] = KeyCode.Alpha1, ["2"] = KeyCode.Alpha2, ["3"] = KeyCode.Alpha3, ["4"] = KeyCode.Alpha4,
        ["5"] = KeyCode.Alpha5, ["6"] = KeyCode.Alpha6, ["7"] = KeyCode.Alpha7, ["8"] = KeyCode.Alpha8, ["9"] = KeyCode.Alpha9,
    };

    public static IReadOnlyList<ScriptStep> ParseFile(string path, ExtraStepForm? extra = null)
    {
        string text;
        // Both "not found" exceptions derive from IOException, so their catches must stay ahead of
        // the filtered one, which would otherwise take them and report "cannot read".
        try { text = File.ReadAllText(path); }
        catch (FileNotFoundException) { throw new ScriptFormatException($"{path}: no such file"); }
        catch (DirectoryNotFoundException) { throw new ScriptFormatException($"{path}: no such file"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFormatException($"{path}: cannot read: {ex.Message}");
        }
        return Parse(text, path, extra);
    }

    /// <summary>
    /// All or nothing: the first step that cannot be read ends the parse with a
    /// ScriptFormatException, so a caller never gets a partial list. An empty array gives an empty
    /// list.
    /// </summary>
    public static IReadOnlyList<ScriptStep> Parse(string json, string file, ExtraStepForm? extra = null)
    {
        // Scripts may steer like a route, so one script can play a course and go on past its end.
        extra ??= RouteStepParser.Parse;
        JsonDocument doc;
        // Looser than strict JSON so that scripts can be annotated by hand: comments are skipped,
        // and [{"wait": 1},] reads as one step.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new ScriptFormatException($"{file}: not valid JSON: {JsonRecords.ErrorText(ex)}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ScriptFormatException($"{file}: a script is a JSON array of steps");
            var steps = new List<ScriptStep>();
            int n = 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                // Counted before parsing, so numbers start at 1 and agree with those ScriptRunner
                // puts in its failure messages.
                n++;
                var compact = Compact(el);
                ScriptStep step;
                try { step = ParseStep(el, extra); }
                catch (StepError e) { throw new ScriptFormatException($"{file}: step {n} ({compact}): {e.Message}"); }
                // ScriptRunner quotes this text when the step fails during a run, so it must be
                // set on each step returned here.
                step.Json = compact;
                steps.Add(step);
            }
            return steps;
        }
    }

    /// <summary>One step as the check command sees it: where it was written, and what it is or why it cannot be run.</summary>
    public readonly record struct StepRead(int Number, TextPosition At, ScriptStep? Step, string? Problem);

    /// <summary>
    /// Every step of a script with its place in the file, going on past steps that cannot be read (the
    /// runner stops at the first). A file that is not a JSON array of steps is a <see cref="ContentException"/>.
    /// </summary>
    public static IReadOnlyList<StepRead> ReadAll(string json, string file, ExtraStepForm? extra = null)
    {
        extra ??= RouteStepParser.Parse;
        // Kept for the whole loop, since it both parses the text and maps elements back to their
        // positions in it.
        var src = new ContentText(file, json);
        using var doc = src.Parse();
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: a script is a JSON array of steps", src.PositionOf(doc.RootElement), ContentErrorCode.BadStep);
        var steps = new List<StepRead>();
        int n = 0;
        foreach (var el in doc.RootElement.EnumerateArray())
        {
            n++;
            // Exactly one of Step and Problem is set in each entry, and a bad step still takes its
            // number. Unlike Parse, this leaves step.Json alone and keeps the file name out of
            // Problem.
            try { steps.Add(new StepRead(n, src.PositionOf(el), ParseStep(el, extra), null)); }
            catch (StepError e) { steps.Add(new StepRead(n, src.PositionOf(el), null, $"step {n} ({Compact(el)}): {e.Message}")); }
            catch (ScriptFormatException e) { steps.Add(new StepRead(n, src.PositionOf(el), null, $"step {n} ({Compact(el)}): {e.Message}")); }
        }
        return steps;
    }

    /// <summary>
    /// Carries only the reason, because the code that throws it knows neither the file nor the step
    /// number. It is separate from ScriptFormatException and private, so the entry points must
    /// convert it before it leaves the class.
    /// </summary>
    sealed class StepError : Exception
    {
        public StepError(string message) : base(message) { }
    }

    /// <summary>
    /// Works in passes: find the form key, reject keys that form does not allow, then read the
    /// values. The form is found first so that key order does not matter: {"timeout": 5,
    /// "waitScene": "Menu"} is read like its reverse.
    /// </summary>
    static ScriptStep ParseStep(JsonElement el, ExtraStepForm? extra)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new StepError("a step is a JSON object");
        string? form = null;
        foreach (var p in el.EnumerateObject())
        {
            if (!Forms.ContainsKey(p.Name)) continue;
            // Also catches a form key written twice, since enumeration yields duplicates: {"wait":
            // 1, "wait": 2} stops here.
            if (form != null) throw new StepError($"one form per step, found both '{form}' and '{p.Name}'");
            form = p.Name;
        }
        // The extra reader is asked only when no built-in form is present, so it cannot override
        // one. It is offered each key in turn with the whole step, and the first non-null result
        // wins. That return skips the allowed-key check below, so the extra reader has to judge
        // the remaining keys itself.
        if (form == null)
        {
            // Not one of ours: perhaps a form of the run's own (a route).
            foreach (var p in el.EnumerateObject())
            {
                ScriptStep? custom;
                // A route form's complaint is about this step: it gets the step's number like any other.
                try { custom = extra?.Invoke(p.Name, el); }
                catch (ScriptFormatException e) { throw new StepError(e.Message); }
                if (custom != null) return custom;
            }
            var names = string.Join(", ", Forms.Keys);
            throw new StepError($"unknown step; a step has one of: {names}");
        }
        var allowed = Forms[form];
        foreach (var p in el.EnumerateObject())
            if (p.Name != form && Array.IndexOf(allowed, p.Name) < 0)
                throw new StepError($"'{p.Name}' does not belong to a '{form}' step");

        var value = el.GetProperty(form);
        switch (form)
        {
            case "tap":
            {
                string? arg = null;
                // Numbers and booleans keep the text they were written with: 1.50 stays "1.50" and
                // true becomes "true". A JSON null is refused, not treated as a missing arg.
                if (el.TryGetProperty("arg", out var a))
                    arg = a.ValueKind switch
                    {
                        JsonValueKind.String => a.GetString(),
                        JsonValueKind.Number => a.GetRawText(),
                        JsonValueKind.True or JsonValueKind.False => a.GetRawText(),
                        _ => throw new StepError("\"arg\" must be a number, a string or a boolean"),
                    };
                return new TapStep(Target(value, form, arg));
            }
            case "drag":
            {
                if (value.ValueKind != JsonValueKind.Object) throw new StepError("'drag' takes {\"from\": [x, y], \"to\": [x, y], \"seconds\": s}");
                // Nullable so that a missing end can be told from a real [0, 0]. If a key is
                // repeated, the last one wins.
                Vector2? from = null, to = null;
                float seconds = 0.4f;
                foreach (var p in value.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "from": from = Point(p.Value, "from"); break;
                        case "to": to = Point(p.Value, "to"); break;
                        case "seconds": seconds = NonNegative(p.Value, "drag seconds"); break;
                        default: throw new StepError($"'{p.Name}' does not belong to a drag (from, to, seconds)");
                    }
                }
                if (from == null || to == null) throw new StepError("a drag needs both \"from\" and \"to\"");
                return new DragStep(from.Value, to.Value, seconds);
            }
            case "key": return new KeyStep(Key(value), KeyAction.Press);
            case "keyDown": return new KeyStep(Key(value), KeyAction.Down);
            case "keyUp": return new KeyStep(Key(value), KeyAction.Up);
            case "wait": return new WaitStep(NonNegative(value, "'wait'"));
            case "waitScene":
            {
                // Has its own default, where the other timed forms go through Timeout and get 0.
                var timeout = el.TryGetProperty("timeout", out var t) ? NonNegative(t, "\"timeout\"") : WaitSceneStep.DefaultTimeout;
                return new WaitSceneStep(Text(value, form), timeout);
            }
            case "expectScene": return new ExpectSceneStep(Text(value, form));
            case "expectVisible": return new ExpectVisibleStep(Target(value, form, null), true);
            case "expectHidden": return new ExpectVisibleStep(Target(value, form, null), false);
            case "expectPref":
            {
                var key = Text(value, form);
                if (!el.TryGetProperty("equals", out var eq)) throw new StepError("'expectPref' needs \"equals\" (a whole number or a string)");
                // The result is a boxed int or a string. A number such as 2.5 or 3000000000 fails
                // TryGetInt32 and falls through to the error.
                object expected = eq.ValueKind switch
                {
                    JsonValueKind.String => eq.GetString()!,
                    JsonValueKind.Number when eq.TryGetInt32(out var i) => i,
                    _ => throw new StepError("\"equals\" must be a whole number or a string (preferences hold nothing else)"),
                };
                return new ExpectPrefStep(key, expected);
            }
            case "expectLog":
            {
                bool absent = Flag(el, "absent");
                if (absent && el.TryGetProperty("timeout", out _)) throw new StepError("an \"absent\" check takes no \"timeout\"");
                return new ExpectLogStep(Text(value, form), absent, Timeout(el));
            }
            case "expectToast": return new ExpectToastStep(Text(value, form), Timeout(el));
            case "expectDialog":
            {
                bool absent = Flag(el, "absent");
                // Null is accepted as the dialog text only together with "absent": true, and is
                // passed on as a null message. In any other case Text demands a non-empty string.
                string? message = value.ValueKind == JsonValueKind.Null && absent ? null : Text(value, form);
                return new ExpectDialogStep(message, absent, Timeout(el));
            }
            case "typeText":
                // Checked here and not through Text, because an empty string is allowed for
                // typing.
                if (value.ValueKind != JsonValueKind.String) throw new StepError("'typeText' takes a string");
                return new TypeTextStep(value.GetString()!);
            case "expectFile":
                // A missing "json" is passed as null, whereas "json": null is passed as an element
                // whose kind is Null.
                return new ExpectFileStep(Text(value, form), el.TryGetProperty("json", out var json) ? json : null);
            case "expectBackend":
            {
                JsonElement? where = null;
                if (el.TryGetProperty("where", out var w))
                {
                    if (w.ValueKind != JsonValueKind.Object) throw new StepError("\"where\" is an object of column values, like {\"package_id\": \"com.rollcourse.game\"}");
                    where = w;
                }
                // Null means "rows" was not given, which differs from an explicit 0.
                int? rows = null;
                if (el.TryGetProperty("rows", out var r))
                {
                    if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out var n) || n < 0) throw new StepError("\"rows\" must be a whole number, 0 or more");
                    rows = n;
                }
                return new ExpectBackendStep(Text(value, form), where, rows);
            }
            case "fault": return Fault(el, Text(value, form));
            case "pauseApp":
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new StepError("'pauseApp' takes true (to the background) or false (back)");
                return new PauseAppStep(value.GetBoolean());
            // Reached only when Forms has a key with no case above.
            default: throw new StepError($"unknown step '{form}'");
        }
    }

    /// <summary>
    /// A missing flag is false. Only real JSON booleans count, so the string "true" is an error.
    /// </summary>
    static bool Flag(JsonElement el, string name)
    {
        if (!el.TryGetProperty(name, out var v)) return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new StepError($"\"{name}\" must be true or false");
        return v.GetBoolean();
    }

    static float Timeout(JsonElement el) => el.TryGetProperty("timeout", out var t) ? NonNegative(t, "\"timeout\"") : 0f;

    /// <summary>
    /// Reads exactly one kind plus an optional "times". The kind "" stands for "remove" inside this
    /// method, since null already means that no kind was found; it becomes null again when the step
    /// is built.
    /// </summary>
    static ScriptStep Fault(JsonElement el, string route)
    {
        string? kind = null;
        int? status = null;
        double? delay = null;
        string? body = null;
        // Goes through a fixed list, not the step's own keys, so a clash is found whatever the
        // order: {"delay": 1, "status": 503} sets the kind at "status" and fails at "delay".
        foreach (var name in new[] { "status", "delay", "hang", "malformed", "html", "reset", "body", "remove" })
        {
            if (!el.TryGetProperty(name, out var v)) continue;
            if (kind != null || name == "remove" && status != null) throw new StepError("a fault step has one kind: status, delay, hang, malformed, html, reset, body or remove");
            switch (name)
            {
                case "status":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var s) || s is < 200 or > 599) throw new StepError("\"status\" must be an HTTP status from 200 to 599");
                    status = s;
                    kind = "status";
                    break;
                case "delay":
                    delay = NonNegative(v, "\"delay\"");
                    kind = "delay";
                    break;
                case "body":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw new StepError("\"body\" names a file");
                    body = v.GetString();
                    // Checked while parsing, so a missing file is reported before any step runs. A
                    // relative path is resolved against the process's current directory, not the
                    // script's folder. The step receives the path, not the contents.
                    if (!File.Exists(body)) throw new StepError($"\"body\": no file '{body}'");
                    kind = "body";
                    break;
                default:
                    // False is an error, not a way to switch the kind off.
                    if (v.ValueKind != JsonValueKind.True) throw new StepError($"\"{name}\" must be true");
                    kind = name == "remove" ? "" : name;
                    break;
            }
        }
        if (kind == null) throw new StepError("a fault step needs its kind: status, delay, hang, malformed, html, reset, body or remove");
        int? times = null;
        if (el.TryGetProperty("times", out var tv))
        {
            // Must come after the kind is settled, because the rule depends on it.
            if (kind == "") throw new StepError("\"times\" does not go with \"remove\"");
            if (tv.ValueKind != JsonValueKind.Number || !tv.TryGetInt32(out var k) || k < 1) throw new StepError("\"times\" must be a whole number, 1 or more");
            times = k;
        }
        return new FaultStep(route, kind == "" ? null : kind, status, delay, body, times);
    }

    static string Text(JsonElement v, string form)
    {
        // The kind is tested first because GetString throws on numbers, objects and the like. A
        // string of blanks passes.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new StepError($"'{form}' takes a non-empty string");
        return v.GetString()!;
    }

    static ScriptTarget Target(JsonElement v, string form, string? arg)
    {
        var text = Text(v, form);
        // TryParse's own error text becomes the reason shown for the step.
        if (!ScriptTarget.TryParse(text, arg, out var target, out var error)) throw new StepError(error);
        return target;
    }

    static KeyCode Key(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) throw new StepError("a key is named by a string, like \"Space\"");
        var name = v.GetString()!;
        if (KeyAliases.TryGetValue(name, out var alias)) return alias;
        // Enum.TryParse also accepts digits as a raw value, so "27" would yield whichever key has
        // that number; the int test blocks this. None parses as a name but is refused.
        if (!int.TryParse(name, out _) && Enum.TryParse<KeyCode>(name, true, out var key) && key != KeyCode.None) return key;
        throw new StepError($"unknown key '{name}'");
    }

    static float NonNegative(JsonElement v, string what)
    {
        // A number too large for a float, such as 1e39, can come back as infinity, hence the
        // finite test. Zero is allowed.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f < 0f)
            throw new StepError($"{what} must be a number of seconds, 0 or more");
        return f;
    }

    static Vector2 Point(JsonElement v, string what)
    {
        // The order of tests matters: GetArrayLength throws on anything but an array, and indexing
        // throws on one that is too short.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
            return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        throw new StepError($"\"{what}\" must be [x, y] on a 1920x1080 screen");
    }

    /// <summary>The element as one line of JSON, as failure messages quote it.</summary>
    public static string Compact(JsonElement el)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            el.WriteTo(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
