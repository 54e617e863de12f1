using System.Collections.Concurrent;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>
/// The object registry and the frame loop. Hosts call <see cref="Frame"/> once per frame with the real
/// (desktop) or fixed (headless) frame duration; everything else is driven from here.
/// </summary>
public static class Engine
{
    // ---------------------------------------------------------------- the frame, in order
    //
    // A frame, as every host runs it (window, headless, tests, bench):
    //   input           the host feeds this frame's keys, pointer and touches, then calls Frame
    //   background      in exact runs, background work (scene reading, HTTP) is joined here, at the boundary
    //   posted work     calls queued from other threads (a scene read in the background, an HTTP answer),
    //                   first, so everything in the frame sees them; then HTTP answers are handed out
    //   Start           of components enabled since the last frame
    //   fixed steps     as many 0.02 s steps as game time has moved: FixedUpdate, then FixedSystems (physics),
    //                   then routines waiting for a fixed step; before Update, so scripts see this frame's poses
    //   scripts         Update
    //   timers, routines named timers, then waiting routines: a wait that ends now sees the scripts' changes
    //   FrameSystems    in the order below
    //   LateUpdate      after everything has moved, so a follow camera frames the final poses
    //   end of frame    end-of-frame routines, destroys, the scene switch: nothing vanishes mid-frame
    //   drawing         the host draws the scene and the UI after Frame returns
    //
    // FrameSystems run after timers and routines, so a tween or a sound started this frame by a script or a
    // timer already moves this frame:
    //   tweens          positions, colours and UI elements
    //   rendering       animation players and particles, from the poses the tweens left
    //   audio           fades and voices, after this frame's play and stop calls
    //   prefs           one write of the preference file per frame, however many values were set
    //   ui              pointer presses, drags and clicks: handlers run after Update and before LateUpdate
    //   physics-samples last: where scripts and tweens left moving colliders, so the next step follows them
    static readonly List<(string Name, Action<float> Step)> FrameSystems = new()
    {
        ("tweens", TweenEngine.Update),
        ("rendering", RenderSystems.Update),
        ("audio", AudioSystem.Update),
        ("prefs", static _ => PlayerPrefs.FlushIfDirty()),
        ("ui", EventSystem.Update),
        ("physics-samples", PhysicsWorld.SampleMovingColliders),
    };

    static readonly List<(string Name, Action<float> Step)> FixedSystems = new()
    {
        ("physics", PhysicsWorld.Step),
    };

    static readonly List<GameObject> Objects = new();
    static readonly List<Component> UpdateList = new();
    static readonly List<Component> FixedList = new();
    static readonly List<Component> LateList = new();
    static List<Component> _startQueue = new();
    static List<Component> _startScratch = new();
    static readonly List<Component> BatchPending = new();
    static readonly List<PendingDestroy> Destroys = new();
    static readonly List<PendingDestroy> DestroyScratch = new();
    static readonly ConcurrentQueue<Action> MainThreadQueue = new();
    static int _batchDepth;
    static int _serial;
    static bool _needsCompact;
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    struct PendingDestroy
    {
        public GameObject Obj;
        public Component? Comp;
        public float Due;
    }

    // An explicit static constructor keeps initialisation exact (not "before field init"): the main thread is
    // the one that first touches the engine.
    static Engine() { }

    public static Scene? ActiveScene => SceneManager.ActiveSceneInternal;
    internal static Scene? ActiveSceneForNewObjects => SceneManager.SceneForNewObjects;
    public static IReadOnlyList<GameObject> AllObjects => Objects;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Adds a per-frame system after the engine's own (see the frame order at the top), run before LateUpdate.</summary>
    public static void AddFrameSystem(string name, Action<float> step)
    {
        if (!FrameSystems.Exists(s => s.Name == name)) FrameSystems.Add((name, step));
    }

    /// <summary>Adds a per-fixed-step system after physics, run after FixedUpdate.</summary>
    public static void AddFixedSystem(string name, Action<float> step)
    {
        if (!FixedSystems.Exists(s => s.Name == name)) FixedSystems.Add((name, step));
    }

    /// <summary>Queues work from any thread; it runs on the main thread at the start of the next frame.
    /// Work posted while the queue drains (a call that posts again) runs a frame later, never in the same drain.</summary>
    public static void Post(Action work) => MainThreadQueue.Enqueue(work);

