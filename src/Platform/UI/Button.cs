using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>
/// One entry of a click or value-changed list: an operation of <see cref="target"/>'s components by name,
/// with an optional argument written as text (see <see cref="Operations.TryConvert"/>). Bindings from content
/// are resolved when the content loads; code adds listeners instead (see <see cref="UiEvents"/>).
/// </summary>
[Serializable]
public sealed class ButtonBinding : IOperationBinding
{
    public GameObject? target;
    [OperationName(nameof(target), ArgumentField = nameof(argument))]
    public string operation = "";
    public string? argument;

    [NonSerialized] internal Delegate? listener;
    [NonSerialized] Component? _component;
    [NonSerialized] MethodInfo? _method;
    [NonSerialized] object? _argument;
    [NonSerialized] bool _reported;

    public ButtonBinding() { }
    public ButtonBinding(GameObject? target, string operation, string? argument = null)
    {
        this.target = target;
        this.operation = operation;
        this.argument = argument;
    }

    internal bool IsListener => listener != null;

    void IOperationBinding.Bound(Component receiver, MethodInfo method, object? argument)
    {
        _component = receiver;
        _method = method;
        _argument = argument;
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
        if (target == null)
        {
            Problem(owner, "no target object");
            return;
        }
        // The text argument is fixed, so what the load chose holds while its component lives; a control's
        // value can change type between calls only in code, so it is chosen per call.
        var kind = argument != null ? ArgumentKind.Text : dynamicArg != null ? ArgumentKind.Value : ArgumentKind.None;
        if (kind != ArgumentKind.Value && _component != null && !_component.Destroyed && _component.gameObject == target)
        {
            Operations.Call(_component, _method!, operation, _argument);
            return;
        }
        var receiver = Operations.Receiver(target, operation, kind, argument ?? dynamicArg, out var method, out var converted, out var problem);
        if (receiver == null)
        {
            Problem(owner, problem!);
            return;
        }
        if (kind != ArgumentKind.Value) ((IOperationBinding)this).Bound(receiver, method!, converted);
        Operations.Call(receiver, method!, operation, converted);
    }

    void Problem(Component owner, string problem)
    {
        if (!_reported) Log.Error($"{owner.transform.Path}: {owner.GetType().Name} binding: {problem}");
        _reported = true;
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
