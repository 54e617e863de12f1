using Rollcourse.Cli;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Courses;

/// <summary>
/// A fall behind a save point, a continue, and the rest of the course from there: the parts the ball set
/// off before the fall (a collapsed bridge, vanished glass) must be there again. The continue comes from a
/// rewarded video, which a headless run has not got, so the test calls the game's continue entry point when
/// the offer opens.
/// </summary>
[Collection("Engine")]
public sealed class ContinueRouteTests
{
    public static TheoryData<int, string> Runs => new()
    {
        { 7, "continue_level07" },   // the plank bridge behind save point 2
        { 6, "continue_level06" },   // the glass bridge behind save point 1
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_course_finishes_after_a_continue(int level, string script)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-continue-" + Guid.NewGuid().ToString("N"));
        int continues = 0;
        try
        {
            Engine.ResetAll();
            DataPaths.Override = dataDir;
            Wiring.Install();
            Commands.Start(new CliEnvironment { Out = TextWriter.Null, Err = TextWriter.Null });
            var result = HeadlessHost.Run(new HeadlessOptions
            {
                Scene = "BallGame_Iron", Level = level, Ball = 1,
                RoutePath = Path.Combine(ContentPaths.Root, "scripts", script + ".json"),
                BeforeFrame = () =>
                {
                    var gm = GameManager.Instance;
                    // The offer is open once the ball has fallen behind a save point (the page starts out shown
                    // until the race hides it).
                    if (gm?.SavePoint_UI is { activeSelf: true } && StaticVariables.Is_ResumedAtSavePoint && !StaticVariables.Is_GameStart)
                    {
                        continues++;
                        gm.ContinueBtnAtSavePoint_Pressed();
                    }
                },
            });
            Assert.True(result.ExitCode == 0 && result.Result.StartsWith($"completed level {level} ", StringComparison.Ordinal),
                $"course {level}: exit {result.ExitCode}, {result.Result}, {continues} continues");
            Assert.Equal(1, continues);
        }
        finally
        {
            Engine.ResetAll();
            PlayerPrefs.Open(null);
            DataPaths.Override = null;
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
