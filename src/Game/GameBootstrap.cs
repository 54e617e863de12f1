using System.Globalization;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>The current run: its number in the process, course, ball, clock, outcome (null while live) and the ball's position.</summary>
public readonly record struct RunSnapshot(int Number, int Level, int Ball, float Seconds, string? Outcome,
    float CompletedSeconds, int Coins, int Stars, System.Numerics.Vector3? BallPosition);

/// <summary>
/// What the hosts need from the game: one start-up call, setting the chosen level and ball from the
/// command line, and the outcome of the current run as a single line.
/// </summary>
public static class GameBootstrap
{
    static bool _installed;
    static string? _outcome;

    /// <summary>Called once by the executable before the first scene loads.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
    }

    /// <summary>Sets the level and ball a run will use, as the menu would; null leaves a value as it is.</summary>
    public static void ApplyLevelAndBall(int? level, int? ball)
    {
        if (level.HasValue) StaticVariables.my_levelSelected = level.Value;
        if (ball.HasValue) StaticVariables.my_ballSelected = ball.Value;
    }

    /// <summary>
    /// Null while a run is live; "completed level N in T s (coins C, keys K, stars S)" once the complete
    /// page opened; "failed: why" once the fail page opened.
    /// </summary>
    public static string? RaceOutcome() => _outcome;

    /// <summary>Counts the runs of this process (1 for the first); replays tell runs apart by it.</summary>
    public static int RunNumber { get; private set; }

    /// <summary>The current run as replays see it; null before the first run of the process.</summary>
    public static RunSnapshot? CurrentRun()
    {
        if (RunNumber == 0) return null;
        var ball = PlayerController.Instance;
        System.Numerics.Vector3? at = ball != null && !ball.gameObject.IsDestroyed ? ball.transform.position : null;
        return new RunSnapshot(RunNumber, StaticVariables.my_levelSelected, StaticVariables.my_ballSelected,
            Time.time - GameManager.RunStartTime, _outcome, _completedSeconds, _completedCoins, _completedStars, at);
    }

    static float _completedSeconds;
    static int _completedCoins, _completedStars;

    internal static void RunStarted()
    {
        RunNumber++;
        _outcome = null;
        GameManager.RunStartTime = Time.time;
        GameManager.FailReason = "fell off the course";
    }

    internal static void NoteCompleted(int level, int coins, int keys, int stars)
    {
        float seconds = Time.time - GameManager.RunStartTime;
        _completedSeconds = seconds;
        _completedCoins = coins;
        _completedStars = stars;
        _outcome = string.Create(CultureInfo.InvariantCulture,
            $"completed level {level} in {seconds:0.0} s (coins {coins}, keys {keys}, stars {stars})");
    }

    internal static void NoteFailed(string why) => _outcome = "failed: " + why;

    [ResetStatics]
    internal static void Reset()
    {
        _installed = false;
        _outcome = null;
        RunNumber = 0;
        _completedSeconds = 0f;
        _completedCoins = _completedStars = 0;
    }
}
