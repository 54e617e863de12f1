/*
 * Steps the engine by hand, 1/60 s per Engine.Frame, and checks at which frame background results
 * show up. Each test swaps in a fake source first: SlowScenes sleeps while it prepares a scene,
 * and a lambda in Http.Transport stands for the network. It then starts a load or request and
 * calls Engine.Frame until the result must be there. The engine, scene manager and HTTP settings
 * are static, so they are reset before and after each test, and the shared "Engine" collection
 * keeps xUnit from running these tests in parallel with the other engine tests.
 */
using System.Diagnostics;

namespace Rollcourse.Platform.Tests.Core;

/// <summary>
/// Exact runs: background work (scene reading, HTTP answers) lands at a frame that depends only on the
/// inputs, however long the work takes in real time, and time-outs count simulated seconds.
/// </summary>
[Collection("Engine")]
public sealed class ExactFrameTests : IDisposable
{
    const float Dt = 1f / 60f;

    public ExactFrameTests() => Engine.ResetAll();
    public void Dispose() => Engine.ResetAll();

    /// <summary>Scenes whose reading takes a given real time on the worker thread.</summary>
    sealed class SlowScenes : ISceneProvider
    {
        public int ReadMilliseconds;
        public IReadOnlyList<string> BuildOrder => new[] { "A", "B" };
        public bool Has(string sceneName) => sceneName is "A" or "B";
        public object Prepare(string sceneName)
        {
            // Blocks the calling thread in real time, which no simulated clock sees. The returned
            // name is what Build later gets as its prepared value, so scene B creates an object
            // "InB".
            Thread.Sleep(ReadMilliseconds);
            return sceneName;
        }
        public void Build(object prepared, Scene scene) => new GameObject("In" + prepared);
    }

    static int FramesUntilActive(int readMilliseconds, out List<float> progress)
    {
        // The helper runs twice within one test, so it resets the engine itself to give both runs
        // the same starting point.
        Engine.ResetAll();
        SceneManager.Provider = new SlowScenes { ReadMilliseconds = readMilliseconds };
        SceneManager.LoadSceneImmediate("A");
        Engine.Frame(Dt);
        var op = SceneManager.LoadSceneAsync("B");
        progress = new List<float>();
        int frames = 0;
        // The cap of 1000 frames ends the loop if B never becomes active.
        while (SceneManager.GetActiveScene().name != "B" && frames < 1000)
        {
            Engine.Frame(Dt);
            frames++;
            // Sampled after each frame, so the list has one entry per frame and its last entry
            // belongs to the frame in which B became active.
            progress.Add(op.progress);
        }
        return frames;
    }

    [Fact]
    public void A_background_scene_load_becomes_active_at_the_same_frame_however_long_reading_takes()
    {
        int quick = FramesUntilActive(0, out var quickProgress);
        int slow = FramesUntilActive(150, out var slowProgress);
        Assert.Equal(SceneManager.ExactLoadFrames, quick);
        Assert.Equal(quick, slow);
        // Compares element by element: the progress shown at each frame must match too, not just
        // the total.
        Assert.Equal(quickProgress, slowProgress);
        // The loading page still has steps to show before the end.
        Assert.True(quickProgress.Take(quickProgress.Count - 1).Distinct().Count() >= 5);
        Assert.Equal(1f, quickProgress[^1]);
    }

