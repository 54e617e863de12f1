using System.Globalization;
using System.Security.Cryptography;
using Rollcourse.Platform;

namespace Rollcourse.Replays;

/// <summary>What a replay must match to be played again: the game's version and its content.</summary>
public static class ReplayIdentity
{
    static string? _digest;
    static string? _digestRoot;

    public static string GameVersion => Application.version;

    /// <summary>
    /// A digest of everything the game is built from: scenes, courses, prefabs, assets and tables under the
    /// content folder (not the scripts and routes that only drive runs).
    /// </summary>
    public static string ContentDigest()
    {
        var root = ContentPaths.TryFindRoot();
        if (root == null) return "";
        if (_digest != null && _digestRoot == root) return _digest;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("scripts/", StringComparison.Ordinal) && !f.StartsWith("routes/", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\n"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(root, rel)));
        }
        _digest = Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
        _digestRoot = root;
        return _digest;
    }
}

/// <summary>
/// The replays folder of the data folder: one folder per course with its last runs and its best
/// completed run ("best"), written atomically so a crash never leaves a broken file.
/// </summary>
public sealed class ReplayStore
{
    /// <summary>How many of a course's runs are kept besides its best.</summary>
    public const int KeepPerCourse = 20;
    public const string BestName = "best" + Replay.Extension;

    public string Root { get; }

    public ReplayStore(string root) { Root = root; }

    /// <summary>The store of the data folder in use; null when preferences are kept in memory only.</summary>
    public static ReplayStore? ForDataFolder() =>
        PlayerPrefs.FilePath == null ? null : new ReplayStore(Path.Combine(DataPaths.persistentDataPath, "replays"));

    /// <summary>Removes what interrupted writes left (the recording game holds the data folder, so none is in progress).</summary>
    public void RemoveLeftovers()
    {
        if (!Directory.Exists(Root)) return;
        try
        {
            foreach (var f in Directory.GetFiles(Root, ".*.tmp-*", SearchOption.AllDirectories))
            {
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public string CourseFolder(int level) => Path.Combine(Root, string.Create(CultureInfo.InvariantCulture, $"level{level:00}"));

    /// <summary>The best completed run of a course, or null (none, or unreadable: said once in the log).</summary>
    public Replay? Best(int level)
    {
        var path = Path.Combine(CourseFolder(level), BestName);
        if (!File.Exists(path)) return null;
        try { return Replay.Read(path); }
        catch (ReplayFormatException ex)
        {
            Log.Info($"replay: best run of level {level} cannot be used: {ex.Message}");
            return null;
        }
    }

    /// <summary>The runs of a course, newest first (the best is listed apart).</summary>
    public IReadOnlyList<string> Runs(int level)
    {
        var dir = CourseFolder(level);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "run-*" + Replay.Extension)
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Writes a kept run again with more frames (and the course's best, when it is that run).</summary>
    public void Rewrite(string path, Replay replay)
    {
        try
        {
            if (!File.Exists(path)) return;
            var best = Path.Combine(Path.GetDirectoryName(path)!, BestName);
            bool wasBest = File.Exists(best) && File.ReadAllBytes(best).AsSpan().SequenceEqual(File.ReadAllBytes(path));
            var bytes = replay.ToBytes();
            SavedFiles.WriteAtomic(path, bytes);
            if (wasBest) SavedFiles.WriteAtomic(best, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"replay: cannot update {path}: {ex.Message}");
        }
    }

    /// <summary>Writes a run, makes it the course's best when it is the fastest completion, drops the oldest beyond the limit.</summary>
    public string? Keep(Replay replay)
    {
        if (replay.Level < 1) return null;
        try
        {
            var dir = CourseFolder(replay.Level);
            Directory.CreateDirectory(dir);
            var bytes = replay.ToBytes();
            var stamp = DateTimeOffset.FromUnixTimeSeconds(replay.RecordedAt).UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path;
            int n = 1;
            do path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"run-{stamp}-{n++:000}{Replay.Extension}"));
            while (File.Exists(path));
            SavedFiles.WriteAtomic(path, bytes);
            if (replay.Completed)
            {
                var best = Best(replay.Level);
                if (best == null || !best.Completed || replay.Seconds < best.Seconds)
                    SavedFiles.WriteAtomic(Path.Combine(dir, BestName), bytes);
            }
            foreach (var old in Runs(replay.Level).Skip(KeepPerCourse))
            {
                try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"replay: cannot keep the run of level {replay.Level}: {ex.Message}");
            return null;
        }
    }
}
