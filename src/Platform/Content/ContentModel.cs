using System.Numerics;
using System.Text.Json;

namespace Rollcourse.Platform;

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
    public string? Name, Tag, Prefab, Include;
    public bool? Active;
    public int? Layer;
    public Vector3? Position, Rotation, Scale;
    public bool Lazy;
    public readonly List<ComponentDef> Components = new();
    public readonly List<RawNode> Children = new();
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

    public ObjNode Copy() => (ObjNode)MemberwiseClone();
}

/// <summary>Reads object trees from JSON, compiling every component field against its declared type.</summary>
internal static class ContentParser
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static JsonDocument ParseDocument(string text, string file)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException ex)
        {
            var msg = ex.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            throw new ContentException($"{file}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {msg}");
        }
    }

    /// <param name="childPrefix">Path prefix for this object's children ("" below a course or prefab root).</param>
    public static RawNode ParseObject(JsonElement el, string file, string path, string childPrefix, ValueCompiler.AssetLookup assets)
    {
        var here = new Where(file, path, "");
        if (el.ValueKind != JsonValueKind.Object) throw here.Error($"expected an object, got {Short(el)}");
        var node = new RawNode { File = file, Path = path };
        foreach (var p in el.EnumerateObject())
        {
            var w = new Where(file, path, p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "name": node.Name = Str(v, w); break;
                case "tag": node.Tag = Str(v, w); break;
                case "prefab": node.Prefab = Str(v, w); break;
                case "include": node.Include = Str(v, w); break;
                case "active": node.Active = Bool(v, w); break;
                case "lazy": node.Lazy = Bool(v, w); break;
                case "layer":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer)) throw w.Error($"expected an integer, got {Short(v)}");
                    node.Layer = layer;
                    break;
                case "position": node.Position = Vec3(v, w); break;
                case "rotation": node.Rotation = Vec3(v, w); break;
                case "scale": node.Scale = Vec3(v, w); break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw w.Error($"expected an array, got {Short(v)}");
                    foreach (var c in v.EnumerateArray()) node.Components.Add(ParseComponent(c, file, path, assets));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw w.Error($"expected an array, got {Short(v)}");
                    int i = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var childName = NameOf(c) ?? $"[{i}]";
                        var childPath = childPrefix.Length == 0 ? childName : childPrefix + "/" + childName;
                        node.Children.Add(ParseObject(c, file, childPath, childPath, assets));
                        i++;
                    }
                    break;
                case "set":
                    if (v.ValueKind != JsonValueKind.Object) throw w.Error($"expected an object of \"Type.field\": value, got {Short(v)}");
                    foreach (var s in v.EnumerateObject())
                    {
                        var sw = new Where(file, path, s.Name);
                        int dot = s.Name.IndexOf('.');
                        if (dot <= 0 || dot == s.Name.Length - 1) throw sw.Error("expected \"Type.field\"");
                        var type = ComponentRegistry.FindComponent(s.Name[..dot]) ?? throw sw.Error($"unknown component type '{s.Name[..dot]}'");
                        node.Sets.Add((type, Field(type, s.Name[(dot + 1)..], s.Value, file, path, assets)));
                    }
                    break;
                default: throw w.Error("unknown key");
            }
        }
        if (node.Prefab != null && node.Include != null) throw here.Error("an object cannot have both 'prefab' and 'include'");
        if (node.Lazy && node.Include == null) throw new Where(file, path, "lazy").Error("only an include can be lazy");
        if (node.Lazy && (node.Components.Count > 0 || node.Children.Count > 0 || node.Sets.Count > 0))
            throw new Where(file, path, "lazy").Error("a lazy include cannot add components, children or 'set'");
        if (node.Sets.Count > 0 && node.Prefab == null && node.Include == null)
            throw new Where(file, path, "set").Error("'set' needs a prefab or include");
        return node;
    }

    static ComponentDef ParseComponent(JsonElement el, string file, string path, ValueCompiler.AssetLookup assets)
    {
        var w = new Where(file, path, "components");
        if (el.ValueKind != JsonValueKind.Object) throw w.Error($"expected an object with \"type\", got {Short(el)}");
        if (!el.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) throw w.Error("component without \"type\"");
        var typeName = t.GetString()!;
        var type = ComponentRegistry.FindComponent(typeName) ?? throw w.Error($"unknown component type '{typeName}'");
        var fields = new List<FieldDef>();
        foreach (var p in el.EnumerateObject())
            if (p.Name != "type") fields.Add(Field(type, p.Name, p.Value, file, path, assets));
        return new ComponentDef { Type = type, Fields = fields.ToArray() };
    }

    public static FieldDef Field(Type type, string name, JsonElement value, string file, string path, ValueCompiler.AssetLookup? assets)
    {
        var member = ContentMember.Find(type, name);
        var w = new Where(file, path, $"{type.Name}.{member?.Name ?? name}");
        if (member == null) throw w.Error("unknown field");
        return new FieldDef { Member = member, Value = ValueCompiler.Compile(value, member.Type, w, assets), Where = w };
    }

    public static string? NameOf(JsonElement el)
    {
        if (el.ValueKind != JsonValueKind.Object) return null;
        if (el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) return n.GetString();
        if (el.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String) return System.IO.Path.GetFileName(p.GetString());
        return null;
    }

    static string Str(JsonElement v, in Where w) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw w.Error($"expected a string, got {Short(v)}");

    static bool Bool(JsonElement v, in Where w) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw w.Error($"expected true or false, got {Short(v)}");

    static Vector3 Vec3(JsonElement v, in Where w)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw w.Error($"expected an array of 3 numbers, got {Short(v)}");
        var f = new float[3];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw w.Error($"expected an array of 3 numbers, got {Short(v)}");
            f[i++] = (float)item.GetDouble();
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    public static string Short(JsonElement el)
    {
        var raw = el.GetRawText();
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}
