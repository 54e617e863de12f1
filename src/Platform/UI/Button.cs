using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>
/// One entry of a click or value-changed list: an operation of <see cref="target"/>'s components by name,
/// with an optional argument written as text and converted to the operation's parameter type (int,
/// float, bool, string, or an enumeration by name). Code adds listeners instead (see <see cref="UiEvents"/>).
/// </summary>
[Serializable]
public sealed class ButtonBinding
{
    public GameObject? target;
    public string operation = "";
    public string? argument;

    [NonSerialized] internal Delegate? listener;
    [NonSerialized] Component? _component;
    [NonSerialized] MethodInfo? _method;
    [NonSerialized] object?[]? _staticArgs;
    [NonSerialized] bool _dynamic;
    [NonSerialized] bool _reported;
    [NonSerialized] bool _resolvedWithValue;

    public ButtonBinding() { }
    public ButtonBinding(GameObject? target, string operation, string? argument = null)
    {
        this.target = target;
        this.operation = operation;
        this.argument = argument;
    }

    internal bool IsListener => listener != null;

    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    static MethodInfo[] MethodsNamed(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        var list = new List<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1) list.Add(m);
        return list.ToArray();
    });

    /// <summary>Converts argument text to a parameter type; false when it does not parse.</summary>
    public static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int)) { var ok = int.TryParse(text, NumberStyles.Integer, inv, out var v); value = v; return ok; }
        if (type == typeof(float)) { var ok = float.TryParse(text, NumberStyles.Float, inv, out var v); value = v; return ok; }
        if (type == typeof(double)) { var ok = double.TryParse(text, NumberStyles.Float, inv, out var v); value = v; return ok; }
        if (type == typeof(long)) { var ok = long.TryParse(text, NumberStyles.Integer, inv, out var v); value = v; return ok; }
        if (type == typeof(bool))
        {
            if (text == "1") { value = true; return true; }
            if (text == "0") { value = false; return true; }
            var ok = bool.TryParse(text, out var v); value = v; return ok;
        }
        if (type.IsEnum && Enum.TryParse(type, text, false, out var e)) { value = e; return true; }
        return false;
    }

    static bool Convertible(Type from, Type to) =>
        to.IsAssignableFrom(from) || (from == typeof(int) || from == typeof(float)) && (to == typeof(int) || to == typeof(float) || to == typeof(double));

    bool Resolve(Type? dynamicType, out string? problem)
    {
        problem = null;
        _component = null; _method = null; _staticArgs = null; _dynamic = false;
        if (target == null) { problem = "no target object"; return false; }
        foreach (var c in target.ComponentsUnsafe)
        {
            if (c.Destroyed) continue;
            MethodInfo? none = null, one = null;
            foreach (var m in MethodsNamed(c.GetType(), operation))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else one ??= m;
            }
            if (none == null && one == null) continue;
            if (argument != null && one != null)
            {
                var pt = one.GetParameters()[0].ParameterType;
                if (!TryConvert(argument, pt, out var v)) { problem = $"argument '{argument}' is not a {pt.Name} for {c.GetType().Name}.{operation}"; return false; }
                _component = c; _method = one; _staticArgs = new[] { v };
                return true;
            }
            if (argument == null && dynamicType != null && one != null && Convertible(dynamicType, one.GetParameters()[0].ParameterType))
            {
                _component = c; _method = one; _dynamic = true; _staticArgs = new object?[1];
                return true;
            }
            if (none != null)
            {
                _component = c; _method = none; _staticArgs = Array.Empty<object>();
                return true;
            }
            problem = $"{c.GetType().Name}.{operation} needs an argument";
            return false;
        }
        problem = $"no operation '{operation}' on '{target.transform.Path}'";
        return false;
    }

    /// <summary>Runs the binding (<paramref name="dynamicArg"/>: the new value of a toggle or drop-down). Failures are logged, never thrown.</summary>
    public void Invoke(Component owner, object? dynamicArg = null)
    {
        if (listener != null)
        {
            try
            {
                switch (listener)
                {
                    case Action a: a(); break;
                    case Action<bool> ab when dynamicArg is bool b: ab(b); break;
                    case Action<int> ai when dynamicArg is int i: ai(i); break;
                    case Action<float> af when dynamicArg is float f: af(f); break;
                }
            }
            catch (Exception ex) { Engine.Report(owner, "listener", ex); }
            return;
        }
        if (_component == null || _component.Destroyed || _component.gameObject != target || _resolvedWithValue != (dynamicArg != null))
        {
            _resolvedWithValue = dynamicArg != null;
            if (!Resolve(dynamicArg?.GetType(), out var problem))
            {
                if (!_reported) Log.Error($"{owner.transform.Path}: {owner.GetType().Name} binding: {problem}");
                _reported = true;
                return;
            }
        }
        if (_dynamic)
        {
            var pt = _method!.GetParameters()[0].ParameterType;
            _staticArgs![0] = pt == dynamicArg!.GetType() ? dynamicArg : Convert.ChangeType(dynamicArg, pt, CultureInfo.InvariantCulture);
        }
        try { _method!.Invoke(_component, _staticArgs); }
        catch (Exception ex) { Engine.Report(_component!, operation, ex); }
    }

    public override string ToString() => listener != null ? "(listener)" : $"{target?.name}.{operation}({argument})";
}