    [Fact]
    public void A_call_posted_while_the_queue_drains_runs_at_the_next_frame()
    {
        int runs = 0;
        void Again()
        {
            // The call posts itself again while it is running. If a frame drained the queue until
            // it was empty, Engine.Frame would never return; instead each frame runs it once.
            runs++;
            Engine.Post(Again);
        }
        Engine.Post(Again);
        Engine.Frame(Dt);
        Assert.Equal(1, runs);
        Engine.Frame(Dt);
        Engine.Frame(Dt);
        Assert.Equal(3, runs);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void An_answer_arrives_at_the_next_frame_even_when_the_peer_is_slow(int peerMilliseconds)
    {
        Http.Transport = async (_, cancel) =>
        {
            // At 120 ms the peer is far slower than one unpaced frame, so the single Engine.Frame
            // below has to wait for the reply in real time.
            await Task.Delay(peerMilliseconds, cancel);
            return new HttpReply(200, "ok"u8.ToArray());
        };
        var req = Http.GetText("http://127.0.0.1:9/x");
        Engine.Frame(Dt);
        Assert.True(req.isDone);
        Assert.Equal("ok", req.text);
    }

    [Fact]
    public void A_held_answer_arrives_after_its_simulated_seconds_and_a_hang_times_out_in_simulated_time()
    {
        Http.timeout = 1f;
        // Both replies exist at once; HoldSeconds alone delays their delivery, so no real waiting
        // is involved.
        Http.Transport = (url, _) => Task.FromResult(url.EndsWith("/hang", StringComparison.Ordinal)
            ? new HttpReply(200, "never"u8.ToArray(), HoldSeconds: double.PositiveInfinity)
            : new HttpReply(200, "late"u8.ToArray(), HoldSeconds: 0.5));
        var held = Http.GetText("http://127.0.0.1:9/held");
        var hung = Http.GetText("http://127.0.0.1:9/hang");
        var wall = Stopwatch.StartNew();
        int heldAt = -1, hungAt = -1;
        for (int frame = 1; frame <= 120; frame++)
        {
            Engine.Frame(Dt);
            if (heldAt < 0 && held.isDone) heldAt = frame;
            if (hungAt < 0 && hung.isDone) hungAt = frame;
        }
        Assert.Equal("late", held.text);
        Assert.Null(held.error);
        // 0.5 s at 60 frames per second is 30 frames; the range leaves room for rounding of the
        // summed steps. The time-out of 1 s falls at frame 60 in the same way.
        Assert.InRange(heldAt, 30, 32);
        Assert.Equal("request timed out", hung.error);
        Assert.InRange(hungAt, 60, 61);
        // The simulated second did not wait a real one.
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(1), wall.Elapsed.ToString());
    }

    [Fact]
    public void An_answer_after_the_time_out_is_dropped()
    {
        Http.timeout = 0.1f;
        Http.Transport = (_, _) => Task.FromResult(new HttpReply(200, "slow"u8.ToArray(), HoldSeconds: 0.5));
        int calls = 0;
        var req = Http.GetText("http://127.0.0.1:9/slow", _ => calls++);
        // 60 frames are 1 s, past both the time-out at about frame 6 and the held answer due at
        // about frame 30. A late delivery would raise calls to 2 or fill the text.
        for (int i = 0; i < 60; i++) Engine.Frame(Dt);
        Assert.Equal("request timed out", req.error);
        Assert.Equal("", req.text);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_abort_ends_the_request_at_the_next_frame_even_if_the_transport_ignores_it()
    {
        // The task never completes and the cancel token is discarded, so the transport cannot
        // bring about the end seen after one frame.
        Http.Transport = (_, _) => new TaskCompletionSource<HttpReply>().Task;
        var req = Http.GetText("http://127.0.0.1:9/never");
        Http.timeout = 60f;
        req.Abort();
        Engine.Frame(Dt);
        Assert.Equal("aborted", req.error);
    }

    [Fact]
    public void An_answer_over_the_body_cap_is_an_error()
    {
        // One byte over the cap is the smallest body that is refused. The bytes then read as
        // empty, not null.
        Http.Transport = (_, _) => Task.FromResult(new HttpReply(200, new byte[Http.MaxBodyBytes + 1]));
        var req = Http.GetBytes("http://127.0.0.1:9/big");
        Engine.Frame(Dt);
        Assert.Equal("answer too large", req.error);
        Assert.Empty(req.bytes);
    }
}