    /// <summary>
    /// Exact frames: true in headless runs and tests, false in the window. When true, background work that
    /// feeds the game (HTTP answers, stand-in callbacks, scene reading) is waited for at the frame boundary,
    /// so what a frame sees depends only on the inputs, never on how busy the machine is; time-outs and
    /// delays then count simulated unscaled time. The window keeps its work in the background instead.
    /// </summary>
    public static bool Deterministic { get; set; } = true;

    /// <summary>Real seconds on a monotonic clock: what time-outs count in the window.</summary>
    public static double WallSeconds => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Seconds that time-outs and held answers count: simulated unscaled time in exact runs, the wall clock in the window.</summary>
    public static double ClockSeconds => Deterministic ? Time.unscaledTime : WallSeconds;

    readonly record struct BackgroundJob(Task Task, double Deadline, Action? Abandoned, int Generation);
    static readonly List<BackgroundJob> Background = new();
    static readonly List<BackgroundJob> BackgroundScratch = new();
    static int _generation;

    /// <summary>
    /// Registers background work whose result reaches the game through <see cref="Post"/>. In exact runs the next
    /// frame starts only when it has finished, so its posts drain at that frame. Work still running after
    /// <paramref name="wallLimitSeconds"/> of real time is given up (<paramref name="abandoned"/> runs on the main
    /// thread) so a peer that never answers cannot stall the run for ever.
    /// </summary>
    public static void TrackBackground(Task task, double wallLimitSeconds, Action? abandoned = null)
    {
        if (task.IsCompleted) return;
        lock (Background) Background.Add(new BackgroundJob(task, WallSeconds + Math.Max(0.0, wallLimitSeconds), abandoned, _generation));
    }

    /// <summary>Stops waiting for work whose result nobody wants any more (an aborted request).</summary>
    public static void UntrackBackground(Task task)
    {
        lock (Background) Background.RemoveAll(j => j.Task == task);
    }

