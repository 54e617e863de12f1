using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>Where a value was written, for messages: "content/x.json: Obj/Child: Type.field: ...".</summary>
internal readonly struct Where
{
    public readonly string File;
    public readonly string Path;
    public readonly string Field;
    public Where(string file, string path, string field) { File = file; Path = path; Field = field; }
    public ContentException Error(string message) =>
        new(Field.Length == 0 ? $"{File}: {Path}: {message}" : $"{File}: {Path}: {Field}: {message}");
}

/// <summary>Resolves object paths while a tree is being built.</summary>
internal interface IRefResolver
{
    GameObject? Resolve(GameObject owner, string path);
}

/// <summary>
/// A compiled field value. Constants are checked and converted once when a file is read; arrays, lists and
/// records are created afresh for every object that uses them, references are looked up when the tree exists.
/// </summary>
internal abstract class ValueNode
{
    public abstract object? Make(GameObject? owner, IRefResolver? refs, in Where where);
}

internal sealed class ConstNode : ValueNode
{
    public static readonly ConstNode Null = new(null);
    readonly object? _value;
    public ConstNode(object? value) { _value = value; }
    public override object? Make(GameObject? owner, IRefResolver? refs, in Where where) => _value;
}

internal sealed class ArrayNode : ValueNode
{
    readonly Type _element;
    readonly ValueNode[] _items;
    public ArrayNode(Type element, ValueNode[] items) { _element = element; _items = items; }
    public override object? Make(GameObject? owner, IRefResolver? refs, in Where where)
    {
        var arr = Array.CreateInstance(_element, _items.Length);
        for (int i = 0; i < _items.Length; i++) arr.SetValue(_items[i].Make(owner, refs, where), i);
        return arr;
    }
}

internal sealed class ListNode : ValueNode
{
    readonly Type _listType;
    readonly ValueNode[] _items;
    public ListNode(Type listType, ValueNode[] items) { _listType = listType; _items = items; }
    public override object? Make(GameObject? owner, IRefResolver? refs, in Where where)
    {
        var list = (IList)Activator.CreateInstance(_listType)!;
        for (int i = 0; i < _items.Length; i++) list.Add(_items[i].Make(owner, refs, where));
        return list;
    }
}

internal sealed class RecordNode : ValueNode
{
    readonly Type _type;
    readonly (ContentMember Member, ValueNode Value)[] _members;
    public RecordNode(Type type, (ContentMember, ValueNode)[] members) { _type = type; _members = members; }
    public override object? Make(GameObject? owner, IRefResolver? refs, in Where where)
    {
        var obj = Activator.CreateInstance(_type)!; // boxed for structs, so member writes stick
        foreach (var (m, v) in _members) m.Set(obj, v.Make(owner, refs, where));
        return obj;
    }
}

/// <summary>A GameObject, Transform or component reference by object path.</summary>
internal sealed class RefNode : ValueNode
{
    readonly Type _type;
    readonly string _path;
    public RefNode(Type type, string path) { _type = type; _path = path; }
    public override object? Make(GameObject? owner, IRefResolver? refs, in Where where)
    {
        if (owner == null || refs == null) throw where.Error("object references are not allowed here");
        var go = refs.Resolve(owner, _path) ?? throw where.Error($"no object at '{_path}'");
        if (_type == typeof(GameObject)) return go;
        if (_type == typeof(Transform)) return go.transform;
        return go.GetComponent(_type) ?? throw where.Error($"no {_type.Name} on '{_path}'");
    }
}

/// <summary>Turns JSON into value nodes for a target type, checking kinds, enum names and asset names.</summary>
internal static class ValueCompiler
{
    public delegate Asset? AssetLookup(string name, Type type, out string? problem);

    public static ValueNode Compile(JsonElement el, Type type, in Where where, AssetLookup? assets)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
            return el.ValueKind == JsonValueKind.Null ? ConstNode.Null : Compile(el, under, where, assets);

        if (el.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw where.Error($"null is not a {Describe(type)}");
            return ConstNode.Null;
        }