/// <summary>Code-side listeners on click and value-changed lists, in the familiar engine style.</summary>
public static class UiEvents
{
    public static void AddListener(this List<ButtonBinding> list, Action call) => list.Add(new ButtonBinding { listener = call });
    public static void AddListener(this List<ButtonBinding> list, Action<bool> call) => list.Add(new ButtonBinding { listener = call });
    public static void AddListener(this List<ButtonBinding> list, Action<int> call) => list.Add(new ButtonBinding { listener = call });
    public static void AddListener(this List<ButtonBinding> list, Action<float> call) => list.Add(new ButtonBinding { listener = call });

    public static void RemoveListener(this List<ButtonBinding> list, Delegate call) =>
        list.RemoveAll(b => b.listener != null && b.listener.Equals(call));

    /// <summary>Removes the listeners added by code; bindings from content stay.</summary>
    public static void RemoveAllListeners(this List<ButtonBinding> list) => list.RemoveAll(static b => b.IsListener);

    /// <summary>Runs every entry in order on behalf of <paramref name="owner"/>.</summary>
    public static void Invoke(this List<ButtonBinding> list, Component owner, object? value = null)
    {
        // An entry may change the list (a handler that rebinds the button); run what was there at the start.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++) list[i].Invoke(owner, value);
    }

    /// <summary>True when the list runs <paramref name="operation"/> (with that exact argument text when one is given).</summary>
    public static bool Invokes(this List<ButtonBinding> list, string operation, string? argument)
    {
        foreach (var b in list)
            if (!b.IsListener && b.operation == operation && (argument == null || b.argument == argument)) return true;
        return false;
    }
}

/// <summary>
/// A clickable element: a press and release over it runs <see cref="onClick"/> in order. Shrinks and
/// darkens while held; looks greyed when not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public List<ButtonBinding> onClick = new();
    /// <summary>Graphic tinted by press and disabled states (null: the Image on this object).</summary>
    public Graphic? targetGraphic;
    public float pressedScale = 0.92f;
    public Color pressedTint = new(0.82f, 0.82f, 0.82f, 1f);
    public Color disabledTint = new(0.7f, 0.7f, 0.7f, 0.75f);

    [NonSerialized] internal bool Pressed;
    /// <summary>Lit by the keyboard's highlight (<see cref="KeyboardNavigation"/>): drawn a little larger.</summary>
    [NonSerialized] public bool Highlighted;
    public float highlightedScale = 1.1f;

    public bool IsInteractable() => interactable && isActiveAndEnabled && UiLayout.GroupsInteractable(gameObject);

    /// <summary>Colour multiplier for the target graphic right now.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledTint : Pressed ? pressedTint : Color.white;

    public Graphic? graphic => targetGraphic ?? gameObject.GetComponent<Image>();

    /// <summary>Runs the click list as a tap would (does nothing when not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke(this);
    }

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) Pressed = true; }
    public void OnPointerUp(PointerEventData e) => Pressed = false;
    public void OnPointerClick(PointerEventData e) => Press();

    protected internal override void OnDisable() => Pressed = Highlighted = false;

    internal static float PressScaleOf(GameObject go)
    {
        var comps = go.ComponentsUnsafe;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button { Pressed: true } b) return b.pressedScale;
            else if (comps[i] is Button { Highlighted: true } h && h.IsInteractable()) return h.highlightedScale;
        return 1f;
    }
}
