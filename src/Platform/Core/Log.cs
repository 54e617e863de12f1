namespace Rollcourse.Platform;

/// <summary>
/// Free-text log. Lines go to the sink (stderr unless a host replaces it). Errors are counted so a
/// headless run can tell whether anything went wrong while it ran.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    public static Action<string> Sink = line => Console.Error.WriteLine(line);
    /// <summary>Hears every line after the sink (scripts that check the log); cleared by an engine reset.</summary>
    public static event Action<string>? Logged;
    public static int ErrorCount { get; private set; }
    public static string? LastError { get; private set; }

    public static void Info(string message)
    {
        lock (Gate)
        {
            Sink(message);
            Logged?.Invoke(message);
        }
    }

    /// <summary>A failure the frame survived: a component that threw, a bad file replaced by defaults.</summary>
    public static void Error(string message)
    {
        lock (Gate)
        {
            ErrorCount++;
            LastError = message;
            Sink(message);
            Logged?.Invoke(message);
        }
    }

    internal static void Reset()
    {
        ErrorCount = 0;
        LastError = null;
        Logged = null;
    }
}
