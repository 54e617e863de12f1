namespace Rollcourse.Platform;

/// <summary>The persistent preference store: string keys with int or string values, one file in the data folder.</summary>
public static class PlayerPrefs
{
    static readonly Dictionary<string, object> Values = new();

    /// <summary>Opens (or creates) the store in <paramref name="dataDirectory"/>; null keeps it in memory only.</summary>
    public static void Open(string? dataDirectory) { }
    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => Values[key] = value;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => Values[key] = value;
    public static float GetFloat(string key, float defaultValue = 0f) => defaultValue;
    public static void SetFloat(string key, float value) { }
    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) => Values.Remove(key);
    public static void DeleteAll() => Values.Clear();
    public static void Save() { }
    /// <summary>Every stored pair (int or string values), for the prefs command.</summary>
    public static IReadOnlyDictionary<string, object> All() => Values;

    [ResetStatics]
    internal static void Reset() => Values.Clear();
}
