/*
 * Plays Animation clips through whole engine frames and checks the pose they write to transforms,
 * then checks WrapTime and Evaluate directly on bare clip and track objects. Hold builds clips
 * whose value does not change, so a blended pose depends on the fade alone. Run turns seconds into
 * frames of 0.02 s. xUnit makes a new instance for each test case, so the constructor resets the
 * engine before each one.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Rendering;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which tests sharing the static
/// Engine depend on.
/// </summary>
[Collection("Engine")]
public class AnimationTests
{
    public AnimationTests() => Engine.ResetAll();

    static AnimationClip Hold(string name, string path, AnimatedProperty prop, Vector3 value, AnimationWrap wrap = AnimationWrap.Loop) => new()
    {
        name = name,
        length = 1f,
        wrapMode = wrap,
        tracks = new[] { new AnimationTrack { path = path, property = prop, keys = new[] { new AnimationKey(0f, value), new AnimationKey(1f, value) } } },
    };

    static void Run(float seconds)
    {
        // Rounds before the cast because the float quotient may fall just short of a whole number;
        // Run(0.5f) gives 25 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) Engine.Frame(0.02f);
    }

    [Fact]
    public void CrossFadeBlendsThePoseFromTheOldClipToTheNew()
    {
        var root = new GameObject("Actor");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var anim = root.AddComponent<Animation>();
        anim.clips = new[]
        {
            Hold("Idle", "Arm", AnimatedProperty.localPosition, Vector3.Zero),
            Hold("Run", "Arm", AnimatedProperty.localPosition, new Vector3(10, 0, 0)),
        };
        Assert.True(anim.Play("Idle"));
        Run(0.1f);

        anim.CrossFade("Run", 1f);
        Run(0.5f);
        // Halfway through the 1 s fade the pose is 0 + 0.5 * 10 = 5. The outgoing clip still
        // counts in the pose, yet IsPlaying already reports just the incoming one.
        Assert.Equal(5f, arm.transform.localPosition.X, 2);
        Assert.True(anim.IsPlaying("Run"));
        Assert.False(anim.IsPlaying("Idle"));

        Run(0.6f);
        Assert.Equal(10f, arm.transform.localPosition.X, 3);
    }

    [Fact]
    public void PlayAutomaticallyStartsTheDefaultClipAndOnceStopsOnItsLastPose()
    {
        var go = new GameObject("Door");
        // The clip is assigned before EndBatch so that it is in place when automatic play looks
        // for it; isPlaying is then read without a frame having run.
        Engine.BeginBatch();
        var anim = go.AddComponent<Animation>();
        anim.clip = new AnimationClip
        {
            name = "Open",
            length = 1f,
            wrapMode = AnimationWrap.Once,
            tracks = new[] { new AnimationTrack { property = AnimatedProperty.localRotation, keys = new[] { new AnimationKey(0f, Vector3.Zero), new AnimationKey(1f, new Vector3(0, 90, 0)) } } },
        };
        Engine.EndBatch();
        Assert.True(anim.isPlaying);
        Run(0.5f);
        Assert.Equal(45f, go.transform.localEulerAngles.Y, 1);
        // 0.5 s + 0.7 s passes the 1 s length, so the clip has ended and the last key's 90 degrees
        // remain.
        Run(0.7f);
        Assert.False(anim.isPlaying);
        Assert.Equal(90f, go.transform.localEulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(AnimationWrap.Loop, 2.5f, 0.5f)]
    [InlineData(AnimationWrap.PingPong, 1.5f, 0.5f)]
    [InlineData(AnimationWrap.PingPong, 2.25f, 0.25f)]
    [InlineData(AnimationWrap.Once, 3f, 1f)]
    public void WrapModesMapElapsedToClipTime(AnimationWrap wrap, float elapsed, float expected)
    {
        // PingPong at 1.5 is on its way back, 2 - 1.5 = 0.5, and at 2.25 it is 0.25 into the next
        // forward pass. Once holds at the length.
        var clip = new AnimationClip { length = 1f, wrapMode = wrap };
        Assert.Equal(expected, clip.WrapTime(elapsed), 4);
    }

    [Fact]
    public void SmoothTrackPassesThroughItsKeys()
    {
        var track = new AnimationTrack
        {
            smooth = true,
            keys = new[] { new AnimationKey(0f, Vector3.Zero), new AnimationKey(1f, new Vector3(0, 2, 0)), new AnimationKey(2f, Vector3.Zero) },
        };
        Assert.Equal(2f, track.Evaluate(1f).Y, 4);
        // A straight line between the keys would give 0.9 * 2 = 1.8, hence the strict lower bound.
        Assert.True(track.Evaluate(0.9f).Y > 1.8f && track.Evaluate(0.9f).Y < 2f); // rounded, not a straight line
    }
}
