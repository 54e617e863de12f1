namespace Rollcourse.Platform;

/// <summary>A loaded scene: a name, its place in the build order and the objects created while it loaded.</summary>
public sealed class Scene
{
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public List<GameObject> GetRootGameObjects() => Engine.Roots(this);
    public override string ToString() => name;
}

/// <summary>Where scenes come from: the content loader in the game, small builders in tests.</summary>
public interface ISceneProvider
{
    IReadOnlyList<string> BuildOrder { get; }
    bool Has(string sceneName);
    /// <summary>Reads and checks the scene's files; may run on a worker thread, must not touch objects.</summary>
    object Prepare(string sceneName);
    /// <summary>Creates the scene's objects on the main thread (inside a batch: Awake runs after it returns).</summary>
    void Build(object prepared, Scene scene);
}

/// <summary>A background scene load: progress 0..1 and done when the new scene is active.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal Task<object>? Preparing;
    internal string SceneName = "";
    internal float ShownProgress;
    internal int FramesWaited;
    public bool isDone { get; internal set; }
    /// <summary>Why the scene could not be loaded (the message names the file), or null: the new scene is active.</summary>
    public string? error { get; internal set; }
    /// <summary>0 to 0.9 while the scene is read, 1 once it is active.</summary>
    public float progress => isDone ? 1f : ShownProgress;
    public bool allowSceneActivation { get; set; } = true;
    public override bool keepWaiting => !isDone;
    public event Action<AsyncOperation>? completed;
    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}

public static class SceneManager
{
    static Scene? _active;
    static Scene? _loading;
    static Scene _persistent = new("DontDestroyOnLoad", -1);
    static string? _pendingName;
    static readonly List<AsyncOperation> Async = new();

    public static ISceneProvider? Provider { get; set; }

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    /// <summary>
    /// A load that was asked for did not happen (scene name, why): the scene that was active stays, or is
    /// loaded again when the new one broke while it was being built. The game tells the player.
    /// </summary>
    public static event Action<string, string>? sceneLoadFailed;

    internal static Scene? ActiveSceneInternal => _active;
    internal static Scene SceneForNewObjects => _loading ?? _active ?? (_active = new Scene("Untitled", -1) { isLoaded = true });
    internal static Scene PersistentScene => _persistent;

    public static Scene GetActiveScene() => SceneForNewObjects;
    public static int sceneCountInBuildSettings => Provider?.BuildOrder.Count ?? 0;

    public static string? SceneNameByBuildIndex(int index)
    {
        var order = Provider?.BuildOrder;
        return order != null && index >= 0 && index < order.Count ? order[index] : null;
    }

    /// <summary>Switches scene at the end of this frame.</summary>
    public static void LoadScene(string sceneName)
    {
        if (!Check(sceneName)) return;
        _pendingName = sceneName;
    }

    public static void LoadScene(int buildIndex)
    {
        var name = SceneNameByBuildIndex(buildIndex);
        if (name == null) { Log.Error($"no scene at build index {buildIndex}"); return; }
        LoadScene(name);
    }

    /// <summary>Reads the scene in the background; it becomes active at the end of the frame in which reading finished.</summary>
    /// <summary>
    /// In exact runs a background load takes this many frames and then waits for the reading to finish, so the
    /// new scene becomes active at a frame that depends only on when the load was asked for; the progress bar
    /// still moves through its steps meanwhile.
    /// </summary>
    public const int ExactLoadFrames = 10;

    /// <summary>
    /// Replaces the frame count of exact runs: asked once per frame whether the waiting load switches scenes
    /// at the end of this one (a replay switches where the recorded run did). Null: <see cref="ExactLoadFrames"/>.
    /// </summary>
    public static Func<bool>? ExactActivation { get; set; }

    public static AsyncOperation LoadSceneAsync(string sceneName)
    {
        var op = new AsyncOperation { SceneName = sceneName };
        if (!Check(sceneName))
        {
            op.error = Provider == null ? "no scene provider" : $"no scene '{sceneName}'";
            op.Complete();
            return op;
        }
        var provider = Provider!;
        op.Preparing = Task.Run(() => provider.Prepare(sceneName));
        Async.Add(op);
        return op;
    }

    static bool Check(string sceneName)
    {
        if (Provider == null) { Log.Error($"cannot load scene '{sceneName}': no scene provider"); return false; }
        if (!Provider.Has(sceneName)) { Log.Error($"cannot load scene '{sceneName}': no such scene"); return false; }
        return true;
    }

