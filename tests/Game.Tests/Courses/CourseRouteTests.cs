using System.Text.Json;
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Courses;

/// <summary>
/// Every course the game scene lists must be completable by its bot route with the player's inputs only,
/// run exactly as the command line runs it, so no later change can break a course unnoticed.
/// </summary>
[Collection("Engine")]
public sealed class CourseRouteTests
{
    static string ContentRoot => ContentPaths.Root;

    /// <summary>Level numbers of the courses listed in the game scene's GameManager.Levels.</summary>
    public static IEnumerable<object[]> ListedCourses()
    {
        var scene = Path.Combine(ContentRoot, "scenes", "BallGame_Iron.json");
        if (!File.Exists(scene)) yield break;
        using var doc = JsonDocument.Parse(File.ReadAllText(scene), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // A slot left null is a course still being built elsewhere: it has nothing to run yet.
        var listed = new SortedSet<int>();
        foreach (var el in Walk(doc.RootElement))
            if (el.ValueKind == JsonValueKind.Object && el.TryGetProperty("type", out var t) && t.GetString() == "GameManager"
                && el.TryGetProperty("Levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
            {
                int level = 0;
                foreach (var slot in levels.EnumerateArray())
                {
                    level++;
                    if (slot.ValueKind != JsonValueKind.Null) listed.Add(level);
                }
            }
        foreach (var level in listed) yield return new object[] { level };
    }

    static IEnumerable<JsonElement> Walk(JsonElement e)
    {
        yield return e;
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject()) foreach (var x in Walk(p.Value)) yield return x;
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) foreach (var x in Walk(item)) yield return x;
    }

    [Theory]
    [MemberData(nameof(ListedCourses))]
    public void RouteCompletesTheCourse(int level)
    {
        var route = Path.Combine(ContentRoot, "routes", $"level{level:00}.json");
        Assert.True(File.Exists(route), $"course {level} has no route at {route}");
        var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-route-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        try
        {
            Engine.ResetAll();
            int rc = CommandLine.Run(
                new[] { "--data-dir", dataDir, "headless", "--scene", "BallGame_Iron", "--level", level.ToString(), "--ball", "1", "--route", route },
                new CliEnvironment { Out = output, Err = output });
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var result = lines.LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal)) ?? "(no result line)";
            // Every course must be finishable with all three stars by the player's own inputs.
            Assert.True(rc == 0 && result.StartsWith($"result: completed level {level} ", StringComparison.Ordinal)
                && result.EndsWith("stars 3)", StringComparison.Ordinal), $"course {level}: exit {rc}, {result}");
        }
        finally
        {
            Engine.ResetAll();
            PlayerPrefs.Open(null);
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
