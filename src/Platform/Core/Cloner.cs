/*
 * Copies a game object with its children and components in two passes that share one map from each
 * original to its copy. Clone opens an engine batch, CloneTree builds the objects and fills the
 * map, and only then does CopyFields run over each mapped component, because a field may point at
 * an object created later in the walk. Remap decides for each value whether it is replaced, copied
 * or shared, and recurses through arrays, lists and records.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>
/// Deep clone of an object subtree. Every instance field of every component is copied except those
/// marked [NonSerialized] (run-time state such as physics handles); references to objects, transforms
/// and components inside the subtree are remapped to their clones, references outside it are kept,
/// and arrays and lists are copied so a clone never shares a list with its template.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Keys are compared by reference, so a type that overrides Equals cannot make two
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Engine.BeginBatch();
        GameObject root;
        try
        {
            root = CloneTree(template, parent, map);
            root.name = template.name + "(Clone)";
            // Set after CloneTree, which has already copied the template's local placement; null
            // leaves that placement as it is.
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            foreach (var pair in map)
                if (pair.Key is Component src && pair.Value is Component dst) CopyFields(src, dst, map);
        }
        finally
        {
            Engine.EndBatch();
        }
        return root;
    }

    static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var scene = parent?.gameObject.scene ?? Engine.ActiveSceneForNewObjects;
        var dst = new GameObject(src.name, scene) { layer = src.layer };
        dst.tag = src.tag;
        map[src] = dst;
        map[src.transform] = dst.transform;
        if (!src.activeSelf) dst.SetActive(false);
        if (parent != null) dst.transform.SetParent(parent, false);
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.CopyLocalRotation(src.transform);
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src.ComponentsUnsafe)
        {
            // A destroyed component gets no map entry, so a copied field that points at it keeps
            // the original reference.
            if (c.Destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            map[c] = copy;
            dst.AddComponent(copy);
            // The enabled flag lives in Component, whose fields FieldsOf leaves out, so it is
            // carried over here.
            if (!c.enabled) copy.enabled = false;
        }
        foreach (var child in src.transform.Children)
            CloneTree(child.gameObject, dst.transform, map);
        return dst;
    }

    /// <summary>
    /// Walks from the concrete type up to, but not including, Component. DeclaredOnly at each level
    /// is needed because reflection does not return a base class's private fields from a derived
    /// type. Readonly fields are skipped and keep what the constructor gave them. The cached array
    /// itself is handed out, so callers must not change it.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly) list.Add(f);
        return list.ToArray();
    });

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    /// <summary>
    /// Copies of arrays, lists and records are not entered in the map, so two fields that hold the
    /// same list end up with separate copies.
    /// </summary>
    static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            // Matches the exact generic List type; a subclass or a dictionary goes to the default
            // case instead.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return IsPlainRecord(value.GetType()) ? CopyRecord(value, map) : value;
        }
    }

    // Plain [Serializable] records of our own (a button's click bindings) are copied, not shared, so that
    // object references inside them are remapped into the clone like a component's own fields.
    static bool IsPlainRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Asset).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && t.Assembly.GetName().Name is { } n && n.StartsWith("Rollcourse", StringComparison.Ordinal);

    static object CopyRecord(object value, Dictionary<object, object> map)
    {
        var t = value.GetType();
        // Without a public parameterless constructor the record is created with no constructor or
        // initialiser run, so its readonly fields stay at their defaults. Holding the copy as
        // object lets SetValue fill a boxed struct in place.
        var copy = t.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(t)! : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
        foreach (var f in RecordFields(t)) f.SetValue(copy, Remap(f.GetValue(value), map));
        return copy;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFieldCache = new();

    static FieldInfo[] RecordFields(Type t) => RecordFieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly) list.Add(f);
        return list.ToArray();
    });
}
