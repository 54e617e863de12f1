using System.Globalization;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>
/// The persistent preference store: string keys with int, float or string values, kept in "prefs.json" in
/// the data folder. Changes are written at the end of the frame in which they happened (the "prefs" frame
/// system calls <see cref="FlushIfDirty"/>) and on <see cref="Save"/>; every write replaces the file
/// atomically, so a crash leaves the old or the new state, never a broken file.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    // What tells a stored float from an int in the file.
    static readonly System.Buffers.SearchValues<char> FloatMarks = System.Buffers.SearchValues.Create(".Ee");
    static string? _path;
    static bool _dirty;

    /// <summary>The file in use, or null for an in-memory store.</summary>
    public static string? FilePath => _path;

    /// <summary>Opens (or creates) the store in <paramref name="dataDirectory"/>; null keeps it in memory only.</summary>
    public static void Open(string? dataDirectory)
    {
        Values.Clear();
        _dirty = false;
        if (dataDirectory == null) { _path = null; return; }
        Directory.CreateDirectory(dataDirectory);
        _path = Path.Combine(dataDirectory, FileName);
        Load(_path);
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => Put(key, value);
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => Put(key, value ?? "");
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => Put(key, value);
    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store now (if it has a file).</summary>
    public static void Save()
    {
        _dirty = true;
        FlushIfDirty();
    }

    /// <summary>Writes the file if anything changed since the last write; the frame loop calls this every frame.</summary>
    public static void FlushIfDirty()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_path == null) return;
        try { DataFiles.WriteAtomic(_path, Serialize()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old file is intact; the next change tries again.
            Log.Error($"prefs: cannot write {_path}: {ex.Message}");
        }
    }

    /// <summary>Every stored pair (int, float or string values), for the prefs command.</summary>
    public static IReadOnlyDictionary<string, object> All() => Values;

    static void Put(string key, object value)
    {
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        _dirty = true;
    }

    static byte[] Serialize()
    {
        var keys = new List<string>(Values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                switch (Values[k])
                {
                    case int i: w.WriteNumber(k, i); break;
                    case string s: w.WriteString(k, s); break;
                    case float f:
                        w.WritePropertyName(k);
                        w.WriteRawValue(FloatText(f));
                        break;
                }
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>A float always carries a fraction or exponent, so reading it back keeps it a float.</summary>
    static string FloatText(float f)
    {
        if (!float.IsFinite(f)) f = 0f;
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny(FloatMarks) < 0 ? s + ".0" : s;
    }

    static void Load(string path)
    {
        if (!File.Exists(path)) return;
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var v = p.Value;
                    switch (v.ValueKind)
                    {
                        case JsonValueKind.String: Values[p.Name] = v.GetString()!; break;
                        case JsonValueKind.Number:
                            var raw = v.GetRawText();
                            if (raw.AsSpan().IndexOfAny(FloatMarks) < 0 && v.TryGetInt32(out var i)) Values[p.Name] = i;
                            else Values[p.Name] = (float)v.GetDouble();
                            break;
                        default: problem = $"key '{p.Name}' holds {v.ValueKind}"; break;
                    }
                    if (problem != null) break;
                }
        }
        catch (JsonException ex) { problem = ex.Message; }
        catch (IOException ex) { problem = ex.Message; }
        catch (UnauthorizedAccessException ex) { problem = ex.Message; }
        if (problem == null) return;

        Values.Clear();
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, aside);
            Log.Error($"prefs: {path} is unreadable ({problem}); kept it as {Path.GetFileName(aside)} and started with empty preferences");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: {path} is unreadable ({problem}) and could not be moved aside ({ex.Message}); started with empty preferences");
        }
    }

    [ResetStatics]
    internal static void Reset()
    {
        Values.Clear();
        _path = null;
        _dirty = false;
    }
}