    static void JoinBackground()
    {
        lock (Background)
        {
            if (Background.Count == 0) return;
            BackgroundScratch.Clear();
            BackgroundScratch.AddRange(Background);
            Background.Clear();
        }
        foreach (var job in BackgroundScratch)
        {
            if (job.Generation != _generation) continue;
            if (!Deterministic)
            {
                if (!job.Task.IsCompleted) lock (Background) Background.Add(job);
                continue;
            }
            var wait = job.Deadline - WallSeconds;
            bool done;
            try { done = job.Task.Wait(TimeSpan.FromSeconds(Math.Max(0.0, wait))); }
            catch (AggregateException) { done = true; } // a failed job has posted its failure or has nothing to say
            if (!done)
            {
                try { job.Abandoned?.Invoke(); }
                catch (Exception ex) { Log.Error($"background work: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        BackgroundScratch.Clear();
    }

    // ---------------------------------------------------------------- frame loop

    public static void Frame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > 0.1f) realDelta = 0.1f; // a stall must not become a physics explosion
        _mainThreadId = Environment.CurrentManagedThreadId;
        InputTape.Recorder?.Frame(realDelta);

        Time.unscaledDeltaTime = realDelta;
        Time.unscaledTime += realDelta;
        Time.frameCount++;
        float dt = realDelta * Time.timeScale;
        Time.deltaTime = dt;
        Time.time += dt;

        JoinBackground();
        // A snapshot: what the calls post again waits for the next frame, so a self-posting call cannot hold the frame.
        for (int n = MainThreadQueue.Count; n > 0 && MainThreadQueue.TryDequeue(out var work); n--)
        {
            try { work(); } catch (Exception ex) { Log.Error($"main-thread call: {ex.GetType().Name}: {ex.Message}"); }
        }
        Http.Pump();

        RunPendingStarts();

        int steps = 0;
        while (Time.fixedTime + Time.FixedDeltaTime <= Time.time + 1e-5f)
        {
            if (steps++ >= 8) { Time.fixedTime = Time.time; break; }
            FixedStep();
        }

        RunPendingStarts();

        for (int i = 0; i < UpdateList.Count; i++)
        {
            var c = UpdateList[i];
            if (!c.Started || !c.isActiveAndEnabled) continue;
            try { c.Update(); } catch (Exception ex) { Report(c, "Update", ex); }
        }

        Timers.Update();
        Coroutines.Update(CoroutinePhase.Frame);

        for (int i = 0; i < FrameSystems.Count; i++)
        {
            try { FrameSystems[i].Step(dt); }
            catch (Exception ex) { Log.Error($"{FrameSystems[i].Name}: {ex.GetType().Name}: {ex.Message}"); }
        }

        for (int i = 0; i < LateList.Count; i++)
        {
            var c = LateList[i];
            if (!c.Started || !c.isActiveAndEnabled) continue;
            try { c.LateUpdate(); } catch (Exception ex) { Report(c, "LateUpdate", ex); }
        }

        Coroutines.Update(CoroutinePhase.EndOfFrame);
        ProcessDestroys();
        SceneManager.ProcessPending();
        if (_needsCompact) Compact();
    }

    static void FixedStep()
    {
        Time.fixedTime += Time.FixedDeltaTime;
        Time.InFixedStep = true;
        try
        {
            for (int i = 0; i < FixedList.Count; i++)
            {
                var c = FixedList[i];
                if (!c.Started || !c.isActiveAndEnabled) continue;
                try { c.FixedUpdate(); } catch (Exception ex) { Report(c, "FixedUpdate", ex); }
            }
            for (int i = 0; i < FixedSystems.Count; i++)
            {
                try { FixedSystems[i].Step(Time.FixedDeltaTime); }
                catch (Exception ex) { Log.Error($"{FixedSystems[i].Name}: {ex.GetType().Name}: {ex.Message}"); }
            }
            Coroutines.Update(CoroutinePhase.Fixed);
        }
        finally { Time.InFixedStep = false; }
    }

    static void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startScratch) = (_startScratch, _startQueue);
            for (int i = 0; i < _startScratch.Count; i++)
            {
                var c = _startScratch[i];
                if (c.Destroyed || c.Started) continue;
                if (!c.isActiveAndEnabled) { c.StartQueued = false; continue; }
                c.Started = true;
                c.StartQueued = false;
                try { c.Start(); } catch (Exception ex) { Report(c, "Start", ex); }
            }
            _startScratch.Clear();
        }
    }

    internal static void Report(Component c, string operation, Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        var path = c.gameObject?.transform.Path ?? "?";
        Log.Error($"{path}: {c.GetType().Name}.{operation}: {ex.GetType().Name}: {ex.Message}");
    }

    /// <summary>Runs a call on behalf of a component; a failure is logged with the object and operation and the frame goes on.</summary>
    public static void Guard(Component c, string operation, Action action)
    {
        try { action(); } catch (Exception ex) { Report(c, operation, ex); }
    }

    // ---------------------------------------------------------------- registry

    internal static void Register(GameObject go)
    {
        go.SerialId = ++_serial;
        Objects.Add(go);
    }

    internal static void ComponentAdded(Component c)
    {
        var h = c.Hooks;
        if (h.Update) UpdateList.Add(c);
        if (h.FixedUpdate) FixedList.Add(c);
        if (h.LateUpdate) LateList.Add(c);
        if (_batchDepth > 0) { BatchPending.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    /// <summary>Objects and components created between BeginBatch and EndBatch get Awake/OnEnable only at EndBatch,
    /// after every field of the batch is set (content loading, cloning).</summary>
    public static void BeginBatch() => _batchDepth++;

    public static void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth > 0) return;
        // Snapshot: Awake may add components, which then activate normally.
        var pending = BatchPending.ToArray();
        BatchPending.Clear();
        foreach (var c in pending)
        {
            if (c.Destroyed) continue;
            try { c.OnAfterLoad(); } catch (Exception ex) { Report(c, "OnAfterLoad", ex); }
        }
        foreach (var c in pending)
            if (!c.Destroyed && c.gameObject.activeInHierarchy) Activate(c);
    }

    static void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); } catch (Exception ex) { Report(c, "Awake", ex); }
        }
        if (c.Destroyed || !c.enabled || c.EnabledCalled || !c.gameObject.activeInHierarchy) return;
        c.EnabledCalled = true;
        try { c.OnEnable(); } catch (Exception ex) { Report(c, "OnEnable", ex); }
        QueueStart(c);
    }

    static void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); } catch (Exception ex) { Report(c, "OnDisable", ex); }
    }

    static void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    internal static void ComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.gameObject.activeInHierarchy || _batchDepth > 0 && !c.Awoken) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal static void RefreshActive(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now == go.activeInHierarchy)
        {
            // Children may still differ if this object was re-parented.
            foreach (var ch in go.transform.Children) RefreshActive(ch.gameObject);
            return;
        }
        go.SetActiveInHierarchyRaw(now);
        var comps = go.ComponentsUnsafe;
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed || _batchDepth > 0 && !c.Awoken) continue;
                if (now) Activate(c);
                else
                {
                    Deactivate(c);
                    Coroutines.StopAll(c);
                }
            }
        }
        for (int i = 0; i < go.transform.childCount; i++) RefreshActive(go.transform.GetChild(i).gameObject);
    }

    // ---------------------------------------------------------------- destroy

    internal static void QueueDestroy(GameObject go, Component? comp, float delay)
    {
        if (delay <= 0f && comp == null) go.DestroyQueued = true;
        Destroys.Add(new PendingDestroy { Obj = go, Comp = comp, Due = Time.time + Math.Max(0f, delay) });
    }

    static void ProcessDestroys()
    {
        if (Destroys.Count == 0) return;
        DestroyScratch.Clear();
        for (int i = Destroys.Count - 1; i >= 0; i--)
        {
            var d = Destroys[i];
            if (d.Due <= Time.time + 1e-6f)
            {
                DestroyScratch.Add(d);
                Destroys.RemoveAt(i);
            }
        }
        for (int i = DestroyScratch.Count - 1; i >= 0; i--)
        {
            var d = DestroyScratch[i];
            if (d.Comp != null) DestroyComponentNow(d.Comp);
            else if (!d.Obj.IsDestroyed) DestroyNow(d.Obj);
        }
        DestroyScratch.Clear();
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        Deactivate(c);
        if (c.Awoken)
        {
            try { c.OnDestroy(); } catch (Exception ex) { Report(c, "OnDestroy", ex); }
        }
        c.Destroyed = true;
        Timers.CancelAll(c);
        Coroutines.StopAll(c);
        c.gameObject.RemoveComponentRaw(c);
        _needsCompact = true;
    }

    internal static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first lose their enable state, then everything is torn down.
        DisableTree(go);
        DestroyTree(go);
        go.transform.SetParent(null, false);
        _needsCompact = true;
    }

    static void DisableTree(GameObject go)
    {
        // OnDisable may add components or move children about (a page handing its items back): walk copies.
        foreach (var c in go.ComponentsUnsafe.ToArray()) Deactivate(c);
        foreach (var ch in go.transform.Children.ToArray()) DisableTree(ch.gameObject);
    }

    static void DestroyTree(GameObject go)
    {
        for (int i = 0; i < go.transform.childCount; i++) DestroyTree(go.transform.GetChild(i).gameObject);
        foreach (var c in go.ComponentsUnsafe)
        {
            if (c.Destroyed) continue;
            if (c.Awoken)
            {
                try { c.OnDestroy(); } catch (Exception ex) { Report(c, "OnDestroy", ex); }
            }
            c.Destroyed = true;
            Timers.CancelAll(c);
            Coroutines.StopAll(c);
        }
        go.IsDestroyed = true;
        go.SetActiveInHierarchyRaw(false);
    }

    static void Compact()
    {
        _needsCompact = false;
        Objects.RemoveAll(static o => o.IsDestroyed);
        UpdateList.RemoveAll(static c => c.Destroyed);
        FixedList.RemoveAll(static c => c.Destroyed);
        LateList.RemoveAll(static c => c.Destroyed);
    }

    // ---------------------------------------------------------------- lookups

    internal static GameObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var o in Objects)
            {
                if (o.IsDestroyed || o.transform.parent != null || o.name != rootName) continue;
                var t = slash < 0 ? o.transform : o.transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.name == nameOrPath) return o;
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    internal static GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.tag == tag) list.Add(o);
        return list.ToArray();
    }

    internal static T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in Objects)
        {
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Root objects of a scene (or of every scene), in creation order.</summary>
    public static List<GameObject> Roots(Scene? scene = null)
    {
        var list = new List<GameObject>();
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.transform.parent == null && (scene == null || o.scene == scene)) list.Add(o);
        return list;
    }

    internal static void MoveToPersistentScene(GameObject root)
    {
        void Mark(GameObject g)
        {
            g.scene = SceneManager.PersistentScene;
            g.SurvivesSceneChange = true;
            foreach (var ch in g.transform.Children) Mark(ch.gameObject);
        }
        Mark(root);
    }

    /// <summary>Tears down every object of the scenes that do not survive a scene change.</summary>
    internal static void UnloadSceneObjects(Scene? scene)
    {
        var roots = new List<GameObject>();
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.transform.parent == null && !o.SurvivesSceneChange && (scene == null || o.scene == scene)) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        // Pending delayed destroys of those objects die with them.
        Destroys.RemoveAll(static d => d.Obj.IsDestroyed);
        Compact();
    }

    // ---------------------------------------------------------------- application events

    public static void SendApplicationPause(bool paused)
    {
        foreach (var o in Objects.ToArray())
            foreach (var c in o.ComponentsUnsafe.ToArray())
                if (c.Hooks.AppPause && !c.Destroyed && c.Awoken)
                    try { c.OnApplicationPause(paused); } catch (Exception ex) { Report(c, "OnApplicationPause", ex); }
    }

    public static void SendApplicationQuit()
    {
        foreach (var o in Objects.ToArray())
            foreach (var c in o.ComponentsUnsafe.ToArray())
                if (c.Hooks.AppQuit && !c.Destroyed && c.Awoken)
                    try { c.OnApplicationQuit(); } catch (Exception ex) { Report(c, "OnApplicationQuit", ex); }
    }

    // ---------------------------------------------------------------- physics callbacks

    /// <summary>Delivers a trigger or collision callback to every live, enabled component of <paramref name="receiver"/>.</summary>
    public static void DispatchTriggerEnter(GameObject receiver, Collider other)
    {
        var comps = receiver.ComponentsUnsafe;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.TriggerEnter || !c.isActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); } catch (Exception ex) { Report(c, "OnTriggerEnter", ex); }
        }
    }

    public static void DispatchTriggerExit(GameObject receiver, Collider other)
    {
        var comps = receiver.ComponentsUnsafe;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.TriggerExit || !c.isActiveAndEnabled) continue;
            try { c.OnTriggerExit(other); } catch (Exception ex) { Report(c, "OnTriggerExit", ex); }
        }
    }

    public static void DispatchCollisionEnter(GameObject receiver, Collision collision)
    {
        var comps = receiver.ComponentsUnsafe;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.CollisionEnter || !c.isActiveAndEnabled) continue;
            try { c.OnCollisionEnter(collision); } catch (Exception ex) { Report(c, "OnCollisionEnter", ex); }
        }
    }

    public static void DispatchCollisionExit(GameObject receiver, Collision collision)
    {
        var comps = receiver.ComponentsUnsafe;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.CollisionExit || !c.isActiveAndEnabled) continue;
            try { c.OnCollisionExit(collision); } catch (Exception ex) { Report(c, "OnCollisionExit", ex); }
        }
    }

    // ---------------------------------------------------------------- reset

    static readonly List<MethodInfo> ResetMethods = new();
    static readonly HashSet<string> ResetScanned = new();

    /// <summary>
    /// Destroys every object and puts the engine and every <see cref="ResetStaticsAttribute"/> method's
    /// state back to a fresh process, so each test starts clean.
    /// </summary>
    public static void ResetAll()
    {
        foreach (var o in Objects.ToArray())
            if (!o.IsDestroyed) { DisableTree(o); DestroyTree(o); }
        Objects.Clear();
        UpdateList.Clear();
        FixedList.Clear();
        LateList.Clear();
        _startQueue.Clear();
        _startScratch.Clear();
        BatchPending.Clear();
        Destroys.Clear();
        while (MainThreadQueue.TryDequeue(out _)) { }
        lock (Background) Background.Clear();
        _generation++;
        Deterministic = true;
        _batchDepth = 0;
        _needsCompact = false;
        // Object serials seed per-object randomness (particles): a fresh engine numbers from 1 again.
        _serial = 0;
        Time.Reset();
        Timers.Reset();
        Coroutines.Reset();
        SceneManager.Reset();
        Log.Reset();
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                var asmName = asm.GetName().Name;
                if (asmName == null || !asmName.StartsWith("Rollcourse", StringComparison.Ordinal) || !ResetScanned.Add(asmName)) continue;
                Type[] types;
                try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                    foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (m.GetCustomAttribute<ResetStaticsAttribute>() != null && m.GetParameters().Length == 0)
                            ResetMethods.Add(m);
            }
        }
        foreach (var m in ResetMethods)
        {
            try { m.Invoke(null, null); }
            catch (Exception ex) { Log.Error($"reset {m.DeclaringType?.Name}.{m.Name}: {(ex.InnerException ?? ex).Message}"); }
        }
        Log.Reset();
    }
}
