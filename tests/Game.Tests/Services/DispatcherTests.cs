/*
 * Exercises the queues behind MainThread.Call by hand: the constructor resets the engine, attaches
 * a MainThread component and runs one frame, then each test queues calls and runs Engine.Frame to
 * have them executed. The tests look at the effects of a call only after a frame they ran
 * themselves, on their own thread. Engine, Log, Time and PlayerPrefs are static state, so the
 * class belongs to the "Engine" collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Services;

/// <summary>The main-thread dispatcher: calls from many threads, a call that throws, a paused game, a call that keeps queuing.</summary>
[Collection("Engine")]
public sealed class DispatcherTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. The reset comes
    /// first because the component has to belong to the engine state the test will use.
    /// </summary>
    public DispatcherTests()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
        new GameObject("Services").AddComponent<MainThread>();
        Engine.Frame(1f / 60f);
    }

    [Fact]
    public void CallsFromEightThreadsEachRunOnceInTheirOwnOrder()
    {
        const int producers = 8, perProducer = 100_000;
        var seen = new List<int>[producers];
        for (int p = 0; p < producers; p++) seen[p] = new List<int>(perProducer);
        // Frames are run from this thread, so its id is the one the recorded calls must see.
        int mainThread = Environment.CurrentManagedThreadId;
        bool offMain = false;
        // The lists are filled without a lock. That holds only while calls run on one thread,
        // which is what offMain checks; the producers queue calls and never touch the lists.
        Function record = arg =>
        {
            var (p, i) = ((int, int))arg!;
            if (Environment.CurrentManagedThreadId != mainThread) offMain = true;
            seen[p].Add(i);
        };

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            // The second form copies i into n because a lambda captures the variable, not its
            // value. The call runs later, when the shared loop variable has moved on.
            for (int i = 0; i < perProducer; i++)
            {
                // Half the calls through each form, so both queues are fed at once.
                if ((i & 1) == 0) MainThread.Call(record, (p, i));
                else { int n = i; MainThread.Call(() => record((p, n))); }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        int frames = 0;
        // The threads are tested before Pending: once none is alive nothing more can be queued, so
        // a zero count then really means the end. The frame limit turns a stuck queue into a
        // failure instead of a hang.
        while (threads.Any(t => t.IsAlive) || MainThread.Pending > 0)
        {
            Engine.Frame(1f / 60f);
            Assert.True(++frames < 10_000, "the queues never drained");
        }
        threads.ForEach(t => t.Join());

        Assert.False(offMain);
        for (int p = 0; p < producers; p++)
        {
            Assert.Equal(perProducer, seen[p].Count);
            // Each form keeps its own arrival order; together every call ran exactly once.
            Assert.Equal(Enumerable.Range(0, perProducer / 2).Select(k => 2 * k), seen[p].Where(i => (i & 1) == 0));
            // With 100,000 calls per producer this is 1, 3, up to 99,999: 50,000 odd numbers in
            // order.
            Assert.Equal(Enumerable.Range(0, perProducer / 2).Select(k => 2 * k + 1), seen[p].Where(i => (i & 1) == 1));
            Assert.Equal(perProducer, seen[p].Distinct().Count());
        }
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void AThrowingCallIsLoggedOnceAndNeverRunAgain()
    {
        var lines = new List<string>();
        Log.Sink = lines.Add;
        int thrown = 0, after = 0;
        MainThread.Call(() => { thrown++; throw new InvalidOperationException("broken on purpose"); });
        MainThread.Call(() => after++);
        // Five frames, not one, so that a throwing call left in its queue would run again and push
        // thrown above 1.
        for (int i = 0; i < 5; i++) Engine.Frame(1f / 60f);

        Assert.Equal(1, thrown);
        Assert.Equal(1, after);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Contains("broken on purpose", Assert.Single(lines, l => l.StartsWith("main thread: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void CallsQueuedWhileTheGameIsPausedRunTheNextFrame()
    {
        Time.timeScale = 0f;
        bool ran = false;
        MainThread.Call(_ => ran = true, null);
        Engine.Frame(1f / 60f);
        Assert.True(ran);
    }

    [Fact]
    public void CallsQueuedDuringADrainJoinItUpToTheCap()
    {
        var order = new List<string>();
        MainThread.Call(() =>
        {
            order.Add("first");
            MainThread.Call(_ => order.Add("queued by first"), null);
        });
        Engine.Frame(1f / 60f);
        Assert.Equal(new[] { "first", "queued by first" }, order);

        // A call that queues itself again runs at most the cap per frame, and the frame ends.
        int runs = 0;
        // The lambda names the variable it is assigned to, so the variable needs a value before
        // the lambda is built.
        Func again = null!;
        again = () => { runs++; MainThread.Call(again); };
        MainThread.Call(again);
        Engine.Frame(1f / 60f);
        // Each run queues exactly one more, so the count stops at the cap with one call left over.
        // That call starts the next frame's drain, which gives exactly twice the cap below.
        Assert.Equal(MainThread.MaxCallsPerFrame, runs);
        Engine.Frame(1f / 60f);
        Assert.Equal(2 * MainThread.MaxCallsPerFrame, runs);
    }

    [Fact]
    public void CallsQueuedBeforeTheDispatcherStartsAreKept()
    {
        // Drops the dispatcher the constructor attached, so the call below is queued while none
        // exists.
        Engine.ResetAll();
        bool ran = false;
        MainThread.Call(() => ran = true);
        new GameObject("Services").AddComponent<MainThread>();
        Engine.Frame(1f / 60f);
        Assert.True(ran);
    }
}
