/*
 * Pins down when components get their callbacks and how game time drives timers, coroutines and
 * delayed destruction. Small private components (Recorder, TimerUser, RoutineUser, Holder,
 * Thrower) record what the engine does to them; a test builds objects, steps frames with Run and
 * compares the record. Run(60) is one second of game time at time scale 1, and most frame counts
 * below follow from that. Cloning, lookup, error logging and transform composition are checked on
 * the same kind of small object trees.
 */
using System.Collections;
using System.Numerics;

namespace Rollcourse.Platform.Tests.Core;

[Collection("Engine")]
public class LifecycleTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one. It matters because
    /// tests leave objects behind, and one ends with Time.timeScale at 0.
    /// </summary>
    public LifecycleTests() => Engine.ResetAll();

    static void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so all recorders write to one list in call order, across objects. It outlives a
        /// test, which is why each test clears it before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Empty until the test sets it after AddComponent returns, so callbacks made inside
        /// AddComponent are recorded as ":Awake" rather than "a:Awake".
        /// </summary>
        public string Label = "";
        void Add(string s) => Calls.Add(Label + ":" + s);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void FirstFrameRunsInTheUsualOrder()
    {
        Recorder.Calls.Clear();
        var go = new GameObject("A");
        go.AddComponent<Recorder>().Label = "a";
        // Awake and OnEnable happen at creation, before the label is set.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // 0.02 s is long enough for exactly one fixed step, so FixedUpdate appears once, between
        // Start and Update.
        Engine.Frame(0.02f);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        GameObject.Destroy(go);
        // Destroy takes effect at the end of the next frame: the object still gets Update and
        // LateUpdate, then OnDisable and OnDestroy. 0.001 s is too short for another fixed step,
        // so no FixedUpdate is listed.
        Engine.Frame(0.001f);
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Recorder.Calls);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void BatchDefersAwakeUntilFieldsAreSet()
    {
        Recorder.Calls.Clear();
        // Inside a batch AddComponent holds back Awake and OnEnable; EndBatch makes both calls, by
        // which time the label is set and shows up as "b:".
        Engine.BeginBatch();
        var go = new GameObject("B");
        go.AddComponent<Recorder>().Label = "b";
        Assert.Empty(Recorder.Calls);
        Engine.EndBatch();
        Assert.Equal(new[] { "b:Awake", "b:OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void InactiveObjectsAwakeOnFirstActivationAndDeactivationDisablesTheSubtree()
    {
        Recorder.Calls.Clear();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform, false);
        parent.SetActive(false);
        // Added under an inactive parent, so nothing is called yet, and the two frames below show
        // that stepping alone does not wake it.
        child.AddComponent<Recorder>().Label = "c";
        Assert.Empty(Recorder.Calls);
        Run(2);
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Recorder.Calls);
        Assert.False(child.activeInHierarchy);
        // Hiding the parent changes activeInHierarchy of the child but leaves its own activeSelf
        // flag alone, so showing the parent again brings the child back.
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndStopAtTimeScaleZero()
    {
        Recorder.Calls.Clear();
        new GameObject("F").AddComponent<Recorder>().Label = "f";
        Run(60);
        int steps = Recorder.Calls.Count(c => c == "f:FixedUpdate");
        // 60 frames make 1 s, which at 0.02 s per fixed step gives 50 steps, with one either way
        // for rounding.
        Assert.InRange(steps, 49, 51);
        Recorder.Calls.Clear();
        // At time scale 0 no game time passes, so fixed steps stop, while Update still runs each
        // frame.
        Time.timeScale = 0f;
        Run(60);
        Assert.DoesNotContain("f:FixedUpdate", Recorder.Calls);
        Assert.Contains("f:Update", Recorder.Calls);
    }

    sealed class TimerUser : Component
    {
        public int Fired, Ticks;
        public void Fire() => Fired++;
        public void Tick() => Ticks++;
    }

    [Fact]
    public void TimersByNameStandStillAtTimeScaleZeroAndDieWithTheirObject()
    {
        var go = new GameObject("T");
        var t = go.AddComponent<TimerUser>();
        // Traced in game time: at 0.5 s Tick has run once and Fire is pending. 120 frames at time
        // scale 0 add nothing. 31 more frames reach about 1.02 s, past Fire at 1 s and the second
        // Tick at 1 s; the extra frame absorbs rounding.
        t.Invoke(nameof(TimerUser.Fire), 1f);
        t.InvokeRepeating(nameof(TimerUser.Tick), 0.5f, 0.5f);
        Run(30); // 0.5 s
        Assert.Equal(0, t.Fired);
        Assert.Equal(1, t.Ticks);
        Time.timeScale = 0f;
        Run(120);
        Assert.Equal(0, t.Fired);
        Assert.Equal(1, t.Ticks);
        Time.timeScale = 1f;
        Run(31);
        Assert.Equal(1, t.Fired);
        Assert.Equal(2, t.Ticks);
        t.CancelInvoke(nameof(TimerUser.Tick));
        Run(60);
        Assert.Equal(2, t.Ticks);
        t.Invoke(nameof(TimerUser.Fire), 0.5f);
        // The object goes while Fire still has 0.5 s to wait, so the count stays at 1 although the
        // next 60 frames pass that moment.
        GameObject.Destroy(go);
        Run(60);
        Assert.Equal(1, t.Fired);
    }

    [Fact]
    public void ZeroDelayTimerRunsOnTheNextFrame()
    {
        var t = new GameObject("Z").AddComponent<TimerUser>();
        // A zero delay does not call the method inside Invoke; the call waits for the next frame.
        t.Invoke(nameof(TimerUser.Fire), 0f);
        Assert.Equal(0, t.Fired);
        Run(1);
        Assert.Equal(1, t.Fired);
    }

    sealed class RoutineUser : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Goes through three kinds of wait: one frame, one second of game time, and a nested
        /// routine. Yielding the nested enumerator holds this one until that has run to its end.
        /// </summary>
        public IEnumerator Steps()
        {
            Log.Add("begin");
            yield return null;
            Log.Add("next frame");
            yield return new WaitForSeconds(1f);
            Log.Add("after 1 s");
            yield return Nested();
            Log.Add("after nested");
        }
        IEnumerator Nested()
        {
            // The lambda reads Flag each time it is evaluated, so the test can release the wait by
            // setting the field from outside.
            yield return new WaitUntil(() => Flag);
            Log.Add("flag seen");
        }
        public bool Flag;
    }

    [Fact]
    public void WaitingRoutinesResumeInGameTimeAndStopWhenTheObjectIsHidden()
    {
        var go = new GameObject("R");
        var r = go.AddComponent<RoutineUser>();
        // The routine runs up to its first yield inside StartCoroutine, so "begin" is logged
        // before any frame.
        r.StartCoroutine(r.Steps());
        Assert.Equal(new[] { "begin" }, r.Log);
        Run(1);
        Assert.Equal("next frame", r.Log[^1]);
        Time.timeScale = 0f;
        Run(120);
        Assert.Equal("next frame", r.Log[^1]);
        Time.timeScale = 1f;
        Run(61);
        Assert.Equal("after 1 s", r.Log[^1]);
        r.Flag = true;
        // One frame is enough for the whole rest: the condition holds, Nested logs and ends, and
        // Steps carries on to its last line.
        Run(1);
        Assert.Equal(new[] { "begin", "next frame", "after 1 s", "flag seen", "after nested" }, r.Log);

        r.Log.Clear();
        r.Flag = false;
        r.StartCoroutine(r.Steps());
        // Hiding the object ends the routine for good. Were it merely paused, "next frame" would
        // be logged within the five frames after the object is shown again.
        go.SetActive(false);
        go.SetActive(true);
        Run(5);
        Assert.Equal(new[] { "begin" }, r.Log);
    }

    /// <summary>
    /// Its fields cover the cases a clone must tell apart: a reference into the subtree, one to
    /// itself, one outside, and an array mixing both kinds. RuntimeOnly is marked as not serialized
    /// and so is left at its default in the clone, 0 instead of 7.
    /// </summary>
    sealed class Holder : Component
    {
        public GameObject? Inner;
        public Holder? Self;
        public GameObject? Outside;
        public GameObject[] List = Array.Empty<GameObject>();
        [NonSerialized] public int RuntimeOnly;
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheSubtreeAndKeepsOutsideOnes()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var inner = new GameObject("Inner");
        inner.transform.SetParent(root.transform, false);
        inner.transform.localPosition = new Vector3(1, 2, 3);
        inner.SetActive(false);
        var h = root.AddComponent<Holder>();
        h.Inner = inner; h.Self = h; h.Outside = outside; h.List = new[] { inner, outside };
        h.RuntimeOnly = 7;

        var clone = GameObject.Instantiate(root);
        var ch = clone.GetComponent<Holder>()!;
        Assert.Equal("Root(Clone)", clone.name);
        Assert.NotSame(inner, ch.Inner);
        Assert.Same(clone.transform.Find("Inner")!.gameObject, ch.Inner);
        Assert.Same(ch, ch.Self);
        Assert.Same(outside, ch.Outside);
        Assert.Same(ch.Inner, ch.List[0]);
        Assert.Same(outside, ch.List[1]);
        // The array must be a new one, or a change to the clone's list would also change the
        // original's.
        Assert.NotSame(h.List, ch.List);
        Assert.Equal(0, ch.RuntimeOnly);
        Assert.False(ch.Inner!.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), ch.Inner.transform.localPosition);
    }

    [Fact]
    public void DelayedDestroyWaitsInGameTime()
    {
        var go = new GameObject("D");
        GameObject.Destroy(go, 1f);
        // Half of the 1 s delay. The 120 frames at time scale 0 do not count, and 31 more take it
        // just past the end.
        Run(30);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 0f;
        Run(120);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 1f;
        Run(31);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void FindByNamePathAndTagSeeOnlyActiveObjects()
    {
        var a = new GameObject("Level") { tag = "Finish" };
        var b = new GameObject("Gate");
        b.transform.SetParent(a.transform, false);
        Assert.Same(b, GameObject.Find("Level/Gate"));
        Assert.Same(b, GameObject.Find("Gate"));
        Assert.Same(a, GameObject.FindWithTag("Finish"));
        // The gate's own flag stays on, but its parent is hidden, so neither it nor the tagged
        // parent can be found.
        a.SetActive(false);
        Assert.Null(GameObject.Find("Gate"));
        Assert.Null(GameObject.FindWithTag("Finish"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Finish"));
    }

    sealed class Thrower : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before it throws, so Updates shows that the component is called again in the next
        /// frame after a failure.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AFailingComponentIsLoggedWithItsObjectAndTheFrameGoesOn()
    {
        var lines = new List<string>();
        var old = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var t = new GameObject("Bad").AddComponent<Thrower>();
            var r = new GameObject("Good").AddComponent<TimerUser>();
            r.Invoke(nameof(TimerUser.Fire), 0f);
            Run(2);
            Assert.Equal(2, t.Updates);
            Assert.Equal(1, r.Fired);
            Assert.Contains(lines, l => l.Contains("Bad: Thrower.Update") && l.Contains("boom"));
            // One error for each of the two frames, which relies on the count having started at
            // zero for this test.
            Assert.Equal(2, Log.ErrorCount);
        }
        finally { Log.Sink = old; }
    }

    [Fact]
    public void WorldTransformsComposeParentRotationAndScale()
    {
        var p = new GameObject("P");
        p.transform.localPosition = new Vector3(10, 0, 0);
        p.transform.localEulerAngles = new Vector3(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("C");
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // +90 about y turns forward (+z) into right (+x).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), c.transform.position) < 1e-4f);
        c.transform.position = new Vector3(10, 4, 0);
        // The way back: (10, 4, 0) less the parent's position is (0, 4, 0); the turn about y
        // leaves it as it is, and dividing by the scale of 2 gives (0, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), c.transform.localPosition) < 1e-4f);
        Assert.Equal(90f, c.transform.eulerAngles.Y, 3);
    }
}
