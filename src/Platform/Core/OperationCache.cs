using System.Collections.Concurrent;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>
/// Operations named by string (timers, tween callbacks, button bindings) are resolved once per type and
/// name, and bound once per component instance, so a repeating timer costs no allocation per call.
/// </summary>
internal static class OperationCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> NoArg = new();
    static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> OneArg = new();

    public static MethodInfo? FindNoArg(Type type, string name) =>
        NoArg.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null) return m;
            }
            return null;
        });

    /// <summary>A one-parameter operation whose parameter accepts <paramref name="argType"/> (null: any single parameter).</summary>
    public static MethodInfo? FindOneArg(Type type, string name, Type? argType) =>
        OneArg.GetOrAdd((type, name, argType), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1) continue;
                    if (key.Item3 == null || ps[0].ParameterType.IsAssignableFrom(key.Item3) || IsNumeric(ps[0].ParameterType) && IsNumeric(key.Item3))
                        return m;
                }
            return null;
        });

    static bool IsNumeric(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    static void InvokeWithArgument(Component c, MethodInfo m, string name, object? arg)
    {
        var p = m.GetParameters()[0].ParameterType;
        object? value = arg;
        try
        {
            if (arg != null && p != arg.GetType() && arg is IConvertible)
                value = Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture);
            m.Invoke(c, new[] { value });
        }
        catch (Exception ex) { Engine.Report(c, name, ex); }
    }

    public static Action? Resolve(Component c, string name)
    {
        c.BoundOperations ??= new Dictionary<string, Action>();
        if (c.BoundOperations.TryGetValue(name, out var a)) return a;
        var m = FindNoArg(c.GetType(), name);
        if (m == null) return null;
        a = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
        c.BoundOperations[name] = a;
        return a;
    }

    /// <summary>
    /// Calls the named operation on the first component of <paramref name="target"/> that has it (with
    /// the argument when one is given and the operation takes one). Returns false when none has it.
    /// </summary>
    public static bool Send(GameObject target, string name, object? arg, bool hasArg)
    {
        foreach (var c in target.ComponentsUnsafe)
        {
            if (c.Destroyed) continue;
            if (hasArg)
            {
                var m = FindOneArg(c.GetType(), name, arg?.GetType());
                if (m != null)
                {
                    InvokeWithArgument(c, m, name, arg);
                    return true;
                }
            }
            var a = Resolve(c, name);
            if (a != null)
            {
                try { a(); } catch (Exception ex) { Engine.Report(c, name, ex); }
                return true;
            }
        }
        return false;
    }
}
