/*
 * Turns the JSON of an object tree into RawNode trees, and declares the node types that carry
 * content from the file towards building. ParseObject hands each key to ParseKey, which goes back
 * through ParseObject for children and compiles component fields and 'set' entries through Field
 * and ValueCompiler. Type names, field names and constant values are therefore checked while
 * reading, and errors carry a Where with their place in the file. An error that
 * ContentProblems.Absorb accepts drops just the key, component, child or field concerned and
 * parsing goes on; any other ends the parse.
 */
using System.Numerics;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>
/// A value compiled against the type of Member but not yet made: Value.Make produces it later, and
/// Where keeps its place in the file for messages raised then.
/// </summary>
internal sealed class FieldDef
{
    public required ContentMember Member;
    public required ValueNode Value;
    public required Where Where;
}

internal sealed class ComponentDef
{
    public required Type Type;
    public required FieldDef[] Fields;
}

/// <summary>An object as one file writes it, before prefabs and includes are filled in.</summary>
internal sealed class RawNode
{
    public required string File;
    public required string Path;
    /// <summary>
    /// At is where the object starts. RefAt is where its 'prefab' or 'include' string stands, and
    /// stays unknown (0, 0) when neither is written.
    /// </summary>
    public TextPosition At, RefAt;
    /// <summary>
    /// Null, here and in the nullable fields below, means the key was not written. That differs
    /// from writing the default: "active": true gives true, no key gives null.
    /// </summary>
    public string? Name, Tag, Prefab, Include;
    public bool? Active;
    public int? Layer;
    /// <summary>
    /// Rotation is kept as the three numbers written, while ObjNode holds a quaternion.
    /// </summary>
    public Vector3? Position, Rotation, Scale;
    public bool Lazy;
    public readonly List<ComponentDef> Components = new();
    public readonly List<RawNode> Children = new();
    /// <summary>
    /// Overrides for fields of the prefab or include, in file order. A field named twice gives two
    /// entries.
    /// </summary>
    public readonly List<(Type Type, FieldDef Field)> Sets = new();
}

/// <summary>An object ready to build: prefabs and eager includes expanded. Never changed once made, so it can be shared.</summary>
internal sealed class ObjNode
{
    public string Name = "GameObject";
    public string Tag = "Untagged";
    public bool Active = true;
    public int Layer;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public ComponentDef[] Components = Array.Empty<ComponentDef>();
    public ObjNode[] Children = Array.Empty<ObjNode>();
    /// <summary>Set on a lazy include: the file (relative to the content root) whose tree is built on demand.</summary>
    public string? LazyFile;

    /// <summary>
    /// The clone is shallow: it shares the Components and Children arrays with this node. To change
    /// them on a copy, assign a new array; writing into the old one would alter every node that
    /// shares it.
    /// </summary>
    public ObjNode Copy() => (ObjNode)MemberwiseClone();
}

/// <summary>Reads object trees from JSON, compiling every component field against its declared type.</summary>
internal static class ContentParser
{
    /// <summary>Positions and transforms beyond this are nonsense for a course (and ruin the physics's precision).</summary>
    public const float WorldLimit = 1e6f;

    /// <param name="childPrefix">Path prefix for this object's children ("" below a course or prefab root).</param>
    public static RawNode ParseObject(JsonElement el, ContentText src, string path, string childPrefix, ValueCompiler.AssetLookup assets)
    {
        var here = new Where(src, path, "", src.PositionOf(el));
        if (el.ValueKind != JsonValueKind.Object) throw here.Error($"expected an object, got {Short(el)}", ContentErrorCode.WrongKind);
        var node = new RawNode { File = src.File, Path = path, At = here.Position };
        foreach (var p in el.EnumerateObject())
        {
            // The filter runs before the stack unwinds: if Absorb returns false, the exception
            // passes on untouched; if true, this key counts as not written and the next one is
            // read.
            try { ParseKey(node, p, src, path, childPrefix, assets); }
            catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
        }
        // These checks combine several keys, so they wait until the loop has seen them all; JSON
        // keys may come in any order.
        if (node.Prefab != null && node.Include != null) throw here.Error("an object cannot have both 'prefab' and 'include'");
        if (node.Lazy && node.Include == null) throw new Where(src.File, path, "lazy", here.Position).Error("only an include can be lazy");
        // A lazy include may still carry its own name, tag, active flag, layer and transform; only
        // what would have to be merged into the included tree is refused.
        if (node.Lazy && (node.Components.Count > 0 || node.Children.Count > 0 || node.Sets.Count > 0))
            throw new Where(src.File, path, "lazy", here.Position).Error("a lazy include cannot add components, children or 'set'");
        if (node.Sets.Count > 0 && node.Prefab == null && node.Include == null)
            throw new Where(src.File, path, "set", here.Position).Error("'set' needs a prefab or include");
        return node;
    }

