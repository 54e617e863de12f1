using System.Numerics;
using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Courses;

/// <summary>
/// The difficulty ramp as a new player meets it: course 1 keeps the ball on the track where a beginner
/// loses it, and the hard sections of later courses have a save point in front of them.
/// </summary>
public sealed class CourseLayoutTests
{
    static Dictionary<string, Vector3> Objects(int level)
    {
        var path = Path.Combine(ContentPaths.Root, "courses", $"level{level:00}.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var found = new Dictionary<string, Vector3>();
        void Walk(JsonElement o, Vector3 parent)
        {
            var p = parent;
            if (o.TryGetProperty("position", out var pos)) p += new Vector3(pos[0].GetSingle(), pos[1].GetSingle(), pos[2].GetSingle());
            if (o.TryGetProperty("name", out var n)) found.TryAdd(n.GetString()!, p);
            if (o.TryGetProperty("children", out var ch)) foreach (var c in ch.EnumerateArray()) Walk(c, p);
        }
        Walk(doc.RootElement, Vector3.Zero);
        return found;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void The_course_has_all_three_save_points(int level)
    {
        var o = Objects(level);
        Assert.All(new[] { "SavePoint_1", "SavePoint_2", "SavePoint_3" }, n => Assert.True(o.ContainsKey(n), $"course {level} has no {n}"));
    }

    [Theory]
    [InlineData(10, "SavePoint_1", "L10_HammerA", 'z')]     // before the hammer bridge
    [InlineData(10, "SavePoint_2", "L10_Boulders", 'x')]    // before the boulder hall
    [InlineData(2, "SavePoint_2", "LiftRig_0", 'z')]        // before the sliding bridges
    [InlineData(2, "SavePoint_3", "PianoKey_0", 'z')]        // before the piano keys
    public void A_save_point_comes_before_the_hard_section(int level, string savePoint, string hazard, char axis)
    {
        var o = Objects(level);
        float along(Vector3 v) => axis == 'x' ? v.X : v.Z;
        float hazardAt = along(o[hazard]);
        Assert.True(along(o[savePoint]) < hazardAt, $"course {level}: {savePoint} at {o[savePoint]}, {hazard} at {hazardAt}");
    }

    [Theory]
    [InlineData("Rail_A2_L")]
    [InlineData("Rail_A2_R")]
    [InlineData("Rail_C1_Back")]
    [InlineData("Rail_C1_L")]
    [InlineData("Rail_C2_Back")]
    public void Course_one_has_rails_where_a_beginner_leaves_the_track(string rail)
    {
        Assert.True(Objects(1).ContainsKey(rail), $"course 1 has no {rail}");
    }
}
