using System.Globalization;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// What the hosts need from the game: setting the chosen level and ball from the command line, and the
/// outcome of the current run as a single line.
/// </summary>
public static class GameBootstrap
{
    static string? _outcome;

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

    internal static void RunStarted()
    {
        _outcome = null;
        GameManager.RunStartTime = Time.time;
        GameManager.FailReason = "fell off the course";
    }

    internal static void NoteCompleted(int level, int coins, int keys, int stars)
    {
        float seconds = Time.time - GameManager.RunStartTime;
        _outcome = string.Create(CultureInfo.InvariantCulture,
            $"completed level {level} in {seconds:0.0} s (coins {coins}, keys {keys}, stars {stars})");
    }

    internal static void NoteFailed(string why) => _outcome = "failed: " + why;

    [ResetStatics]
    internal static void Reset()
    {
        _outcome = null;
    }
}
