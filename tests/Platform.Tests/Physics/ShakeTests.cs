using System.Numerics;

namespace Rollcourse.Platform.Tests.Physics;

/// <summary>
/// A shaken plate (a glass pane about to drop) jitters in place: the ball resting on it must not be
/// kicked by the jitter, at steady or at uneven frame times.
/// </summary>
[Collection("Engine")]
public class ShakeTests
{
    public ShakeTests() => Engine.ResetAll();

    [Theory]
    [InlineData(1f / 60f, 0.05f, 0.1f)]
    [InlineData(1f / 60f, 0.1f, 0.5f)]
    [InlineData(1f / 144f, 0.1f, 0.5f)]
    [InlineData(1f / 30f, 0.1f, 0.5f)]
    public void AShakenPlateDoesNotKickTheBallResting(float frame, float amount, float seconds)
    {
        var plate = new GameObject("Pane");
        plate.transform.localScale = new Vector3(3f, 0.2f, 3f);
        plate.AddComponent<BoxCollider>();
        var ball = new GameObject("Ball");
        ball.transform.localScale = new Vector3(0.5f);
        ball.transform.position = new Vector3(0f, 0.36f, 0f);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        for (int i = 0; i < 60; i++) Engine.Frame(1f / 60f);

        Tween.ShakePosition(plate, new TweenArgs { X = amount, Y = amount, Z = amount, Duration = seconds, Ease = Ease.Linear });
        float fastest = 0f;
        for (float t = 0f; t < seconds + 0.5f; t += frame)
        {
            Engine.Frame(frame);
            fastest = MathF.Max(fastest, rb.velocity.Length());
        }
        // Jitter of a few centimetres may nudge the ball, never launch it.
        Assert.True(fastest < 1f, $"ball reached {fastest:0.00} m/s on a shaken plate");
        Assert.True(ball.transform.position.Y > 0.2f && MathF.Abs(ball.transform.position.X) < 1.5f, "ball left the plate");
    }
}
