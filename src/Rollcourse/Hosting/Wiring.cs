using Rollcourse.Game;

namespace Rollcourse.Hosting;

/// <summary>
/// The composition root: the one place where the executable ties the game to the hosts. Runs before
/// every command (and again after each engine reset in tests, since the reset clears the hooks).
/// </summary>
public static class Wiring
{
    /// <summary>Assemblies whose component types content files may name.</summary>
    public static readonly System.Reflection.Assembly[] ComponentAssemblies =
    {
        typeof(Platform.Component).Assembly,
        GameAssembly.Assembly,
    };

    public static void Install()
    {
        GameBootstrap.Install();
        Platform.LoadCollector.Install();
        HostHooks.ApplyLevelAndBall = GameBootstrap.ApplyLevelAndBall;
        HostHooks.ChoiceRanges = GameBootstrap.ChoiceRanges;
        HostHooks.RouteOutcome = GameBootstrap.RaceOutcome;
        HostHooks.CurrentRun = static () => GameBootstrap.CurrentRun() is { } r
            ? new RunState(r.Number, r.Level, r.Ball, r.Seconds, r.Outcome, r.CompletedSeconds, r.Coins, r.Stars, r.BallPosition, r.BallRadius)
            : null;
        ReplayShelf.List = Replays.ReplayListing.List;
    }

    /// <summary>What only a window needs: toasts drawn on screen, image files read from the content folder.</summary>
    public static void InstallWindowed()
    {
        Device.Windowed = true;
        var root = Platform.ContentPaths.TryFindRoot();
        if (root != null) Platform.Sprite.ContentRoot = root;
    }
}
