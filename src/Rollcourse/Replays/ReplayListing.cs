using System.Diagnostics;
using Rollcourse.Game;
using Rollcourse.Platform;

namespace Rollcourse.Replays;

/// <summary>What the menu's replays screen needs from the replays folder: the kept runs, and watching one in the window.</summary>
public static class ReplayListing
{
    /// <summary>The course's kept runs, best first then newest first.</summary>
    public static IReadOnlyList<KeptReplay> List(int level)
    {
        var store = ReplayStore.ForDataFolder();
        if (store == null) return Array.Empty<KeptReplay>();
        var found = new List<KeptReplay>();
        var best = Path.Combine(store.CourseFolder(level), ReplayStore.BestName);
        if (File.Exists(best)) found.Add(Describe(best, true));
        foreach (var path in store.Runs(level)) found.Add(Describe(path, false));
        return found;
    }

    /// <summary>A kept run; one this game cannot play (another version, other content, a broken file) is listed with why, so it can still be deleted.</summary>
    static KeptReplay Describe(string path, bool best)
    {
        try
        {
            var r = Replay.Read(path);
            return new KeptReplay(path, best, r.Result, r.Seconds, r.RecordedAt, ReplayPlayer.Mismatch(r));
        }
        catch (ReplayFormatException ex)
        {
            long at = 0;
            try { at = new DateTimeOffset(File.GetLastWriteTimeUtc(path)).ToUnixTimeSeconds(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return new KeptReplay(path, best, "", 0f, at, ex.Message);
        }
    }

    /// <summary>
    /// Watches a replay in its own window: this program again with "replay FILE", waited for. Watching
    /// resets a session's whole state, so it cannot run inside the one being played; waiting keeps the
    /// menu where it was. The viewer gets a folder of its own (this session holds the data folder) and no backend.
    /// </summary>
    public static void WatchInOwnWindow(string path)
    {
        var exe = Environment.ProcessPath;
        if (exe == null) return;
        var args = new List<string>();
        // Run through the dotnet host ("dotnet Rollcourse.dll"): the program is the assembly, not the host.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            args.Add(typeof(ReplayListing).Assembly.Location);
        var scratch = Path.Combine(Path.GetTempPath(), "rollcourse-viewer-" + Guid.NewGuid().ToString("N")[..8]);
        args.AddRange(new[] { "--data-dir", scratch, "--backend", "off", "replay", path });
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var viewer = Process.Start(start);
            if (viewer == null) return;
            Log.Info($"replays: watching {path}");
            viewer.WaitForExit();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info($"replays: cannot start the viewer for {path}: {ex.Message}");
        }
        finally
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
