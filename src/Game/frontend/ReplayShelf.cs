using System.Globalization;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>One kept run as the replays screen lists it.</summary>
/// <param name="Result">"completed ...", "failed: ..." or "quit", as the run ended.</param>
/// <param name="RecordedAt">Unix seconds of the moment the run was kept.</param>
/// <param name="Problem">Why this game cannot play it (another version, other content, a broken file), or null.</param>
public readonly record struct KeptReplay(string Path, bool Best, string Result, float Seconds, long RecordedAt, string? Problem = null);

/// <summary>What <see cref="ReplayShelf.Export"/> did.</summary>
public enum ExportOutcome { Saved, Exists, BadName, NoFolder, SameFile, Missing, Failed }

/// <summary>
/// The replays screen's access to the kept runs. Reading a replay file is the executable's business, so it
/// wires <see cref="List"/> (and, in the window, <see cref="Watch"/>); deleting and exporting are plain file
/// work done here. Without a data folder (a replay being played, a test) the list is empty.
/// </summary>
public static class ReplayShelf
{
    public const string Extension = ".rcreplay";

    /// <summary>The kept runs of a course: its best first, then the runs newest first.</summary>
    public static Func<int, IReadOnlyList<KeptReplay>>? List;

    /// <summary>Watches a replay and returns when the viewer closes; null where no window can show one.</summary>
    public static Action<string>? Watch;

    public static IReadOnlyList<KeptReplay> Runs(int level)
    {
        try { return List?.Invoke(level) ?? Array.Empty<KeptReplay>(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"replays: cannot list the runs of level {level}: {ex.Message}");
            return Array.Empty<KeptReplay>();
        }
    }

    /// <summary>Removes a kept run (its best too when it is the best); false with the reason when it cannot.</summary>
    public static bool Delete(KeptReplay run, out string error)
    {
        error = "";
        if (!run.Path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
        {
            error = "not a replay file";
            return false;
        }
        try
        {
            File.Delete(run.Path);
            Log.Info($"replays: deleted {run.Path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            Log.Info($"replays: cannot delete {run.Path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>"~/rollcourse-level01-best.rcreplay": where an export goes unless the player types another place.</summary>
    public static string DefaultExportName(int level, KeptReplay run)
    {
        var what = run.Best ? "best" : DateTimeOffset.FromUnixTimeSeconds(run.RecordedAt).ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"~/rollcourse-level{level:00}-{what}{Extension}");
    }

    /// <summary>The typed path made whole: "~" is the home folder, a relative path is taken from the home folder.</summary>
    public static string ExpandPath(string typed)
    {
        var t = typed.Trim();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (t == "~") t = home;
        else if (t.StartsWith("~/", StringComparison.Ordinal)) t = Path.Combine(home, t[2..]);
        else if (!Path.IsPathRooted(t)) t = Path.Combine(home, t);
        return Path.GetFullPath(t);
    }

    /// <summary>
    /// Copies a kept run to <paramref name="typed"/>: only to a name ending ".rcreplay" in a folder that
    /// exists, never over an existing file unless <paramref name="overwrite"/> (the player was asked), and
    /// written whole or not at all. <paramref name="target"/> is the expanded path.
    /// </summary>
    public static ExportOutcome Export(string from, string typed, bool overwrite, out string target, out string error)
    {
        error = "";
        target = "";
        if (string.IsNullOrWhiteSpace(typed)) return ExportOutcome.BadName;
        try { target = ExpandPath(typed); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = ex.Message;
            return ExportOutcome.BadName;
        }
        var name = Path.GetFileName(target);
        if (!name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) || name.Length <= Extension.Length) return ExportOutcome.BadName;
        var dir = Path.GetDirectoryName(target);
        if (dir == null || !Directory.Exists(dir)) return ExportOutcome.NoFolder;
        if (string.Equals(Path.GetFullPath(from), target, StringComparison.Ordinal)) return ExportOutcome.SameFile;
        if (Directory.Exists(target)) return ExportOutcome.BadName;
        if (File.Exists(target) && !overwrite) return ExportOutcome.Exists;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(from); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return ExportOutcome.Missing;
        }
        try
        {
            SavedFiles.WriteAtomic(target, bytes);
            Log.Info($"replays: exported {from} to {target}");
            return ExportOutcome.Saved;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return ExportOutcome.Failed;
        }
    }

    [ResetStatics]
    internal static void Reset()
    {
        List = null;
        Watch = null;
    }
}
