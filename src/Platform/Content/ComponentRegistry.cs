using System.Collections.Concurrent;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>
/// Component and asset types by simple name, as content files write them. Every non-abstract
/// <see cref="Component"/> and <see cref="Asset"/> subclass of the loaded Rollcourse assemblies is known;
/// hosts register the game assembly explicitly so it is scanned even before anything else touched it.
/// </summary>
public static class ComponentRegistry
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> Components = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> Assets = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Scanned = new();
    static string[]? _names;

    /// <summary>Adds the component and asset types of <paramref name="assembly"/>; two types with one simple name are an error.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate) Scan(assembly);
    }

    /// <summary>Every component type name, sorted (for the components command).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                ScanLoaded();
                if (_names == null)
                {
                    var list = new List<string>(Components.Keys);
                    list.Sort(StringComparer.Ordinal);
                    _names = list.ToArray();
                }
                return _names;
            }
        }
    }

    /// <summary>Every asset type name, sorted.</summary>
    public static IReadOnlyList<string> AssetNames
    {
        get
        {
            lock (Gate)
            {
                ScanLoaded();
                var list = new List<string>(Assets.Keys);
                list.Sort(StringComparer.Ordinal);
                return list;
            }
        }
    }

    public static Type? FindComponent(string name) => Find(Components, name);
    public static Type? FindAsset(string name) => Find(Assets, name);

    static Type? Find(Dictionary<string, Type> map, string name)
    {
        lock (Gate)
        {
            if (map.TryGetValue(name, out var t)) return t;
            // A type may live in an assembly that was loaded after the last scan.
            ScanLoaded();
            return map.TryGetValue(name, out t) ? t : null;
        }
    }

    static void ScanLoaded()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var n = asm.GetName().Name;
            if (n != null && n.StartsWith("Rollcourse", StringComparison.Ordinal)) Scan(asm);
        }
    }

    static void Scan(Assembly asm)
    {
        if (!Scanned.Add(asm)) return;
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
        foreach (var t in types)
        {
            // Only types a content file could sensibly name: public ones (tests keep private helpers of the same name).
            if (t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters || !t.IsVisible) continue;
            Dictionary<string, Type>? map = typeof(Component).IsAssignableFrom(t) ? Components
                : typeof(Asset).IsAssignableFrom(t) ? Assets : null;
            if (map == null || t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (map.TryGetValue(t.Name, out var other) && other != t)
                throw new ContentException($"two {(map == Components ? "component" : "asset")} types are called '{t.Name}': {other.FullName} and {t.FullName}");
            map[t.Name] = t;
        }
        _names = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        // Types never change within a process; the registry survives resets on purpose.
    }
}

/// <summary>A settable public field or property of a component, asset or plain record, as content names it.</summary>
internal sealed class ContentMember
{
    public readonly string Name;
    public readonly Type Type;
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    ContentMember(FieldInfo f) { Name = f.Name; Type = f.FieldType; _field = f; }
    ContentMember(PropertyInfo p) { Name = p.Name; Type = p.PropertyType; _property = p; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public T? Attribute<T>() where T : Attribute =>
        _field != null ? _field.GetCustomAttribute<T>(true) : _property!.GetCustomAttribute<T>(true);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> Cache = new();

    public static Dictionary<string, ContentMember> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Run-time state is not copied by clones, so content must not set it either.
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), true)) continue;
            map.TryAdd(f.Name, new ContentMember(f));
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true }) continue;
            map.TryAdd(p.Name, new ContentMember(p));
        }
        return map;
    });

    /// <summary>Exact name first, then a unique case-insensitive match.</summary>
    public static ContentMember? Find(Type type, string name)
    {
        var map = Of(type);
        if (map.TryGetValue(name, out var m)) return m;
        ContentMember? found = null;
        foreach (var pair in map)
        {
            if (!string.Equals(pair.Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found != null) return null;
            found = pair.Value;
        }
        return found;
    }
}
