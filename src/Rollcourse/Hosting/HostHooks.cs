using Rollcourse.Platform;

namespace Rollcourse.Hosting;

/// <summary>
/// Seams between the hosts and the game. The hosts know nothing of the game's types; the game side sets
/// these once at start-up (see <see cref="Wiring.Install"/>).
/// </summary>
/// <summary>
/// A course run as the hosts see it: its number in the process (1 for the first), course, ball, seconds on
/// its clock, outcome (null while it goes on), the completed time, coins and stars, and where the ball is.
/// </summary>
public readonly record struct RunState(int Number, int Level, int Ball, float Seconds, string? Outcome,
    float CompletedSeconds, int Coins, int Stars, System.Numerics.Vector3? BallPosition, float BallRadius);

public static class HostHooks
{
    static readonly Action<int?, int?> NoLevelOrBall = static (_, _) => { };
    static readonly Func<(int Levels, int Balls)?> NoRanges = static () => null;

    /// <summary>
    /// Applies --level and --ball before the first scene loads (null: the option was not given, keep
    /// whatever the saved progress says).
    /// </summary>
    public static Action<int?, int?> ApplyLevelAndBall { get; set; } = NoLevelOrBall;

    /// <summary>
    /// How many levels and balls the content offers, so --level and --ball can be checked before a run;
    /// null when the content does not say (scenes of a test).
    /// </summary>
    public static Func<(int Levels, int Balls)?> ChoiceRanges { get; set; } = NoRanges;

    /// <summary>Throws <see cref="Cli.UsageException"/> for a level or ball the content does not have.</summary>
    public static void CheckLevelAndBall(int? level, int? ball)
    {
        if (level == null && ball == null) return;
        var ranges = ChoiceRanges();
        int levels = ranges?.Levels ?? int.MaxValue, balls = ranges?.Balls ?? int.MaxValue;
        if (level is { } l && (l < 1 || l > levels))
            throw new Cli.UsageException(ranges == null ? $"--level {l}: levels count from 1" : $"--level {l}: the levels are 1 to {levels}");
        if (ball is { } b && (b < 1 || b > balls))
            throw new Cli.UsageException(ranges == null ? $"--ball {b}: balls count from 1" : $"--ball {b}: the balls are 1 to {balls}");
    }

    /// <summary>
    /// Outcome of a route run, asked once per frame: null while the run goes on, otherwise the final text,
    /// "completed level 1 in 42.1 s (coins 5, keys 0, stars 3)" or "failed: ...". Null hook: a route is
    /// judged by its steps alone.
    /// </summary>
    public static Func<string?>? RouteOutcome { get; set; }

    /// <summary>The current course run, for replays; null hook or null result: no run yet.</summary>
    public static Func<RunState?>? CurrentRun { get; set; }

    [ResetStatics]
    internal static void Reset()
    {
        ApplyLevelAndBall = NoLevelOrBall;
        ChoiceRanges = NoRanges;
        RouteOutcome = null;
        CurrentRun = null;
    }
}
