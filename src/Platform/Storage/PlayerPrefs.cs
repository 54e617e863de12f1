using System.Globalization;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>
/// The persistent preference store: string keys with int, float or string values, kept in "prefs.json" in
/// the data folder. Changes are written at the end of the frame in which they happened (the "prefs" frame
/// system calls <see cref="FlushIfDirty"/>) and on <see cref="Save"/>; every write replaces the file
/// atomically (<see cref="SavedFiles"/>), so a crash leaves the old or the new state, never a broken file.
/// Opening never loses what it can read: a damaged file is kept aside byte for byte and every key that
/// can still be read is kept (<see cref="PrefsReader"/>).
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    /// <summary>Frames between retries of a save that failed while nothing changed.</summary>
    const int RetryFrames = 300;

    static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    // What tells a stored float from an int in the file.
    static readonly System.Buffers.SearchValues<char> FloatMarks = System.Buffers.SearchValues.Create(".Ee");
    static string? _path;
    static bool _dirty;
    static bool _readOnly;
    static int _retryAtFrame;
    /// <summary>Why the file must not be replaced yet (a damaged file that could not be kept aside), or null.</summary>
    static string? _blocked;

    /// <summary>The file in use, or null for an in-memory store.</summary>
    public static string? FilePath => _path;

    /// <summary>"cannot save PATH: reason" while the stored file is behind the values in memory; null once a save worked.</summary>
    public static string? SaveError { get; private set; }

    /// <summary>Called (on the main thread) when a save fails after the previous one worked; the game tells the player.</summary>
    public static Action<string>? SaveFailed { get; set; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDirectory"/>; null keeps it in memory only.
    /// <paramref name="readOnly"/>: a look at the store by a run that must not write the folder (another run
    /// may be writing it): no leftovers removed, nothing kept aside, nothing saved.
    /// Throws <see cref="SavedFileException"/> when the file exists but cannot be read.
    /// </summary>
    public static void Open(string? dataDirectory, bool readOnly = false)
    {
        Values.Clear();
        _dirty = false;
        _readOnly = readOnly;
        _blocked = null;
        _retryAtFrame = 0;
        SaveError = null;
        if (dataDirectory == null) { _path = null; return; }
        if (!readOnly) Directory.CreateDirectory(dataDirectory);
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
        _retryAtFrame = 0;
        FlushIfDirty();
    }

    /// <summary>Writes the file if anything changed since the last write; the frame loop calls this every frame.</summary>
    public static void FlushIfDirty()
    {
        if (!_dirty || _path == null || _readOnly) return;
        if (SaveError != null && Time.frameCount < _retryAtFrame) return;
        try
        {
            if (_blocked != null) throw new IOException(_blocked);
            SavedFiles.WriteAtomic(_path, Serialize());
            _dirty = false;
            if (SaveError != null) Log.Info($"prefs: saving to {_path} works again");
            SaveError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old file is intact and the values stay in memory; a later frame tries again.
            _retryAtFrame = Time.frameCount + RetryFrames;
            var first = SaveError == null;
            SaveError = $"cannot save {_path}: {ex.Message}";
            if (!first) return;
            Log.Error("prefs: " + SaveError);
            SaveFailed?.Invoke(SaveError);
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
        PrefsReader? read = null;
        var opened = SavedFiles.Open(path, "prefs", writer: !_readOnly, bytes =>
        {
            read = PrefsReader.Read(bytes);
            return new SavedFiles.Salvage(read.Problems, read.LostAnything, read.Values.Count == 1 ? "1 key" : $"{read.Values.Count} keys");
        });
        if (read != null)
            foreach (var (key, value) in read.Values) Values[key] = value;
        _blocked = opened.DoNotReplace;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Values.Clear();
        _path = null;
        _dirty = false;
        _readOnly = false;
        _blocked = null;
        _retryAtFrame = 0;
        SaveError = null;
        SaveFailed = null;
    }
}