    static void ParseKey(RawNode node, JsonProperty p, ContentText src, string path, string childPrefix, ValueCompiler.AssetLookup assets)
    {
        // Points at the value, which suits errors about its kind or range. The unknown-key case
        // below points at the key's name instead.
        var w = new Where(src, path, p.Name, src.PositionOf(p.Value));
        var v = p.Value;
        switch (p.Name)
        {
            case "name": node.Name = Str(v, w); break;
            case "tag": node.Tag = Str(v, w); break;
            case "prefab": node.Prefab = Str(v, w); node.RefAt = w.Position; break;
            case "include": node.Include = Str(v, w); node.RefAt = w.Position; break;
            case "active": node.Active = Bool(v, w); break;
            case "lazy": node.Lazy = Bool(v, w); break;
            case "layer":
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 1.5 or 3000000000.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer)) throw w.Error($"expected an integer, got {Short(v)}", ContentErrorCode.WrongKind);
                if (layer is < 0 or > 31) throw w.Error($"{layer} is not a layer (0 to 31)", ContentErrorCode.OutOfRange);
                node.Layer = layer;
                break;
            case "position": node.Position = Vec3(v, w, WorldLimit); break;
            case "rotation": node.Rotation = Vec3(v, w, WorldLimit); break;
            case "scale": node.Scale = Vec3(v, w, WorldLimit); break;
            case "components":
                if (v.ValueKind != JsonValueKind.Array) throw w.Error($"expected an array, got {Short(v)}", ContentErrorCode.WrongKind);
                foreach (var c in v.EnumerateArray())
                {
                    // Each component has its own try, so an absorbed error loses that component
                    // and not the whole array.
                    try { node.Components.Add(ParseComponent(c, src, path, assets)); }
                    catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
                }
                break;
            case "children":
                if (v.ValueKind != JsonValueKind.Array) throw w.Error($"expected an array, got {Short(v)}", ContentErrorCode.WrongKind);
                int i = 0;
                foreach (var c in v.EnumerateArray())
                {
                    // The path is needed before the child is parsed, since its own errors use it.
                    // The third child without a name or prefab is called "[2]", or "Track/[2]"
                    // below the prefix "Track".
                    var childName = NameOf(c) ?? $"[{i}]";
                    var childPath = childPrefix.Length == 0 ? childName : childPrefix + "/" + childName;
                    try { node.Children.Add(ParseObject(c, src, childPath, childPath, assets)); }
                    catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
                    // Counts children that failed as well, so "[i]" stays the index in the file.
                    i++;
                }
                break;
            case "set":
                if (v.ValueKind != JsonValueKind.Object) throw w.Error($"expected an object of \"Type.field\": value, got {Short(v)}", ContentErrorCode.WrongKind);
                foreach (var s in v.EnumerateObject())
                {
                    try
                    {
                        var sw = new Where(src, path, s.Name, src.PositionOfName(s));
                        int dot = s.Name.IndexOf('.');
                        // Both sides of the first dot must have text: "Ball.mass" passes, while
                        // "mass", ".mass" and "Ball." are refused.
                        if (dot <= 0 || dot == s.Name.Length - 1) throw sw.Error("expected \"Type.field\"", ContentErrorCode.UnknownField);
                        var type = ComponentRegistry.FindComponent(s.Name[..dot]) ?? throw sw.Error($"unknown component type '{s.Name[..dot]}'", ContentErrorCode.UnknownType);
                        // Field gets the property with its full name and strips the "Type." part
                        // itself.
                        node.Sets.Add((type, Field(type, s, src, path, assets)));
                    }
                    catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
                }
                break;
            default: throw new Where(src, path, p.Name, src.PositionOfName(p)).Error("unknown key", ContentErrorCode.UnknownField);
        }
    }

    static ComponentDef ParseComponent(JsonElement el, ContentText src, string path, ValueCompiler.AssetLookup assets)
    {
        var w = new Where(src, path, "components", src.PositionOf(el));
        if (el.ValueKind != JsonValueKind.Object) throw w.Error($"expected an object with \"type\", got {Short(el)}", ContentErrorCode.WrongKind);
        // The type is looked up before the loop because each field is compiled against it, so
        // "type" need not be the first key.
        if (!el.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) throw w.Error("component without \"type\"", ContentErrorCode.UnknownType);
        var typeName = t.GetString()!;
        var type = ComponentRegistry.FindComponent(typeName) ?? throw w.At(t).Error($"unknown component type '{typeName}'", ContentErrorCode.UnknownType);
        var fields = new List<FieldDef>();
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name == "type") continue;
            try { fields.Add(Field(type, p, src, path, assets)); }
            catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
        }
        return new ComponentDef { Type = type, Fields = fields.ToArray() };
    }

    /// <summary>
    /// Shared by component fields and 'set' entries. With assets null, a field that names an asset
    /// is an error, raised by ValueCompiler.
    /// </summary>
    public static FieldDef Field(Type type, JsonProperty p, ContentText src, string path, ValueCompiler.AssetLookup? assets)
    {
        var name = p.Name;
        int dot = name.IndexOf('.');
        // The prefix is dropped only when it names this very type: for Ball, "Ball.mass" becomes
        // "mass". Any other dotted name is looked up whole.
        if (dot > 0 && ComponentRegistry.FindComponent(name[..dot]) == type) name = name[(dot + 1)..];
        var member = ContentMember.Find(type, name);
        // Uses the member's own name once found, so messages agree however the key was written; an
        // unknown field is shown as typed.
        var label = $"{type.Name}.{member?.Name ?? name}";
        if (member == null) throw new Where(src, path, label, src.PositionOfName(p)).Error("unknown field", ContentErrorCode.UnknownField);
        var w = new Where(src, path, label, src.PositionOf(p.Value));
        var value = ValueCompiler.Compile(p.Value, member.Type, w, assets, member.Attribute<ContentRangeAttribute>(), member.Attribute<ContentChoiceAttribute>());
        // Detached drops the link to the ContentText, so a kept FieldDef does not hold the file's
        // bytes in memory.
        return new FieldDef { Member = member, Value = value, Where = w.Detached() };
    }

    /// <summary>
    /// Gives the name a child has in paths: its own "name", else the last part of its prefab
    /// ("props/gate" gives "gate"), else null, which makes the caller use the index. An include
    /// does not count.
    /// </summary>
    public static string? NameOf(JsonElement el)
    {
        if (el.ValueKind != JsonValueKind.Object) return null;
        if (el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) return n.GetString();
        if (el.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String) return System.IO.Path.GetFileName(p.GetString());
        return null;
    }

    static string Str(JsonElement v, in Where w) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw w.Error($"expected a string, got {Short(v)}", ContentErrorCode.WrongKind);

    static bool Bool(JsonElement v, in Where w) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw w.Error($"expected true or false, got {Short(v)}", ContentErrorCode.WrongKind);

    static Vector3 Vec3(JsonElement v, in Where w, float limit)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw w.Error($"expected an array of 3 numbers, got {Short(v)}", ContentErrorCode.WrongKind);
        var f = new float[3];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw w.Error($"expected an array of 3 numbers, got {Short(v)}", ContentErrorCode.WrongKind);
            var d = item.GetDouble();
            // Compared as a double, before narrowing to float. The limit itself passes: 1000000 is
            // accepted, 1000001 is not.
            if (!double.IsFinite(d) || Math.Abs(d) > limit)
                throw w.Sub($"[{i}]", item).Error($"{item.GetRawText()} is out of range (-{limit:0} to {limit:0})", ContentErrorCode.OutOfRange);
            f[i++] = (float)d;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    public static string Short(JsonElement el)
    {
        // Text of 40 characters is shown whole; 41 or more become the first 37 and three dots, 40
        // again.
        var raw = el.GetRawText();
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}