        if (type == typeof(string))
            return el.ValueKind == JsonValueKind.String ? new ConstNode(el.GetString()) : throw Kind(where, "a string", el);
        if (type == typeof(bool))
            return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstNode(el.GetBoolean()) : throw Kind(where, "true or false", el);
        if (type.IsEnum) return new ConstNode(Enum(el, type, where));
        if (IsNumber(type)) return new ConstNode(Number(el, type, where));
        if (type == typeof(Vector2)) { var f = Floats(el, 2, 2, where); return new ConstNode(new Vector2(f[0], f[1])); }
        if (type == typeof(Vector3)) { var f = Floats(el, 3, 3, where); return new ConstNode(new Vector3(f[0], f[1], f[2])); }
        if (type == typeof(Vector4)) { var f = Floats(el, 4, 4, where); return new ConstNode(new Vector4(f[0], f[1], f[2], f[3])); }
        if (type == typeof(Quaternion)) { var f = Floats(el, 3, 3, where); return new ConstNode(MathUtil.FromEuler(f[0], f[1], f[2])); }
        if (type == typeof(Color)) return new ConstNode(ParseColor(el, where));

        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (el.ValueKind != JsonValueKind.String) throw Kind(where, "an object path", el);
            var p = el.GetString()!;
            if (p.Length == 0) throw where.Error("empty object path");
            return new RefNode(type, p);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (el.ValueKind != JsonValueKind.String) throw Kind(where, $"the name of a {type.Name}", el);
            var name = el.GetString()!;
            if (assets == null) throw where.Error("assets cannot be used here");
            var a = assets(name, type, out var problem);
            return a != null ? new ConstNode(a) : throw where.Error(problem ?? $"no {type.Name} '{name}'");
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            return new ArrayNode(et, Items(el, et, where, assets));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListNode(type, Items(el, type.GetGenericArguments()[0], where, assets));

        if (!type.IsAbstract && !type.IsInterface && type != typeof(object) && !typeof(Delegate).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            if (el.ValueKind != JsonValueKind.Object) throw Kind(where, $"an object ({type.Name})", el);
            var members = new List<(ContentMember, ValueNode)>();
            foreach (var prop in el.EnumerateObject())
            {
                var m = ContentMember.Find(type, prop.Name);
                var sub = new Where(where.File, where.Path, where.Field + "." + prop.Name);
                if (m == null) throw sub.Error($"unknown field of {type.Name}");
                members.Add((m, Compile(prop.Value, m.Type, sub, assets)));
            }
            return new RecordNode(type, members.ToArray());
        }
        throw where.Error($"fields of type {type.Name} cannot be set from content");
    }

    static ValueNode[] Items(JsonElement el, Type et, in Where where, AssetLookup? assets)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Kind(where, "an array", el);
        var items = new ValueNode[el.GetArrayLength()];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var sub = new Where(where.File, where.Path, $"{where.Field}[{i}]");
            items[i++] = Compile(item, et, sub, assets);
        }
        return items;
    }

    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    static object Number(JsonElement el, Type t, in Where where)
    {
        if (el.ValueKind != JsonValueKind.Number) throw Kind(where, t == typeof(float) || t == typeof(double) || t == typeof(decimal) ? "a number" : "an integer", el);
        if (t == typeof(float)) return (float)el.GetDouble();
        if (t == typeof(double)) return el.GetDouble();
        if (t == typeof(decimal)) return el.GetDecimal();
        if (!el.TryGetInt64(out var l))
        {
            if (el.TryGetUInt64(out var u) && t == typeof(ulong)) return u;
            throw where.Error($"expected an integer, got {el.GetRawText()}");
        }
        try { return Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw where.Error($"{l} is out of range for {Describe(t)}"); }
    }

    static object Enum(JsonElement el, Type t, in Where where)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var n)) return System.Enum.ToObject(t, n);
        if (el.ValueKind != JsonValueKind.String) throw Kind(where, $"a {t.Name} name", el);
        var s = el.GetString()!;
        if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-'
            && (System.Enum.TryParse(t, s, false, out var v) || System.Enum.TryParse(t, s, true, out v)))
            return v!;
        throw where.Error($"'{s}' is not a {t.Name} (one of {string.Join(", ", System.Enum.GetNames(t))})");
    }

    static float[] Floats(JsonElement el, int min, int max, in Where where)
    {
        var what = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (el.ValueKind != JsonValueKind.Array) throw Kind(where, what, el);
        int len = el.GetArrayLength();
        if (len < min || len > max) throw where.Error($"expected {what}, got {len}");
        var f = new float[len];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw where.Error($"expected {what}, got {item.GetRawText()} at [{i}]");
            f[i++] = (float)item.GetDouble();
        }
        return f;
    }

    public static Color ParseColor(JsonElement el, in Where where)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            return s.StartsWith('#') && Color.TryParseHex(s, out var c) ? c : throw where.Error($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var f = Floats(el, 3, 4, where);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    static ContentException Kind(in Where where, string expected, JsonElement el)
    {
        var raw = el.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return where.Error($"expected {expected}, got {raw}");
    }

    static string Describe(Type t) => t.Name switch
    {
        "Int32" => "int", "Single" => "float", "Double" => "double", "Int64" => "long", "Boolean" => "bool",
        _ => t.Name,
    };
}
