using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>How an argument reaches an operation called by name.</summary>
public enum ArgumentKind
{
    /// <summary>No argument: the parameterless form is called.</summary>
    None,
    /// <summary>Text written in content ("3", "true", "Spanish"): parsed to the parameter's type; typed forms are tried before a string one.</summary>
    Text,
    /// <summary>A value from code or a control (a toggle's bool, a tween's float): the form taking its own type first.</summary>
    Value,
}

/// <summary>
/// The one way operations named by string are found, chosen and called: timers (Invoke, InvokeRepeating),
/// tween callbacks, button and control bindings, SendMessage and the content loader's checks all use it,
/// so a name that works in one place works in every other and converts its argument the same way.
/// An operation is a method of the component's own type or its bases below <see cref="Component"/>, with
/// no parameter or one. Lookups are cached per type and name; parameterless calls are bound once per component.
/// </summary>
public static class Operations
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The forms of one operation name on one type.</summary>
    internal sealed class Forms
    {
        public static readonly Forms Empty = new(null, Array.Empty<MethodInfo>());
        public readonly MethodInfo? None;
        /// <summary>One-parameter overloads, most derived type first, then in declaration order.</summary>
        public readonly MethodInfo[] One;
        public Forms(MethodInfo? none, MethodInfo[] one) { None = none; One = one; }
        public bool Exists => None != null || One.Length > 0;
    }

    static readonly ConcurrentDictionary<(Type, string), Forms> Cache = new();

    internal static Forms Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        MethodInfo? none = null;
        var one = new List<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var declared = new List<MethodInfo>();
            foreach (var m in t.GetMethods(Flags))
                if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) declared.Add(m);
            declared.Sort(static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var m in declared)
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (!ps[0].ParameterType.IsByRef && !one.Exists(o => o.GetParameters()[0].ParameterType == ps[0].ParameterType)) one.Add(m);
            }
        }
        return none == null && one.Count == 0 ? Forms.Empty : new Forms(none, one.ToArray());
    });

    /// <summary>True when components of <paramref name="type"/> have an operation called <paramref name="name"/>.</summary>
    public static bool Has(Type type, string name) => Find(type, name).Exists;

    /// <summary>
    /// Picks the form to call and the argument to give it: with an argument, the first one-parameter form
    /// it converts to (for text: typed forms before a string one; for a value: its own type first), else
    /// the parameterless form (the argument is not needed); without one, the parameterless form.
    /// </summary>
    internal static bool TryChoose(Forms forms, ArgumentKind kind, object? argument, out MethodInfo? method, out object? converted)
    {
        method = null;
        converted = null;
        if (kind != ArgumentKind.None)
        {
            if (kind == ArgumentKind.Value && argument != null)
                foreach (var m in forms.One)
                    if (m.GetParameters()[0].ParameterType == argument.GetType()) { method = m; converted = argument; return true; }
            MethodInfo? stringForm = null;
            foreach (var m in forms.One)
            {
                var p = m.GetParameters()[0].ParameterType;
                if (p == typeof(string) && kind == ArgumentKind.Text) { stringForm ??= m; continue; }
                if (TryConvert(argument, p, out converted)) { method = m; return true; }
            }
            if (stringForm != null) { method = stringForm; converted = argument; return true; }
        }
        if (forms.None != null) { method = forms.None; return true; }
        return false;
    }

    /// <summary>True when <paramref name="name"/> on <paramref name="type"/> can be called with <paramref name="argumentText"/> as written in content.</summary>
    public static bool TryConvertFor(Type type, string name, string argumentText) =>
        TryChoose(Find(type, name), ArgumentKind.Text, argumentText, out _, out _);

    /// <summary>Why <paramref name="name"/> cannot be called on <paramref name="type"/> with that argument; null when it can.</summary>
    internal static string? Problem(Type type, string name, ArgumentKind kind, object? argument)
    {
        var forms = Find(type, name);
        if (!forms.Exists) return $"{type.Name} has no operation '{name}'";
        if (TryChoose(forms, kind, argument, out _, out _)) return null;
        var takes = string.Join(" or ", forms.One.Select(m => Describe(m.GetParameters()[0].ParameterType)));
        return kind == ArgumentKind.None
            ? $"{type.Name}.{name} needs an argument ({takes})"
            : $"argument '{argument}' does not convert to {takes} for {type.Name}.{name}";
    }

    /// <summary>
    /// The component of <paramref name="target"/> that answers to <paramref name="name"/>: the first one whose
    /// type has the operation. Null (with the reason) when none has it or it cannot take the argument.
    /// </summary>
    internal static Component? Receiver(GameObject target, string name, ArgumentKind kind, object? argument, out MethodInfo? method, out object? converted, out string? problem)
    {
        method = null;
        converted = null;
        problem = null;
        foreach (var c in target.ComponentsUnsafe)
        {
            if (c.Destroyed) continue;
            var forms = Find(c.GetType(), name);
            if (!forms.Exists) continue;
            if (TryChoose(forms, kind, argument, out method, out converted)) return c;
            problem = Problem(c.GetType(), name, kind, argument);
            return null;
        }
        problem = $"no operation '{name}' on '{target.transform.Path}'";
        return null;
    }

    /// <summary>The parameterless form bound to <paramref name="c"/>, cached on the component; null when it has none.</summary>
    public static Action? Bind(Component c, string name)
    {
        c.BoundOperations ??= new Dictionary<string, Action>();
        if (c.BoundOperations.TryGetValue(name, out var a)) return a;
        var m = Find(c.GetType(), name).None;
        if (m == null) return null;
        a = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
        c.BoundOperations[name] = a;
        return a;
    }

    /// <summary>
    /// Calls <paramref name="name"/> on the first component of <paramref name="target"/> that has it.
    /// Failures inside the operation are reported, never thrown. False (with the reason) when nothing could be called.
    /// </summary>
    public static bool Send(GameObject target, string name, ArgumentKind kind, object? argument, out string? problem)
    {
        if (kind == ArgumentKind.None)
        {
            // The common case (completion-chained movers fire one every leg) allocates nothing.
            var comps = target.ComponentsUnsafe;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed || !Find(c.GetType(), name).Exists) continue;
                var a = Bind(c, name);
                if (a == null) { problem = Problem(c.GetType(), name, kind, null); return false; }
                problem = null;
                Engine.Guard(c, name, a);
                return true;
            }
        }
        var receiver = Receiver(target, name, kind, argument, out var method, out var converted, out problem);
        if (receiver == null) return false;
        Call(receiver, method!, name, converted);
        return true;
    }

    internal static void Call(Component c, MethodInfo method, string name, object? argument)
    {
        try { method.Invoke(c, method.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { argument }); }
        catch (TargetInvocationException ex) { Engine.Report(c, name, ex.InnerException ?? ex); }
        catch (Exception ex) { Engine.Report(c, name, ex); }
    }

    /// <summary>
    /// The one argument conversion. Text parses to numbers, booleans ("true", "1"), enumerations by name and
    /// strings; numbers convert between the numeric types (finite values only); an integer gives a defined
    /// enumeration value; anything already of the type passes unchanged.
    /// </summary>
    public static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (value == null) return true;
            type = under;
        }
        if (value == null) return !type.IsValueType;
        if (type.IsInstanceOfType(value)) { result = value; return true; }
        var inv = CultureInfo.InvariantCulture;
        if (value is string text)
        {
            if (type == typeof(int)) { var ok = int.TryParse(text, NumberStyles.Integer, inv, out var v); result = v; return ok; }
            if (type == typeof(long)) { var ok = long.TryParse(text, NumberStyles.Integer, inv, out var v); result = v; return ok; }
            if (type == typeof(float)) { var ok = float.TryParse(text, NumberStyles.Float, inv, out var v) && float.IsFinite(v); result = v; return ok; }
            if (type == typeof(double)) { var ok = double.TryParse(text, NumberStyles.Float, inv, out var v) && double.IsFinite(v); result = v; return ok; }
            if (type == typeof(bool))
            {
                if (text == "1") { result = true; return true; }
                if (text == "0") { result = false; return true; }
                var ok = bool.TryParse(text, out var v); result = v; return ok;
            }
            if (type.IsEnum && text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(type, text, false, out var e))
            {
                result = e;
                return true;
            }
            return false;
        }
        if (IsNumber(value.GetType()))
        {
            double d = Convert.ToDouble(value, inv);
            if (!double.IsFinite(d)) return false;
            if (type == typeof(float) || type == typeof(double)) { result = Convert.ChangeType(value, type, inv); return true; }
            if (type == typeof(int) || type == typeof(long))
            {
                if (d != Math.Floor(d) || d < (type == typeof(int) ? int.MinValue : long.MinValue) || d > (type == typeof(int) ? int.MaxValue : long.MaxValue)) return false;
                result = Convert.ChangeType(value, type, inv);
                return true;
            }
            if (type.IsEnum && d == Math.Floor(d) && Enum.IsDefined(type, Convert.ChangeType((long)d, Enum.GetUnderlyingType(type), inv)))
            {
                result = Enum.ToObject(type, (long)d);
                return true;
            }
        }
        return false;
    }

    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    static string Describe(Type t) => t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(double) ? "double"
        : t == typeof(long) ? "long" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t.Name;
}
