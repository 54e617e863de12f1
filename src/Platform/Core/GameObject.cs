/*
 * Represents one node of the scene: its components, its Transform and its own and inherited
 * visibility. Parent and child links live in the Transform, so searches walk down through
 * transform.Children and up through transform.parent. Anything with wider effect is handed on:
 * Engine registers objects, hears of new components, refreshes visibility and carries out
 * destruction, while Cloner copies and Operations calls methods by name. The component lookups
 * here skip entries marked Destroyed.
 */
using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>A named, tagged object in the scene hierarchy with a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Stored result of the object's own flag combined with its ancestors'. Changing _activeSelf or
    /// the parent doesn't update it directly; both go through Engine.RefreshActive.
    /// </summary>
    bool _activeInHierarchy;
    string _tag = "Untagged";

    public string name;
    public int layer;
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    internal bool SurvivesSceneChange;
    internal int SerialId;

    public GameObject(string name = "GameObject") : this(name, Engine.ActiveSceneForNewObjects) { }

    /// <summary>
    /// Registration comes last, so Engine receives an object whose name, transform and scene are
    /// already set.
    /// </summary>
    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        transform = new Transform(this);
        this.scene = scene;
        _activeInHierarchy = true;
        Engine.Register(this);
    }

    public string tag
    {
        get => _tag;
        // Null falls back to "Untagged", so the stored tag is never null and CompareTag(null) is
        // false.
        set => _tag = value ?? "Untagged";
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool CompareTag(string t) => _tag == t;
    /// <summary>
    /// The live list, not a copy. Callers must check Destroyed themselves, and adding or removing a
    /// component during a foreach over it makes the loop throw.
    /// </summary>
    internal List<Component> ComponentsUnsafe => _components;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Shows or hides this object and its subtree. Hidden components get OnDisable and lose their waiting routines.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be stored before the refresh, because ComputeActiveInHierarchy reads it.
        _activeSelf = value;
        Engine.RefreshActive(this);
    }

    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;
    /// <summary>
    /// Reads only the direct parent's stored result, so a parent has to be refreshed before its
    /// children. With a hidden parent, a child whose own flag is true still yields false.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => _activeSelf && (transform.parent == null || transform.parent.gameObject._activeInHierarchy);

    internal void OnParentChanged() => Engine.RefreshActive(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // The owner and the hooks for the runtime type are filled in before the component is
        // listed and announced, so Engine.ComponentAdded gets one that is ready to use.
        c.gameObject = this;
        c.Hooks = ComponentHooks.For(c.GetType());
        _components.Add(c);
        Engine.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface, since the
    /// constraint only asks for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.Destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A hidden object ends the search for its whole subtree. Otherwise the order is depth
        // first: own components, then each child's subtree in turn.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is passed down the recursion, so parents' matches precede their children's and only
    /// the caller builds an array.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) into.Add(t);
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and, unlike the downward search, ignores whether objects
        // are active.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a named operation on the first component that has it, like a button binding does.</summary>
    public bool SendMessage(string operation) => Operations.Send(this, operation, ArgumentKind.None, null, out _);
    /// <summary>
    /// A null argument still counts as given. Passing 3 tries an int overload first, then one that
    /// 3 converts to, such as float, then the parameterless form.
    /// </summary>
    public bool SendMessage(string operation, object? argument) => Operations.Send(this, operation, ArgumentKind.Value, argument, out _);

    // Scene-wide lookups (active objects only, as a level designer expects).
    public static GameObject? Find(string nameOrPath) => Engine.FindByName(nameOrPath);
    public static GameObject? FindWithTag(string tag) => Engine.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Engine.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.FindAllByTag(tag);
    public static T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();

    /// <summary>Deep clone of <paramref name="template"/>'s current state; references inside the clone point into the clone.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) => Cloner.Clone(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(template, parent, position, rotation);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        // Copies the whole object that owns the component, not the component alone.
        var go = Cloner.Clone(templateComponent.gameObject, parent, null, null);
        return go.GetComponent<T>()!;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        Engine.QueueDestroy(obj, null, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.Destroyed) return;
        // Passing the component limits the request to it; the object overload passes null there.
        Engine.QueueDestroy(component.gameObject, component, delay);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Engine.DestroyNow(obj);
    }

    /// <summary>Keeps the object (a root) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Climbs to the root first, so naming a child keeps its entire tree; only the root carries
        // the flag.
        var root = obj.transform.root.gameObject;
        root.SurvivesSceneChange = true;
        Engine.MoveToPersistentScene(root);
    }

    public override string ToString() => transform.Path;
}
