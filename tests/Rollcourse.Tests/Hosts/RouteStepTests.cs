/*
 * Checks that route JSON parses into the right step types or fails with a useful message, that a
 * wanted ball direction turns into a matching finger direction, and that a waiting step ends on
 * its condition or its timeout. The parsing cases need no running scene. The waiting case plays
 * the host itself: Input.BeginFrame, then Advance, then Engine.Frame, until Advance returns false.
 * Engine state is shared, so it is reset around each test, and the "Engine" collection keeps these
 * tests from running in parallel with others in it.
 */
using System.Numerics;
using Rollcourse.Scripting;
using Rollcourse.Platform;

namespace Rollcourse.Tests.Hosts;

[Collection("Engine")]
public sealed class RouteStepTests : IDisposable
{
    public RouteStepTests() => Engine.ResetAll();
    public void Dispose() => Engine.ResetAll();

    [Theory]
    [InlineData("""{"steer": [[0, 3], [1.5, 8]], "radius": 0.6}""", typeof(SteerStep))]
    [InlineData("""{"steer": [[0, 3]]}""", typeof(SteerStep))]
    [InlineData("""{"holdAt": [2, 4], "seconds": 1.5}""", typeof(HoldStep))]
    [InlineData("""{"holdAt": [2, 4], "until": {"object": "Lift", "axis": "y", "above": 1}, "timeout": 9}""", typeof(HoldStep))]
    [InlineData("""{"waitFor": {"object": "Gate/Door", "axis": "x", "below": -2}}""", typeof(HoldStep))]
    [InlineData("""{"expectBallStill": 1}""", typeof(ExpectBallStep))]
    [InlineData("""{"tap": "handler:Hide_Help"}""", typeof(TapStep))]
    public void RouteFormsParseBesideScriptForms(string step, Type expected)
    {
        // Parse takes a list, so the single step is wrapped in brackets. IsType wants the exact
        // type, so a subclass of the expected step would fail.
        var steps = RouteRunner.Parse($"[{step}]", "route.json");
        Assert.IsType(expected, Assert.Single(steps));
    }

    [Theory]
    [InlineData("""{"steer": []}""", "non-empty list")]
    [InlineData("""{"steer": [[0, 1, 2]]}""", "[x, z]")]
    [InlineData("""{"steer": [[0, 1]], "radius": 0}""", "more than 0")]
    [InlineData("""{"steer": [[0, 1]], "speeed": 2}""", "'speeed' does not belong")]
    [InlineData("""{"holdAt": [0, 1]}""", "needs \"seconds\" or \"until\"")]
    [InlineData("""{"holdAt": [0, 1], "seconds": 1, "until": {"object": "A", "above": 1}}""", "not both")]
    [InlineData("""{"waitFor": {"object": "A", "axis": "w", "above": 1}}""", "\"axis\"")]
    [InlineData("""{"waitFor": {"object": "A"}}""", "\"above\" or \"below\"")]
    [InlineData("""{"roll": [[0, 1]]}""", "unknown step")]
    public void BadRouteStepsNameTheFileAndTheFault(string step, string fragment)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => RouteRunner.Parse($"[{step}]", "route.json"));
        Assert.StartsWith("route.json", ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    // The push of a finger moving by (x, y) is right·x + forward·y of the camera; its level part must point
    // where the bot wants the ball to go, whatever the camera's heading and tilt.
    [Theory]
    [InlineData(20f, 0f, 0f, 1f)]
    [InlineData(20f, 0f, 1f, 0f)]
    [InlineData(35f, 90f, 0f, 1f)]
    [InlineData(35f, -90f, -1f, -1f)]
    [InlineData(10f, 200f, 0.3f, -0.8f)]
    public void FingerDirectionPushesTheWayTheBotWants(float pitch, float yaw, float wx, float wz)
    {
        var cam = new GameObject("Cam");
        cam.transform.rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        var want = Vector2.Normalize(new Vector2(wx, wz));
        Assert.True(RouteFinger.TryFingerDirection(cam.transform, want, out var finger));
        // A tilted camera's forward has a vertical part, so only X and Z of the push are kept,
        // then normalised again because dropping Y shortens the vector.
        var push = cam.transform.right * finger.X + cam.transform.forward * finger.Y;
        var level = Vector2.Normalize(new Vector2(push.X, push.Z));
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.9999 allows about 0.8 degrees.
        Assert.True(Vector2.Dot(level, want) > 0.9999f, $"pushes {level}, wanted {want}");
    }

    [Fact]
    public void WaitForEndsWhenTheMovingPartGetsThereAndFailsAfterItsTimeout()
    {
        var lift = new GameObject("Lift");
        var steps = RouteRunner.Parse("""[{"waitFor": {"object": "Lift", "axis": "y", "above": 1}, "timeout": 2}]""", "route.json");
        var runner = new ScriptRunner(steps);
        // 30 frames are 0.5 s, well inside the 2 s timeout, and the lift is not yet above 1, so
        // the step must keep waiting.
        for (int i = 0; i < 30; i++)
        {
            Input.BeginFrame();
            Assert.True(runner.Advance());
            Engine.Frame(1f / 60f);
        }
        lift.transform.position = new Vector3(0f, 1.5f, 0f);
        Input.BeginFrame();
        Assert.False(runner.Advance());
        Assert.True(runner.Passed, runner.ResultText);

        // The lift still stands at y = 1.5, so "below 0" cannot come true and only the timeout can
        // end this run.
        var late = new ScriptRunner(RouteRunner.Parse("""[{"waitFor": {"object": "Lift", "axis": "y", "below": 0}, "timeout": 0.5}]""", "route.json"));
        int frames = 0;
        while (true)
        {
            Input.BeginFrame();
            if (!late.Advance()) break;
            Engine.Frame(1f / 60f);
            frames++;
        }
        // 0.5 s at 1/60 s a frame is 30; the Advance call that reports the end breaks out before
        // it is counted.
        Assert.Equal(30, frames);
        Assert.Contains("still waiting after 0.5 s ('Lift' y = 1.5)", late.ResultText);
    }
}
