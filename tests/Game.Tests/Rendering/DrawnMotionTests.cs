using System.Numerics;
using Rollcourse.Cli;
using Rollcourse.Hosting;
using Rollcourse.Platform;
using Rollcourse.Scripting;

namespace Rollcourse.Game.Tests.Rendering;

/// <summary>
/// The window's frames rarely fall on the 0.02 s physics step. Course 1 is played by its bot route at frame
/// times that are not multiples of the step, and what would be drawn each frame is followed: the ball and
/// the camera must move on every frame while the ball rolls, at the speed the ball really has, so no frame
/// repeats a pose and none jumps a double step. The same run's undrawn poses do repeat, which shows the
/// frame times used here are the ones that judder without the blend.
/// </summary>
[Collection("Engine")]
public sealed class DrawnMotionTests
{
    // Frame lengths around 60 Hz, none a multiple of the step: 16.7, 15.1 and 18.3 ms in turn.
    static readonly float[] FrameTimes = { 1f / 60f, 0.0151f, 0.0183f };

    [Fact]
    public void DrawnBallAndCameraMoveEveryFrameAtTheBallsSpeed()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-drawn-" + Guid.NewGuid().ToString("N"));
        try
        {
            Engine.ResetAll();
            PlayerPrefs.Open(dataDir);
            Wiring.Install();
            SceneManager.Provider = new CliEnvironment().CreateProvider();
            Screen.SetSize(1280, 720);
            DrawnPoses.Enabled = true;
            HostHooks.ApplyLevelAndBall(1, 1);
            HeadlessHost.LoadScene("BallGame_Iron");
            var route = new RouteRunner(RouteRunner.ParseFile(Path.Combine(ContentPaths.Root, "routes", "level01.json")), null, HostHooks.RouteOutcome);

            Vector3? lastBall = null, lastCam = null, lastRawBall = null;
            int rolling = 0, repeatedRaw = 0;
            var faults = new List<string>();
            for (int frame = 0; frame < 60 * 12 && route.Advance(); frame++)
            {
                float dt = FrameTimes[frame % FrameTimes.Length];
                Input.BeginFrame();
                Engine.Frame(dt);
                DrawnPoses.BeginFrame();
                var ball = CameraController.Instance?.Target;
                var cam = Camera.main;
                if (ball == null || cam == null) continue;
                var drawnBall = DrawnPoses.Position(ball);
                DrawnPoses.CameraPose(cam, out var drawnCam, out _);
                var rawBall = ball.position;
                float speed = ball.gameObject.GetComponent<Rigidbody>()!.velocity.Length();
                if (lastBall is { } pb && lastCam is { } pc && lastRawBall is { } pr && speed > 1.5f && frame > 120)
                {
                    rolling++;
                    float drawnSpeed = Vector3.Distance(drawnBall, pb) / dt;
                    if (drawnSpeed < speed * 0.6f || drawnSpeed > speed * 1.4f)
                        faults.Add($"frame {frame}: ball drawn at {drawnSpeed:0.00} m/s while it rolls at {speed:0.00} m/s");
                    if (drawnCam == pc) faults.Add($"frame {frame}: camera drawn where it was");
                    if (rawBall == pr) repeatedRaw++;
                }
                lastBall = drawnBall; lastCam = drawnCam; lastRawBall = rawBall;
            }
            Assert.True(rolling > 200, $"the ball rolled on only {rolling} frames");
            Assert.True(repeatedRaw > rolling / 10, $"undrawn poses repeated on {repeatedRaw} of {rolling} frames: the frame times do not exercise the blend");
            Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        }
        finally
        {
            DrawnPoses.Enabled = false;
            Engine.ResetAll();
            PlayerPrefs.Open(null);
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