    /// <summary>Loads a scene right now (host start-up and tests).</summary>
    public static void LoadSceneImmediate(string sceneName)
    {
        if (!Check(sceneName)) throw new InvalidOperationException($"no scene '{sceneName}'");
        Activate(sceneName, Provider!.Prepare(sceneName));
    }

    internal static void ProcessPending()
    {
        for (int i = 0; i < Async.Count; i++)
        {
            var op = Async[i];
            var t = op.Preparing!;
            op.FramesWaited++;
            if (Engine.Deterministic)
            {
                if (ExactActivation is { } due ? !due() : op.FramesWaited < ExactLoadFrames)
                {
                    op.ShownProgress = Math.Min(0.85f, op.ShownProgress + (0.9f - op.ShownProgress) * 0.15f);
                    continue;
                }
                try { t.Wait(); } catch (AggregateException) { } // a failure is reported below
            }
            if (!t.IsCompleted)
            {
                // Reading has no natural measure; creep toward 0.9 so a progress bar moves.
                op.ShownProgress = Math.Min(0.85f, op.ShownProgress + (0.9f - op.ShownProgress) * 0.15f);
                continue;
            }
            op.ShownProgress = 0.9f;
            if (!op.allowSceneActivation) continue;
            Async.RemoveAt(i);
            InputTape.Recorder?.SceneActivated(); // the load ends in this frame, switched or failed
            // A failed load is the caller's to handle (close its loading page): it learns why, and the
            // scene it was in stays.
            op.error = t.IsFaulted ? Failed(op.SceneName, t.Exception?.InnerException?.Message ?? "reading failed") : TryActivate(op.SceneName, t.Result);
            op.Complete();
            return; // one scene change per frame
        }
        if (_pendingName != null)
        {
            var name = _pendingName;
            _pendingName = null;
            object prepared;
            try { prepared = Provider!.Prepare(name); }
            catch (Exception ex) { Failed(name, ex.Message); return; }
            TryActivate(name, prepared);
        }
    }

    /// <summary>
    /// Bad references are only found while a scene is built; they must not escape the frame loop. The old
    /// scene is gone by then, so the player is put back by loading it again. Returns the error, or null.
    /// </summary>
    static string? TryActivate(string sceneName, object prepared)
    {
        var previous = _active?.name;
        try { Activate(sceneName, prepared); return null; }
        catch (Exception ex)
        {
            var error = Failed(sceneName, ex.Message);
            if (previous != null && previous != sceneName && Provider!.Has(previous))
            {
                try { Activate(previous, Provider.Prepare(previous)); }
                catch (Exception again) { Log.Error($"cannot load scene '{previous}' again: {again.Message}"); }
            }
            return error;
        }
    }

    static string Failed(string sceneName, string message)
    {
        Log.Error($"cannot load scene '{sceneName}': {message}");
        try { sceneLoadFailed?.Invoke(sceneName, message); }
        catch (Exception ex) { Log.Error($"sceneLoadFailed: {ex.Message}"); }
        return message;
    }

    static void Activate(string sceneName, object prepared)
    {
        var old = _active;
        if (old != null)
        {
            Engine.UnloadSceneObjects(old);
            old.isLoaded = false;
            try { sceneUnloaded?.Invoke(old); } catch (Exception ex) { Log.Error($"sceneUnloaded: {ex.Message}"); }
        }
        var order = Provider!.BuildOrder;
        var idx = -1;
        for (int i = 0; i < order.Count; i++) if (order[i] == sceneName) { idx = i; break; }
        var scene = new Scene(sceneName, idx);
        _loading = scene;
        Engine.BeginBatch();
        try { Provider.Build(prepared, scene); }
        finally
        {
            _loading = null;
            _active = scene;
            scene.isLoaded = true;
            Engine.EndBatch();
        }
        try { sceneLoaded?.Invoke(scene); } catch (Exception ex) { Log.Error($"sceneLoaded: {ex.Message}"); }
    }

    [ResetStatics]
    internal static void Reset()
    {
        _active = null;
        _loading = null;
        _persistent = new Scene("DontDestroyOnLoad", -1);
        _pendingName = null;
        // A scene still being read must not go on filling shared caches (clips, materials) while the next run
        // (the next test) plays: that made what a frame allocates, and so the allocation checks, depend on timing.
        foreach (var op in Async)
        {
            try { op.Preparing?.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
        }
        Async.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
        ExactActivation = null;
        sceneLoadFailed = null;
    }
}
