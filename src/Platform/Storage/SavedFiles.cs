using System.Globalization;
using System.Runtime.InteropServices;

namespace Rollcourse.Platform;

/// <summary>
/// A saved record could not be opened (permission denied, I/O error): the run must not start, or its
/// first save would replace a file that may hold the player's progress. The message names the file.
/// </summary>
public sealed class SavedFileException : Exception
{
    public SavedFileException(string message) : base(message) { }
}

/// <summary>
/// The rules every saved record follows (preferences, the service record, replays, the backend's database):
/// <list type="bullet">
/// <item>a write goes to a temporary file in the same folder, is flushed to disk, renamed over the old file
/// and the folder is flushed too, so a crash or power cut leaves the old or the new content, never half;</item>
/// <item>temporary files a killed run left behind are removed when the record is opened;</item>
/// <item>a file that cannot be read whole is kept aside byte for byte before anything replaces it;</item>
/// <item>a file that cannot be opened at all (permissions, I/O) stops the run with one line naming it.</item>
/// </list>
/// </summary>
public static partial class SavedFiles
{
    /// <summary>Test hook: runs after the temporary file is on disk and before the rename.</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>The prefix of the temporary files a write of <paramref name="path"/> uses.</summary>
    static string TempPrefix(string path) => "." + Path.GetFileName(path) + ".tmp-";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="data"/> atomically and durably.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TempPrefix(path) + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the folder's own data: until that reaches the disk a power cut can bring
        // back the old file.
        SyncFolder(dir);
    }

    /// <summary>
    /// Reads a record for opening: null when there is none. Removes leftover temporary files of it first
    /// (when <paramref name="removeLeftovers"/>: only the run that writes the folder may). Throws
    /// <see cref="SavedFileException"/> when the file exists but cannot be read; a folder standing where
    /// the file should be also reads as null (<paramref name="isFolder"/> tells the caller).
    /// </summary>
    public static byte[]? ReadForOpen(string path, bool removeLeftovers, out bool isFolder)
    {
        isFolder = false;
        if (removeLeftovers) RemoveLeftovers(path);
        if (Directory.Exists(path)) { isFolder = true; return null; }
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SavedFileException($"cannot read {path}: {ex.Message} (not starting, so that the file is not replaced)");
        }
    }

    /// <summary>What a record's reader made of its bytes: what it could not keep, whether anything is lost, and what it kept ("12 keys").</summary>
    public readonly record struct Salvage(IReadOnlyList<string> Problems, bool LostAnything, string Kept);

    /// <param name="Bytes">The file as it was read; null when there is none (or a folder stands in its place).</param>
    /// <param name="DoNotReplace">Why the file must not be written over (damaged, and no copy could be kept), or null.</param>
    public readonly record struct Opened(byte[]? Bytes, bool IsFolder, string? DoNotReplace);

    /// <summary>
    /// Opens a saved record by the rules above: leftovers removed (by the <paramref name="writer"/> only,
    /// and only while no other run holds the folder), the file read, <paramref name="read"/> salvaging what
    /// it can, and a damaged file kept aside before anything may replace it, with one line naming it
    /// (prefixed <paramref name="label"/>). A reader only looks: nothing is removed or kept aside. Throws
    /// <see cref="SavedFileException"/> when the file exists but cannot be read.
    /// </summary>
    public static Opened Open(string path, string label, bool writer, Func<byte[], Salvage> read)
    {
        var removeLeftovers = writer && !DataFolderLock.HeldByOther(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var bytes = ReadForOpen(path, removeLeftovers, out var isFolder);
        if (isFolder)
        {
            Log.Info($"{label}: {path} is a folder, not a file; starting without it (saving fails until the folder is moved)");
            return new Opened(null, true, null);
        }
        if (bytes == null) return new Opened(null, false, null);
        var salvage = read(bytes);
        if (salvage.Problems.Count == 0) return new Opened(bytes, false, null);

        var problems = string.Join("; ", salvage.Problems.Take(8)) + (salvage.Problems.Count > 8 ? $"; {salvage.Problems.Count - 8} more" : "");
        if (!salvage.LostAnything)
        {
            Log.Info($"{label}: {path}: {problems}; kept {salvage.Kept}");
            return new Opened(bytes, false, null);
        }
        if (!writer)
        {
            Log.Info($"{label}: {path} is damaged ({problems}); read {salvage.Kept}");
            return new Opened(bytes, false, null);
        }
        try
        {
            var aside = KeepAside(path, bytes);
            Log.Info($"{label}: {path} is damaged ({problems}); kept {salvage.Kept}, the file as it was is kept as {aside}");
            return new Opened(bytes, false, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{label}: {path} is damaged ({problems}); kept {salvage.Kept}; it could not be kept aside ({ex.Message}), so it is not replaced");
            return new Opened(bytes, false, $"{path} is damaged and could not be kept aside ({ex.Message}), so it is not replaced");
        }
    }

    /// <summary>Deletes the temporary files that interrupted writes of <paramref name="path"/> left; returns how many.</summary>
    public static int RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        int removed = 0;
        string[] found;
        try { found = Directory.GetFiles(dir, TempPrefix(path) + "*"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var f in found)
        {
            try { File.Delete(f); removed++; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Info($"cannot remove the leftover temporary file {f}: {ex.Message}");
            }
        }
        return removed;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> (the record as it was read) next to it as NAME.corrupt-DATE-TIME,
    /// never over an earlier copy. Returns the copy's file name; throws IOException when it cannot.
    /// </summary>
    public static string KeepAside(string path, byte[] bytes)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            var aside = path + ".corrupt-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            try
            {
                using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                SyncFolder(Path.GetDirectoryName(Path.GetFullPath(aside))!);
                return Path.GetFileName(aside);
            }
            catch (IOException) when (File.Exists(aside) && n < 1000) { }
        }
    }

    /// <summary>Flushes a folder's entries (renames, new files) to disk where the system allows it.</summary>
    static void SyncFolder(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [ResetStatics]
    internal static void Reset() => BeforeReplace = null;
}
