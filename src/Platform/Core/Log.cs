namespace Rollcourse.Platform;

/// <summary>How much the log says: debug lines are diagnostics for developers, off unless asked for.</summary>
public enum LogLevel { Debug, Info, Error }

/// <summary>
/// Free-text log. Lines go to the sink (stderr unless a host replaces it). Errors are counted so a
/// headless run can tell whether anything went wrong while it ran. A line repeated back to back (a
/// diagnostic printed every frame) is shown once, and when something else is said or the log is flushed,
/// once more with its count: "canRotate (x600)".
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    public static Action<string> Sink = line => Console.Error.WriteLine(line);
    /// <summary>Hears every line after the sink (scripts that check the log); cleared by an engine reset.</summary>
    public static event Action<string>? Logged;
    public static int ErrorCount { get; private set; }
    public static string? LastError { get; private set; }

    /// <summary>The lowest level that reaches the sink; chosen with --log-level.</summary>
    public static LogLevel Level { get; set; } = LogLevel.Info;

    static string? _last;
    static int _repeats;

    /// <summary>Diagnostics (what an actor is doing each frame); shown only at the debug level.</summary>
    public static void Debug(string message)
    {
        if (Level > LogLevel.Debug) return;
        lock (Gate) Write(message);
    }

    public static void Info(string message)
    {
        if (Level > LogLevel.Info) return;
        lock (Gate) Write(message);
    }

    /// <summary>A failure the frame survived: a component that threw, a bad file replaced by defaults.</summary>
    public static void Error(string message)
    {
        lock (Gate)
        {
            ErrorCount++;
            LastError = message;
            Write(message);
        }
    }

    /// <summary>Says how often the last line repeated, if it did; hosts call it before they exit.</summary>
    public static void Flush()
    {
        lock (Gate) EndRepeats();
    }

    static void Write(string message)
    {
        // Watchers (a script's expectLog) see every line; the terminal sees a run of repeats once, with its count.
        Logged?.Invoke(message);
        if (message == _last)
        {
            _repeats++;
            return;
        }
        EndRepeats();
        _last = message;
        Sink(message);
    }

    static void EndRepeats()
    {
        if (_repeats > 0) Sink($"{_last} (x{_repeats + 1})");
        _repeats = 0;
        _last = null;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            ErrorCount = 0;
            LastError = null;
            Logged = null;
            _last = null;
            _repeats = 0;
        }
    }
}
