using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>The two kinds of ad a network serves.</summary>
public enum AdFormat { Interstitial, Rewarded }

/// <summary>How one load of the stand-in networks ends.</summary>
public enum AdLoadOutcome { Fill, NoFill, Error, Never }

/// <summary>How a shown ad ends: played to the end, closed early by the viewer, or not shown at all.</summary>
public enum AdShowOutcome { Watched, Skipped, Fail }

/// <summary>What one network does for one format.</summary>
public sealed class AdFormatProfile
{
    public bool Ready;
    public AdLoadOutcome[] Load = { AdLoadOutcome.Fill };
    public float Latency = 0.5f;
    public AdShowOutcome Show = AdShowOutcome.Watched;
    public float Seconds;
    public float SkipAfter;

    public AdFormatProfile Copy() => (AdFormatProfile)MemberwiseClone();
}

/// <summary>
/// How the six stand-in ad networks behave in this run: per network ("1" to "6", the <see cref="ADS"/>
/// numbers) and format, whether an ad is there before any load, how each load ends (one outcome, or a list
/// used in turn whose last entry repeats), how long a load takes, how a show ends, how long an ad runs and
/// when an interstitial may be closed. "all" sets every network; a network's own settings go over it, and a
/// format's over its network's.
/// </summary>
public sealed class AdProfile
{
    public const float RewardedSeconds = 5f, InterstitialSeconds = 3f, InterstitialSkipAfter = 2f;

    static readonly string[] SettingKeys = { "ready", "load", "latency", "show", "seconds", "skipAfter" };

    readonly AdFormatProfile[,] _entries = new AdFormatProfile[7, 2];

    /// <summary>Where the profile came from ("built-in" for the defaults).</summary>
    public string Source { get; private init; } = "built-in";

    /// <summary>The profile of the run; the stand-ins read it at every load and show.</summary>
    public static AdProfile Current { get; private set; } = Defaults();

    /// <summary>Set by the command line (--ad-profile) before the loader scene opens.</summary>
    public static string? PathOverride;

    /// <summary>Raised when <see cref="Apply"/> puts a new profile in place (the stand-ins start their load lists again).</summary>
    public static event Action? Changed;

    public AdFormatProfile Get(ADS network, AdFormat format)
    {
        int n = (int)network;
        return n is >= 1 and <= 6 ? _entries[n, (int)format] : _entries[0, (int)format];
    }

    public static void Apply(AdProfile profile)
    {
        Current = profile;
        Changed?.Invoke();
        var shown = profile.Source;
        if (Path.IsPathRooted(shown))
        {
            var relative = Path.GetRelativePath(Environment.CurrentDirectory, shown);
            if (!relative.StartsWith("..", StringComparison.Ordinal)) shown = relative;
        }
        Log.Info($"ads: profile {shown}");
    }

    public static string? DefaultPath()
    {
        var root = ContentLoader.DefaultRoot ?? ContentPaths.TryFindRoot();
        return root == null ? null : Path.Combine(root, "services", "ads", "default.json");
    }

    /// <summary>Every network filling after 0.5 s and every ad watched to the end.</summary>
    public static AdProfile Defaults()
    {
        var p = new AdProfile();
        for (int n = 0; n <= 6; n++)
        {
            p._entries[n, (int)AdFormat.Interstitial] = new AdFormatProfile { Seconds = InterstitialSeconds, SkipAfter = InterstitialSkipAfter };
            p._entries[n, (int)AdFormat.Rewarded] = new AdFormatProfile { Seconds = RewardedSeconds };
        }
        return p;
    }

    /// <summary>
    /// Where a profile named in a script or on the command line is: as given when that exists, else (for a
    /// name like "content/services/ads/all_nofill.json") under the folder holding the content.
    /// </summary>
    public static string Resolve(string path)
    {
        if (Path.IsPathRooted(path) || File.Exists(path)) return path;
        var root = ContentLoader.DefaultRoot ?? ContentPaths.TryFindRoot();
        var parent = root == null ? null : Path.GetDirectoryName(Path.GetFullPath(root));
        var there = parent == null ? null : Path.Combine(parent, path);
        return there != null && File.Exists(there) ? there : path;
    }

