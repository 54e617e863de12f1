/*
 * Compiles JSON values into ValueNode trees and later makes real field values from them.
 * ValueCompiler.Compile picks a node by the target type, calling itself for array items and record
 * members, and checks all it can while the file is open. Make then runs for an owner object, and
 * only there are object references looked up, because the tree must exist first. A Where travels
 * along both stages so that errors name the file, object and field; the copies kept in nodes are
 * detached from the text. Errors that ContentProblems.Absorb accepts leave out one item or member,
 * and the rest is still compiled.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>Where a value was written, for messages: "content/x.json: Obj/Child: Type.field: ...", and the token's place.</summary>
internal readonly struct Where
{
    public readonly string File;
    public readonly string Path;
    public readonly string Field;
    public readonly TextPosition Position;
    /// <summary>The text being read, while it is (for the places of nested values); null afterwards.</summary>
    public readonly ContentText? Source;

    /// <summary>
    /// Without a Source, Sub and At cannot work out a nested place and keep this position.
    /// </summary>
    public Where(string file, string path, string field, TextPosition position = default)
    {
        File = file; Path = path; Field = field; Position = position; Source = null;
    }

    public Where(ContentText source, string path, string field, TextPosition position)
    {
        File = source.File; Path = path; Field = field; Position = position; Source = source;
    }

    /// <summary>A nested value: the field name extended, the place of <paramref name="el"/>.</summary>
    public Where Sub(string fieldSuffix, JsonElement el) =>
        Source != null ? new Where(Source, Path, Field + fieldSuffix, Source.PositionOf(el)) : new Where(File, Path, Field + fieldSuffix, Position);

    /// <summary>The same field, pointing at <paramref name="el"/>.</summary>
    public Where At(JsonElement el) => Source != null ? new Where(Source, Path, Field, Source.PositionOf(el)) : this;

    /// <summary>Without the text reference, to keep in compiled values that outlive the reading.</summary>
    public Where Detached() => new(File, Path, Field, Position);

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw where.Error(...)". An
    /// empty Field, used for errors about a whole object, is left out of the message.
    /// </summary>
    public ContentException Error(string message, ContentErrorCode code = ContentErrorCode.Invalid) =>
        new(Field.Length == 0 ? $"{File}: {Path}: {message}" : $"{File}: {Path}: {Field}: {message}", Position, code);
}

/// <summary>Resolves object paths while a tree is being built.</summary>
internal interface IRefResolver
{
    /// <summary>
    /// Returns null when no object has that path; RefNode turns this into an error.
    /// </summary>
    GameObject? Resolve(GameObject owner, string path);
}

/// <summary>
/// A compiled field value. Constants are checked and converted once when a file is read; arrays, lists and
/// records are created afresh for every object that uses them, references are looked up when the tree exists.
/// </summary>
internal abstract class ValueNode
{
    /// <summary>
    /// May run many times on one node, so it must not change the node. owner and refs may be null
    /// when there is no tree; a RefNode then throws. where is the place of the enclosing value.
    /// </summary>
    public abstract object? Make(GameObject? owner, IRefResolver? refs, in Where where);
}

/// <summary>
/// Make returns the same instance each time, so all users share it. That suits what Compile stores
/// here, such as strings, boxed numbers and assets, but a mutable array or list would be shared
/// between objects.
/// </summary>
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
        // Created with the exact element type, since a float[] field cannot take an object[].
        // Setting null stores the element's default, which for int? is null.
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
        // The untyped IList.Add throws on an item of the wrong type; Compile has already built
        // each item for the list's element type.
        var list = (IList)Activator.CreateInstance(_listType)!;
        for (int i = 0; i < _items.Length; i++) list.Add(_items[i].Make(owner, refs, where));
        return list;
    }
}

internal sealed class RecordNode : ValueNode
{
    readonly Type _type;
    readonly (ContentMember Member, ValueNode Value, Where Where)[] _members;
    readonly OperationField[] _operations;
    public RecordNode(Type type, (ContentMember, ValueNode, Where)[] members)
    {
        _type = type;
        _members = members;
        // Looked up once per node here rather than on every Make.
        _operations = OperationField.Of(type);
    }
    public override object? Make(GameObject? owner, IRefResolver? refs, in Where where)
    {
        // The constructor runs first, so members not named in the JSON keep the values it gives
        // them.
        var obj = Activator.CreateInstance(_type)!; // boxed for structs, so member writes stick
        // Members are set in file order, each with its own Where, so an error deeper down names
        // "Type.field.member" and not just the record.
        foreach (var (m, v, w) in _members) m.Set(obj, v.Make(owner, refs, w));
        // Operations named here are resolved now that the tree (and so the target) exists.
        if (refs != null)
            foreach (var op in _operations) op.Resolve(obj, WhereOf(op.Name, where));
        return obj;
    }

    /// <summary>
    /// Finds where the JSON wrote this member, so the error points there; a member the JSON does
    /// not name falls back to the place of the record.
    /// </summary>
    Where WhereOf(ContentMember member, in Where fallback)
    {
        foreach (var (m, _, w) in _members)
            if (m == member) return w;
        return fallback;
    }
}

/// <summary>A GameObject, Transform or component reference by object path.</summary>
internal sealed class RefNode : ValueNode
{
    readonly Type _type;
    readonly string _path;
    /// <summary>
    /// Kept because the Where given to Make may be that of an enclosing array; this one names the
    /// exact item, such as "Type.field[2]".
    /// </summary>
    readonly Where _where;
    public RefNode(Type type, string path, in Where where) { _type = type; _path = path; _where = where.Detached(); }
    public override object? Make(GameObject? owner, IRefResolver? refs, in Where where)
    {
        if (owner == null || refs == null) throw _where.Error("object references are not allowed here", ContentErrorCode.BadReference);
        var go = refs.Resolve(owner, _path) ?? throw _where.Error($"no object at '{_path}'", ContentErrorCode.BadReference);
        if (_type == typeof(GameObject)) return go;
        if (_type == typeof(Transform)) return go.transform;
        // The object exists but may lack the component, which gets its own message, apart from "no
        // object at".
        return go.GetComponent(_type) ?? throw _where.Error($"no {_type.Name} on '{_path}'", ContentErrorCode.BadReference);
    }
}

/// <summary>Turns JSON into value nodes for a target type, checking kinds, ranges, enum values and asset names.</summary>
internal static class ValueCompiler
{
    /// <summary>
    /// Returns null on failure. problem may then explain why; if it is null too, Compile words the
    /// message itself.
    /// </summary>
    public delegate Asset? AssetLookup(string name, Type type, out string? problem);

    /// <param name="where">Names the field and points at <paramref name="el"/>.</param>
    /// <param name="range">The field's declared range for numbers (each number of a vector), if any.</param>
    /// <param name="choice">The field's set of allowed names for strings, if any.</param>
    public static ValueNode Compile(JsonElement el, Type type, in Where where, AssetLookup? assets, ContentRangeAttribute? range = null, ContentChoiceAttribute? choice = null)
    {
        // Nullable types are unwrapped before the null test below, so null is accepted for int?
        // and refused for int.
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
            return el.ValueKind == JsonValueKind.Null ? ConstNode.Null : Compile(el, under, where, assets, range, choice);

        if (el.ValueKind == JsonValueKind.Null)
        {
            // Reference types, such as strings, lists and object references, accept null and skip
            // the checks that follow, including choice.
            if (type.IsValueType) throw where.Error($"null is not a {Describe(type)}", ContentErrorCode.WrongKind);
            return ConstNode.Null;
        }

        if (type == typeof(string))
        {
            if (el.ValueKind != JsonValueKind.String) throw Kind(where, "a string", el);
            var text = el.GetString()!;
            if (choice?.Problem(text) is { } wrong) throw where.Error(wrong, ContentErrorCode.UnknownEnumValue);
            return new ConstNode(text);
        }
        if (type == typeof(bool))
            return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstNode(el.GetBoolean()) : throw Kind(where, "true or false", el);
        if (type.IsEnum) return new ConstNode(Enum(el, type, where));
        if (IsNumber(type)) return new ConstNode(Number(el, type, where, range));
        // A declared range applies to each number by itself, not to the length of the vector.
        if (type == typeof(Vector2)) { var f = Floats(el, 2, 2, where, range); return new ConstNode(new Vector2(f[0], f[1])); }
        if (type == typeof(Vector3)) { var f = Floats(el, 3, 3, where, range); return new ConstNode(new Vector3(f[0], f[1], f[2])); }
        if (type == typeof(Vector4)) { var f = Floats(el, 4, 4, where, range); return new ConstNode(new Vector4(f[0], f[1], f[2], f[3])); }
        // Written as three Euler angles, not as four components; a range checks the angles as
        // written.
        if (type == typeof(Quaternion)) { var f = Floats(el, 3, 3, where, range); return new ConstNode(MathUtil.FromEuler(f[0], f[1], f[2])); }
        if (type == typeof(Color)) return new ConstNode(ParseColor(el, where));

        // Must come before the record case: a component class with a public parameterless
        // constructor would pass that test too and be created loose instead of looked up.
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (el.ValueKind != JsonValueKind.String) throw Kind(where, "an object path", el);
            var p = el.GetString()!;
            if (p.Length == 0) throw where.Error("empty object path", ContentErrorCode.BadReference);
            // The path cannot be checked yet, since the objects do not exist; a wrong one shows up
            // in Make.
            return new RefNode(type, p, where);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (el.ValueKind != JsonValueKind.String) throw Kind(where, $"the name of a {type.Name}", el);
            var name = el.GetString()!;
            if (assets == null) throw where.Error("assets cannot be used here", ContentErrorCode.UnknownAsset);
            // Looked up now, so a missing asset fails while the file is read and Make just hands
            // over the result.
            var a = assets(name, type, out var problem);
            return a != null ? new ConstNode(a) : throw where.Error(problem ?? $"no {type.Name} '{name}'", ContentErrorCode.UnknownAsset);
        }

        // Arrays of one dimension only; int[,] falls through to the error at the end. Range and
        // choice are passed on to the items.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            return new ArrayNode(et, Items(el, et, where, assets, range, choice));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListNode(type, Items(el, type.GetGenericArguments()[0], where, assets, range, choice));

        // Accepts types that Activator can create: structs, or classes with a public parameterless
        // constructor. Structs are tested apart because GetConstructor returns null for one that
        // declares no such constructor.
        if (!type.IsAbstract && !type.IsInterface && type != typeof(object) && !typeof(Delegate).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            if (el.ValueKind != JsonValueKind.Object) throw Kind(where, $"an object ({type.Name})", el);
            var members = new List<(ContentMember, ValueNode, Where)>();
            foreach (var prop in el.EnumerateObject())
            {
                try
                {
                    var m = ContentMember.Find(type, prop.Name);
                    var sub = where.Sub("." + prop.Name, prop.Value);
                    if (m == null)
                    {
                        // An unknown field is an error in the name, so point at the name; sub
                        // points at the value.
                        var at = where.Source != null ? new Where(where.Source, where.Path, sub.Field, where.Source.PositionOfName(prop)) : sub;
                        throw at.Error($"unknown field of {type.Name}", ContentErrorCode.UnknownField);
                    }
                    // Range and choice come from the nested member's own attributes; those given
                    // for the record itself are not passed down.
                    members.Add((m, Compile(prop.Value, m.Type, sub, assets, m.Attribute<ContentRangeAttribute>(), m.Attribute<ContentChoiceAttribute>()), sub.Detached()));
                }
                catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
            }
            return new RecordNode(type, members.ToArray());
        }
        throw where.Error($"fields of type {type.Name} cannot be set from content", ContentErrorCode.WrongKind);
    }

    static ValueNode[] Items(JsonElement el, Type et, in Where where, AssetLookup? assets, ContentRangeAttribute? range, ContentChoiceAttribute? choice)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Kind(where, "an array", el);
        var items = new List<ValueNode>(el.GetArrayLength());
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            // The index moves on before the item can fail, so it matches the file. In [1, "x", 3]
            // for int[] the error names [1]; if it is absorbed, the array has two items, yet the 3
            // was still compiled as [2].
            var sub = where.Sub($"[{i++}]", item);
            try { items.Add(Compile(item, et, sub, assets, range, choice)); }
            catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
        }
        return items.ToArray();
    }

    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Returns the number boxed as exactly t, so it can be assigned to a member of that type.
    /// </summary>
    static object Number(JsonElement el, Type t, in Where where, ContentRangeAttribute? range)
    {
        if (el.ValueKind != JsonValueKind.Number) throw Kind(where, t == typeof(float) || t == typeof(double) || t == typeof(decimal) ? "a number" : "an integer", el);
        if (t == typeof(float) || t == typeof(double))
        {
            var d = el.GetDouble();
            // 1e39 reads as infinity in a float: refused here rather than by the physics on every step.
            if (!double.IsFinite(d) || t == typeof(float) && Math.Abs(d) > float.MaxValue)
                throw where.Error($"{el.GetRawText()} is out of range for {Describe(t)}", ContentErrorCode.OutOfRange);
            // Tests the double as written, before rounding to float could move it across a bound.
            InRange(d, el, where, range);
            // The cast to object matters: without it the conditional would have type double, and a
            // float field would get a boxed double.
            return t == typeof(float) ? (object)(float)d : d;
        }
        if (t == typeof(decimal)) return el.GetDecimal();
        if (!el.TryGetInt64(out var l))
        {
            // Reached by fractions such as 1.5 and by integers that do not fit a long. Of these,
            // only a ulong target can still take one, such as 9223372036854775808.
            if (el.TryGetUInt64(out var u) && t == typeof(ulong)) return u;
            throw where.Error($"expected an integer, got {el.GetRawText()}", ContentErrorCode.WrongKind);
        }
        InRange(l, el, where, range);
        // ChangeType checks the limits of the target: 300 for a byte or -1 for a uint overflows
        // and is reported as out of range.
        try { return Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw where.Error($"{l} is out of range for {Describe(t)}", ContentErrorCode.OutOfRange); }
    }

    static void InRange(double d, JsonElement el, in Where where, ContentRangeAttribute? range)
    {
        // Both bounds are inclusive, and no range means no limit.
        if (range == null || d >= range.Min && d <= range.Max) return;
        var inv = CultureInfo.InvariantCulture;
        // A Max of double.MaxValue stands for no upper bound, so a range from 0 reads "0 or more".
        // The invariant culture keeps the decimal point the same on all machines.
        var bounds = range.Max == double.MaxValue ? $"{range.Min.ToString(inv)} or more" : $"{range.Min.ToString(inv)} to {range.Max.ToString(inv)}";
        throw where.Error($"{el.GetRawText()} is out of range ({bounds})", ContentErrorCode.OutOfRange);
    }

    static object Enum(JsonElement el, Type t, in Where where)
    {
        // A fraction such as 1.5 fails TryGetInt64 and falls to the kind error below.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var n))
        {
            if (Defined(t, n)) return System.Enum.ToObject(t, n);
            throw where.Error($"{n} is not a {t.Name} (one of {Choices(t)})", ContentErrorCode.UnknownEnumValue);
        }
        if (el.ValueKind != JsonValueKind.String) throw Kind(where, $"a {t.Name} name", el);
        var s = el.GetString()!;
        // Enum.TryParse also takes numeric strings such as "7" without checking that the value is
        // declared, so strings that start with a digit or '-' are refused. Exact case is tried
        // before any case, so of two names differing only in case the one written wins.
        if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-'
            && (System.Enum.TryParse(t, s, false, out var e) || System.Enum.TryParse(t, s, true, out e)))
            return e!;
        throw where.Error($"'{s}' is not a {t.Name} (one of {string.Join(", ", System.Enum.GetNames(t))})", ContentErrorCode.UnknownEnumValue);
    }

    /// <summary>A declared value, or for flag sets any combination of declared bits.</summary>
    static bool Defined(Type t, long n)
    {
        long all = 0;
        foreach (var v in System.Enum.GetValues(t))
        {
            long x = Convert.ToInt64(v, CultureInfo.InvariantCulture);
            if (x == n) return true;
            all |= x;
        }
        // With flags 1, 2 and 4, all is 7: 5 leaves no bits outside it and passes, 8 does not.
        // Zero passes as the empty set. A negative number must itself be declared, which the loop
        // has tested.
        return t.IsDefined(typeof(FlagsAttribute), false) && n >= 0 && (n & ~all) == 0;
    }

    /// <summary>
    /// Lists numbers with names, as in "0 Off, 1 On", because the author wrote a number; the error
    /// for a wrong name lists names only.
    /// </summary>
    static string Choices(Type t)
    {
        var parts = new List<string>();
        foreach (var v in System.Enum.GetValues(t))
            parts.Add($"{Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)} {v}");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Checks the count first, then each number: its kind, whether it fits a float, and the range
    /// if given. The last two errors point at the item itself.
    /// </summary>
    static float[] Floats(JsonElement el, int min, int max, in Where where, ContentRangeAttribute? range = null)
    {
        var what = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (el.ValueKind != JsonValueKind.Array) throw Kind(where, what, el);
        int len = el.GetArrayLength();
        if (len < min || len > max) throw where.Error($"expected {what}, got {len}", ContentErrorCode.WrongKind);
        var f = new float[len];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw where.Error($"expected {what}, got {item.GetRawText()} at [{i}]", ContentErrorCode.WrongKind);
            var d = item.GetDouble();
            var sub = where.Sub($"[{i}]", item);
            if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw sub.Error($"{item.GetRawText()} is out of range for float", ContentErrorCode.OutOfRange);
            InRange(d, item, sub, range);
            f[i++] = (float)d;
        }
        return f;
    }

    /// <summary>
    /// Takes a hex string starting with '#', or an array of three or four numbers. Without a
    /// fourth, alpha is 1: [1, 0.5, 0] is opaque.
    /// </summary>
    public static Color ParseColor(JsonElement el, in Where where)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            return s.StartsWith('#') && Color.TryParseHex(s, out var c) ? c : throw where.Error($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)", ContentErrorCode.WrongKind);
        }
        var f = Floats(el, 3, 4, where);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, with the offending text cut to 40 characters
    /// so that a large object does not flood the message.
    /// </summary>
    static ContentException Kind(in Where where, string expected, JsonElement el)
    {
        var raw = el.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return where.Error($"expected {expected}, got {raw}", ContentErrorCode.WrongKind);
    }

    /// <summary>
    /// Gives common types their C# keyword in messages; others keep the .NET name, so a short reads
    /// "Int16".
    /// </summary>
    static string Describe(Type t) => t.Name switch
    {
        "Int32" => "int", "Single" => "float", "Double" => "double", "Int64" => "long", "Boolean" => "bool",
        _ => t.Name,
    };
}
