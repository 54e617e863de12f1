namespace Rollcourse.Platform;

/// <summary>The data folder is held by another run: one line saying so, exit 2.</summary>
public sealed class DataFolderBusyException : Exception
{
    public DataFolderBusyException(string message) : base(message) { }
}

/// <summary>
/// One game per data folder. A run that writes the folder holds an exclusive lock on the file
/// "rollcourse.lock" in it for as long as it runs. The lock is the operating system's (an open file that
/// nobody else may share), so it ends with the process however it ends, a kill included, and never goes
/// stale. The file itself stays; only the open handle counts. An engine reset leaves the lock alone:
/// it belongs to the process (the command line lets go when a command ends), not to a scene.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "rollcourse.lock";

    static FileStream? _held;
    static string? _heldDir;

    /// <summary>The folder this process holds, or null.</summary>
    public static string? HeldFolder => _heldDir;

    /// <summary>
    /// Takes the lock on <paramref name="dir"/>, waiting up to <paramref name="wait"/> for another run to
    /// let go. Returns false when the folder cannot hold a lock file at all (read-only, ...): nothing else
    /// can write there either, and the run's own saves will say why they fail. Throws
    /// <see cref="DataFolderBusyException"/> when another run keeps it.
    /// </summary>
    public static bool Acquire(string dir, TimeSpan wait, string busyMessage)
    {
        var full = Path.GetFullPath(dir);
        if (_held != null)
        {
            if (string.Equals(_heldDir, full, StringComparison.Ordinal)) return true;
            Release();
        }
        var path = Path.Combine(full, FileName);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            switch (TryOpen(path, out var stream, out var problem))
            {
                case Outcome.Taken:
                    _held = stream;
                    _heldDir = full;
                    return true;
                case Outcome.Unusable:
                    Log.Info($"cannot lock the data folder {full}: {problem}");
                    return false;
            }
            if (DateTime.UtcNow >= deadline) throw new DataFolderBusyException(busyMessage);
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether some other run holds <paramref name="dir"/> right now (this process's own lock does not count).</summary>
    public static bool HeldByOther(string dir)
    {
        var full = Path.GetFullPath(dir);
        if (_held != null && string.Equals(_heldDir, full, StringComparison.Ordinal)) return false;
        var path = Path.Combine(full, FileName);
        if (!File.Exists(path)) return false;
        var outcome = TryOpen(path, out var stream, out _);
        stream?.Dispose();
        return outcome == Outcome.Busy;
    }

    /// <summary>Lets go of the folder (the end of a command; process exit does it as well).</summary>
    public static void Release()
    {
        _held?.Dispose();
        _held = null;
        _heldDir = null;
    }

    enum Outcome { Taken, Busy, Unusable }

    static Outcome TryOpen(string path, out FileStream? stream, out string problem)
    {
        stream = null;
        problem = "";
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return Outcome.Taken;
        }
        catch (IOException ex) when (ex.GetType() == typeof(IOException) && File.Exists(path))
        {
            return Outcome.Busy; // another open handle has it (the system's sharing check)
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return Outcome.Unusable;
        }
    }
}