    /// <summary>Reads a profile file; a fault is a <see cref="FormatException"/> naming the file and the key.</summary>
    public static AdProfile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new FormatException($"{path}: cannot read: {ex.Message}"); }
        return Parse(text, path);
    }

    public static AdProfile Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new FormatException($"{file}: not valid JSON: {JsonRecords.ErrorText(ex)}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: an ad profile is a JSON object of networks (\"all\", \"1\" to \"6\")");
            var p = new AdProfile { Source = file };
            var d = Defaults();
            for (int n = 0; n <= 6; n++)
                for (int f = 0; f < 2; f++) p._entries[n, f] = d._entries[n, f].Copy();

            // "all" first, whatever its place in the file, so that a network's own settings always win.
            if (root.TryGetProperty("all", out var all)) ReadNetwork(p, all, file, "all", 1, 6);
            foreach (var net in root.EnumerateObject())
            {
                if (net.Name == "all") continue;
                if (net.Name.Length != 1 || net.Name[0] is < '1' or > '6')
                    throw new FormatException($"{file}: \"{net.Name}\": not a network (\"all\" or \"1\" to \"6\")");
                int n = net.Name[0] - '0';
                ReadNetwork(p, net.Value, file, net.Name, n, n);
            }
            return p;
        }
    }

    static void ReadNetwork(AdProfile p, JsonElement net, string file, string name, int from, int to)
    {
        if (net.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: \"{name}\": a network is an object of settings and formats");
        // Settings for both formats first, then each format's own.
        foreach (var s in net.EnumerateObject())
        {
            if (s.Name is "interstitial" or "rewarded") continue;
            if (Array.IndexOf(SettingKeys, s.Name) < 0)
                throw new FormatException($"{file}: \"{name}\".\"{s.Name}\": unknown key (formats: interstitial, rewarded; settings: {string.Join(", ", SettingKeys)})");
            for (int n = from; n <= to; n++)
                for (int f = 0; f < 2; f++) Set(p._entries[n, f], s, file, $"\"{name}\".\"{s.Name}\"");
        }
        foreach (var fmt in net.EnumerateObject())
        {
            if (fmt.Name is not ("interstitial" or "rewarded")) continue;
            int f = fmt.Name == "interstitial" ? (int)AdFormat.Interstitial : (int)AdFormat.Rewarded;
            var where = $"\"{name}\".\"{fmt.Name}\"";
            if (fmt.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: {where}: a format is an object of settings");
            foreach (var s in fmt.Value.EnumerateObject())
            {
                if (Array.IndexOf(SettingKeys, s.Name) < 0)
                    throw new FormatException($"{file}: {where}.\"{s.Name}\": unknown key (settings: {string.Join(", ", SettingKeys)})");
                for (int n = from; n <= to; n++) Set(p._entries[n, f], s, file, $"{where}.\"{s.Name}\"");
            }
        }
    }

    static void Set(AdFormatProfile e, JsonProperty s, string file, string where)
    {
        var v = s.Value;
        switch (s.Name)
        {
            case "ready":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(file, where, "must be true or false");
                e.Ready = v.GetBoolean();
                break;
            case "load":
                if (v.ValueKind == JsonValueKind.String) e.Load = new[] { LoadOutcome(v, file, where) };
                else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0)
                {
                    var list = new AdLoadOutcome[v.GetArrayLength()];
                    int i = 0;
                    foreach (var item in v.EnumerateArray()) list[i++] = LoadOutcome(item, file, where);
                    e.Load = list;
                }
                else throw Bad(file, where, "must be \"fill\", \"nofill\", \"error\", \"never\" or a non-empty list of them");
                break;
            case "latency": e.Latency = Seconds(v, file, where, allowZero: true); break;
            case "show":
                e.Show = v.ValueKind == JsonValueKind.String ? v.GetString() switch
                {
                    "watched" => AdShowOutcome.Watched,
                    "skipped" => AdShowOutcome.Skipped,
                    "fail" => AdShowOutcome.Fail,
                    _ => throw Bad(file, where, $"'{v.GetString()}' is not \"watched\", \"skipped\" or \"fail\""),
                } : throw Bad(file, where, "must be \"watched\", \"skipped\" or \"fail\"");
                break;
            case "seconds": e.Seconds = Seconds(v, file, where, allowZero: false); break;
            case "skipAfter": e.SkipAfter = Seconds(v, file, where, allowZero: true); break;
        }
    }

    static AdLoadOutcome LoadOutcome(JsonElement v, string file, string where) =>
        v.ValueKind == JsonValueKind.String ? v.GetString() switch
        {
            "fill" => AdLoadOutcome.Fill,
            "nofill" => AdLoadOutcome.NoFill,
            "error" => AdLoadOutcome.Error,
            "never" => AdLoadOutcome.Never,
            _ => throw Bad(file, where, $"'{v.GetString()}' is not \"fill\", \"nofill\", \"error\" or \"never\""),
        } : throw Bad(file, where, "a load outcome is \"fill\", \"nofill\", \"error\" or \"never\"");

    static float Seconds(JsonElement v, string file, string where, bool allowZero)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f < 0f || !allowZero && f == 0f || f > 3600f)
            throw Bad(file, where, allowZero ? "must be a number of seconds, 0 to 3600" : "must be a number of seconds above 0, up to 3600");
        return f;
    }

    static FormatException Bad(string file, string where, string what) => new($"{file}: {where}: {what}");

    [ResetStatics]
    internal static void Reset()
    {
        Current = Defaults();
        PathOverride = null;
        Changed = null;
    }
}
