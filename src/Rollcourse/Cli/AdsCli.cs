using System.CommandLine;
using Rollcourse.Game;
using Rollcourse.Platform;

namespace Rollcourse.Cli;

/// <summary>
/// --ad-profile FILE, before any command: how the stand-in ad networks behave in this run (default
/// content/services/ads/default.json). A profile that cannot be used is a usage error naming the file and the key.
/// </summary>
static class AdsCli
{
    static string? _path;

    public static Option<string?> AdProfileOption() => new("--ad-profile")
    {
        Description = "Ad profile (JSON: per network 1-6 and format, ready, load, latency, show, seconds, skipAfter; default content/services/ads/default.json)",
        HelpName = "FILE",
        Recursive = true,
    };

    public static void Read(string? path)
    {
        if (path != null && path.Trim().Length == 0) throw new UsageException("--ad-profile needs a file");
        _path = path;
    }

    /// <summary>Puts the profile in place for the run (the named one must read; the default one is used when present).</summary>
    public static void Apply()
    {
        var path = _path ?? AdProfile.DefaultPath();
        if (_path == null && (path == null || !File.Exists(path))) return;
        try { AdProfile.Apply(AdProfile.Load(path!)); }
        catch (FormatException ex) { throw new UsageException(ex.Message); }
    }

    [ResetStatics]
    internal static void Reset() => _path = null;
}
