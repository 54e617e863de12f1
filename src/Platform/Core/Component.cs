using System.Collections;

namespace Rollcourse.Platform;

/// <summary>
/// Base of every behaviour and every engine-side part of an object (renderers, colliders, UI). The engine
/// calls the lifecycle methods a type overrides, and only those, in this order per frame: Start (once,
/// before the first Update), FixedUpdate and the physics callbacks per 0.02 s step of scaled time, Update,
/// timers, waiting routines, tweens, LateUpdate, end-of-frame routines, deferred destroys.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;     // OnEnable delivered and OnDisable not yet
    internal bool Destroyed;
    internal bool StartQueued;
    internal ComponentHooks Hooks = null!;
    internal Dictionary<string, Action>? BoundOperations;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Disabled components get no Update and no physics callbacks; the engine sends OnDisable/OnEnable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.ComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !Destroyed && gameObject.activeInHierarchy;
    public bool IsDestroyed => Destroyed;
    public bool CompareTag(string t) => gameObject.tag == t;

    // Lifecycle. Overridden methods are detected once per type; unused ones cost nothing.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called by the content loader and by Instantiate after fields are set, before Awake.</summary>
    protected internal virtual void OnAfterLoad() { }

    // Object helpers.
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public static GameObject Instantiate(GameObject template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? component, float delay = 0f) => GameObject.Destroy(component, delay);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);

    // Timers by operation name.

    /// <summary>Runs the operation called <paramref name="operation"/> of this component once after
    /// <paramref name="delay"/> seconds of game time (0: next frame).</summary>
    public void Invoke(string operation, float delay) => Timers.Schedule(this, operation, delay, -1f);

    /// <summary>Runs the operation first after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float period) =>
        Timers.Schedule(this, operation, delay, period <= 0f ? Time.FixedDeltaTime : period);

    /// <summary>Cancels every pending call of that operation on this component.</summary>
    public void CancelInvoke(string operation) => Timers.Cancel(this, operation);
    public void CancelInvoke() => Timers.Cancel(this, null);
    public bool IsInvoking(string operation) => Timers.IsPending(this, operation);

    /// <summary>Looks up a public or private parameterless operation of this component by name; cached per instance.</summary>
    public Action? ResolveOperation(string operation) => Operations.Bind(this, operation);

    // Waiting routines.
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {(gameObject == null ? "?" : gameObject.transform.Path)}";
}
