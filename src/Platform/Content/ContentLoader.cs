/*
 * Turns a content folder's JSON files into live object trees. ContentLoader picks the
 * ContentLibrary for a root. The library parses files into RawNodes, and its Expander merges
 * prefabs and includes into ObjNodes that stand on their own. ContentBuilder then creates the
 * objects and queues their components, and ApplyFields sets the queued fields, so Create or
 * AddContents must come first and both belong inside one engine batch. A library keeps parsed
 * files and shared assets between calls and guards them with its lock. A problem is thrown, or
 * recorded through ContentProblems while a collector is open.
 */
using System.Numerics;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>Marks an object whose tree comes from a content file and is built on first use (see <see cref="ContentLoader.EnsureBuilt"/>).</summary>
public sealed class LazyInclude : Component
{
    /// <summary>The file relative to the content root ("courses/level01.json").</summary>
    public string file = "";
    /// <summary>
    /// Filled in by ContentBuilder.Create from its own root, so that EnsureBuilt later reads the
    /// include from the folder its owner came from, whatever DefaultRoot says by then.
    /// </summary>
    public string contentRoot = "";
    /// <summary>Copied by clones on purpose: a clone of a built course is built too.</summary>
    public bool built;
}

/// <summary>Builds content trees at run time: lazy includes on demand, prefabs by name.</summary>
public static class ContentLoader
{
    /// <summary>
    /// Guards Libraries, so that two threads asking for the same root get one library and share its
    /// parsed files and assets.
    /// </summary>
    static readonly object Gate = new();
    static readonly Dictionary<string, ContentLibrary> Libraries = new(StringComparer.Ordinal);

    /// <summary>The content root used by <see cref="InstantiatePrefab"/>; set by the scene provider.</summary>
    public static string? DefaultRoot { get; set; }

    internal static ContentLibrary Library(string root)
    {
        // The full path is the key, so a relative and an absolute spelling of one folder lead to
        // the same library.
        root = Path.GetFullPath(root);
        lock (Gate)
        {
            if (!Libraries.TryGetValue(root, out var lib)) Libraries[root] = lib = new ContentLibrary(root);
            return lib;
        }
    }

    /// <summary>
    /// Builds a lazy include's tree into <paramref name="obj"/> (its components onto the object, its children
    /// below it) the first time it is called; afterwards, and for objects that are not lazy includes, does nothing.
    /// Returns true when it built something. Throws <see cref="ContentException"/> on bad content.
    /// </summary>
    public static bool EnsureBuilt(GameObject obj)
    {
        var lazy = obj.GetComponent<LazyInclude>();
        if (lazy == null || lazy.built) return false;
        var lib = Library(lazy.contentRoot);
        // Expanded before built is set: if the file is missing or bad this throws with the object
        // untouched, and a later call tries again.
        var node = lib.ExpandFile(lazy.file);
        // Set before anything is added, so a failure further down is not followed by a second
        // attempt that would add the same components and children twice.
        lazy.built = true;
        // The batch keeps new components asleep until their fields are set. It is ended in a
        // finally block because an exception would otherwise leave the engine in batch mode. The
        // object's active state is not touched here; showing it is up to the caller.
        Engine.BeginBatch();
        try
        {
            var b = new ContentBuilder(obj.scene, lib.Root);
            b.AddContents(obj, node);
            b.ApplyFields();
        }
        finally { Engine.EndBatch(); }
        return true;
    }

    /// <summary>Builds content/prefabs/NAME.json under <paramref name="parent"/> (or as a root) and returns its root.</summary>
    public static GameObject InstantiatePrefab(string prefabName, Transform? parent = null)
    {
        var root = DefaultRoot ?? ContentPaths.Root;
        var lib = Library(root);
        var node = lib.ExpandFile(ContentLibrary.PrefabFile(prefabName));
        Engine.BeginBatch();
        try
        {
            // Without a parent the scene is null, and FindRoot then prefers roots that belong to
            // no scene.
            var b = new ContentBuilder(parent?.gameObject.scene, lib.Root);
            var go = b.Create(node, parent);
            b.ApplyFields();
            return go;
        }
        finally { Engine.EndBatch(); }
    }

    /// <summary>
    /// Dropping the libraries also drops their asset instances, so the next load reads the folder
    /// afresh and creates new ones. Code that still holds a library keeps using the old instances.
    /// </summary>
    [ResetStatics]
    internal static void Reset()
    {
        lock (Gate) Libraries.Clear();
        DefaultRoot = null;
    }
}

/// <summary>
/// One content folder: parsed files (cached until they change on disk), the shared assets, and the
/// expansion of prefabs and includes. Thread-safe; scene reading runs on a worker thread.
/// </summary>
internal sealed class ContentLibrary
{
    /// <summary>
    /// Held by ExpandScene and ExpandFile from loading the assets to the finished tree, so the
    /// caches below are filled by one thread at a time.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Keyed by the path relative to Root. Parsed is a RawNode for a tree file and a RawNode[] for
    /// a scene; Stamp tells whether the file on disk is still the one that was parsed.
    /// </summary>
    readonly Dictionary<string, (long Stamp, object Parsed)> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// By name, then one entry per concrete type. Null means not loaded yet; once set, it is not
    /// compared with the disk again, unlike the parsed files.
    /// </summary>
    Dictionary<string, List<Asset>>? _assets;
    public readonly string Root;

    public ContentLibrary(string root) { Root = root; }

    public static string PrefabFile(string name) => "prefabs/" + name + ".json";
    public static string SceneFile(string name) => "scenes/" + name + ".json";
    public static string Display(string rel) => "content/" + rel;

    public ObjNode[] ExpandScene(string sceneName)
    {
        lock (_gate)
        {
            // Must precede parsing, because the parser looks up asset names through FindAsset,
            // which reads the table filled here.
            LoadAssets();
            var raws = (RawNode[])Parsed(SceneFile(sceneName), isScene: true);
            // One expander for the whole scene, so a prefab used by several roots is expanded
            // once.
            var ex = new Expander(this);
            var roots = new ObjNode[raws.Length];
            for (int i = 0; i < raws.Length; i++) roots[i] = ex.Expand(raws[i]);
            return roots;
        }
    }

    public ObjNode ExpandFile(string rel)
    {
        lock (_gate)
        {
            LoadAssets();
            // A new expander per call starts with an empty memo, so a file changed since the last
            // call is noticed through its stamp in TryParsed.
            return new Expander(this).ExpandFile(rel, null);
        }
    }

    public bool FileExists(string rel) => File.Exists(Full(rel));

    string Full(string rel) => Path.Combine(Root, rel);

    /// <summary>The parsed file: a RawNode for trees, a RawNode[] for scenes. Null when the file does not exist.</summary>
    internal object? TryParsed(string rel, bool isScene)
    {
        var full = Full(rel);
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        // Mixes write time and size into one number, so an edit that leaves the time alone but
        // changes the size is still noticed: going from 100 to 101 bytes flips bit 40. The stamp
        // is taken before the text is read, so a write in between gives a different stamp next
        // time and the file is read again.
        long stamp = info.LastWriteTimeUtc.Ticks ^ (info.Length << 40);
        if (_files.TryGetValue(rel, out var cached) && cached.Stamp == stamp) return cached.Parsed;
        var file = Display(rel);
        string text;
        // Read failures become ContentExceptions, so callers and the problem collector handle them
        // like bad JSON.
        try { text = File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ContentException($"{file}: cannot read: {ex.Message}", default, ContentErrorCode.Syntax); }
        var src = new ContentText(file, text);
        // Disposed on return, so the parsed nodes must not hold on to elements of this document.
        using var doc = src.Parse();
        object parsed;
        var root = doc.RootElement;
        if (isScene)
        {
            var list = root;
            if (root.ValueKind == JsonValueKind.Object)
            {
                // The object form may hold nothing but "objects": {"objects": [], "x": 1} has two
                // properties and is refused, so a misplaced key is not silently ignored.
                if (!root.TryGetProperty("objects", out list) || root.EnumerateObject().Count() != 1)
                    throw new ContentException($"{file}: a scene is an array of objects or {{\"objects\": [...]}}", src.PositionOf(root), ContentErrorCode.MissingFile);
            }
            if (list.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{file}: a scene is an array of objects or {{\"objects\": [...]}}", src.PositionOf(list), ContentErrorCode.MissingFile);
            var roots = new List<RawNode>();
            int i = 0;
            foreach (var el in list.EnumerateArray())
            {
                // An object without a name is labelled by its index in error messages, so the
                // third one becomes [2].
                var name = ContentParser.NameOf(el) ?? $"[{i}]";
                try { roots.Add(ContentParser.ParseObject(el, src, name, name, FindAsset)); }
                catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
                // Outside the try, so an object that was skipped still counts and the labels after
                // it match the file.
                i++;
            }
            parsed = roots.ToArray();
        }
        else
        {
            var name = ContentParser.NameOf(root) ?? "(root)";
            parsed = ContentParser.ParseObject(root, src, name, "", FindAsset);
        }
        // Reached only when parsing did not throw, so a file that failed is read and reported
        // again at the next request.
        _files[rel] = (stamp, parsed);
        return parsed;
    }

    object Parsed(string rel, bool isScene) =>
        TryParsed(rel, isScene) ?? throw new ContentException($"{Display(rel)}: no such file", default, ContentErrorCode.MissingFile);

    // ------------------------------------------------------------------ assets

    /// <summary>Every content/assets/*.json file, read once: all assets are created first so they can name each other.</summary>
    void LoadAssets()
    {
        if (_assets != null) return;
        var table = new Dictionary<string, List<Asset>>(StringComparer.Ordinal);
        var dir = Path.Combine(Root, "assets");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json") : Array.Empty<string>();
        // Directory order is not guaranteed. Sorting makes it predictable which of two clashing
        // assets is reported as the second, and which one FindAsset meets first.
        Array.Sort(files, StringComparer.Ordinal);
        var pending = new List<(Asset Asset, JsonElement El, ContentText Src, string Path)>();
        // The documents stay open until the second pass is over, because pending holds elements
        // that point into them.
        var docs = new List<JsonDocument>();
        try
        {
            foreach (var full in files)
            {
                var file = Display("assets/" + Path.GetFileName(full));
                var src = new ContentText(file, File.ReadAllText(full));
                JsonDocument doc;
                try { doc = src.Parse(); }
                catch (ContentException ex) when (ContentProblems.Absorb(ex)) { continue; }
                docs.Add(doc);
                if (doc.RootElement.ValueKind != JsonValueKind.Array)
                {
                    ContentProblems.Raise(new ContentException($"{file}: an asset file is an array of assets", src.PositionOf(doc.RootElement), ContentErrorCode.MissingFile));
                    continue;
                }
                int i = 0;
                foreach (var el in doc.RootElement.EnumerateArray())
                {
                    // The index moves on before ReadAsset runs, so an entry that fails does not
                    // shift the labels of those after it.
                    try { ReadAsset(el, src, $"[{i++}]", table, pending); }
                    catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
                }
            }
            // Published before the fields are set, since FindAsset looks here when one asset's
            // field names another. The first pass has already created them, so the order of assets
            // and files does not matter for such references.
            _assets = table;
            foreach (var (asset, el, src, path) in pending)
            {
                foreach (var p in el.EnumerateObject())
                {
                    // Already used by ReadAsset; passing them on would treat them as fields of the
                    // asset.
                    if (p.Name is "type" or "name") continue;
                    try
                    {
                        var f = ContentParser.Field(asset.GetType(), p, src, path, FindAsset);
                        f.Member.Set(asset, f.Value.Make(null, null, f.Where));
                    }
                    catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
                }
                // Sounds named in code (AudioClips.Get) find the content's own clips first.
                if (asset is AudioClip clip) AudioClips.Register(clip);
            }
        }
        catch
        {
            // A half-filled table would look loaded to the check at the top. Going back to null
            // makes the next call start over.
            _assets = null;
            throw;
        }
        finally
        {
            foreach (var d in docs) d.Dispose();
        }
    }

    /// <summary>
    /// First pass over one asset: checks name and type, creates the instance with its fields still
    /// unset, and puts it in both table and pending. All checks come before the table gets the
    /// instance, so a refused entry cannot be found by name.
    /// </summary>
    static void ReadAsset(JsonElement el, ContentText src, string path, Dictionary<string, List<Asset>> table, List<(Asset, JsonElement, ContentText, string)> pending)
    {
        var w = new Where(src, path, "", src.PositionOf(el));
        if (el.ValueKind != JsonValueKind.Object) throw w.Error($"expected an object, got {ContentParser.Short(el)}", ContentErrorCode.WrongKind);
        if (!el.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0)
            throw w.Error("asset without \"name\"");
        path = n.GetString()!;
        w = new Where(src, path, "", src.PositionOf(el));
        if (!el.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) throw w.Error("asset without \"type\"", ContentErrorCode.UnknownType);
        var type = ComponentRegistry.FindAsset(t.GetString()!)
            ?? throw new Where(src, path, "type", src.PositionOf(t)).Error($"unknown asset type '{t.GetString()}'", ContentErrorCode.UnknownType);
        if (!table.TryGetValue(path, out var same)) table[path] = same = new List<Asset>();
        // A name may be shared by assets of different concrete types, say a sprite and a sound
        // both called "coin"; a second sprite "coin" is refused. Types are compared exactly, so a
        // subclass counts as different.
        foreach (var other in same)
            if (other.GetType() == type) throw new Where(src, path, "", src.PositionOf(n)).Error($"a second {type.Name} called '{path}'");
        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.name = path;
        same.Add(asset);
        pending.Add((asset, el, src, path));
    }

    /// <summary>
    /// Finds an asset by name that fits the wanted type, or explains in problem why there is none.
    /// Names from content files hide built-in ones for all types: if content defines just a sound
    /// "coin", asking for a sprite "coin" is an error and the built-in icons are not tried.
    /// </summary>
    Asset? FindAsset(string name, Type type, out string? problem)
    {
        problem = null;
        if (_assets != null && _assets.TryGetValue(name, out var list))
        {
            foreach (var a in list)
                if (type.IsInstanceOfType(a)) return a;
            problem = $"'{name}' is a {list[0].GetType().Name}, not a {type.Name}";
            return null;
        }
        // Built-in icons and synthesised sounds need no asset file of their own.
        if (type.IsAssignableFrom(typeof(Sprite)) && Sprite.IsKnownIcon(name)) return Sprite.Icon(name);
        if (type.IsAssignableFrom(typeof(AudioClip)) && AudioClips.IsBuiltIn(name)) return AudioClips.Get(name);
        problem = $"no {type.Name} '{name}'";
        return null;
    }

    // ------------------------------------------------------------------ expansion

    /// <summary>Fills in prefabs and eager includes. One per call: memoises file trees and catches cycles.</summary>
    sealed class Expander
    {
        readonly ContentLibrary _lib;
        /// <summary>
        /// Finished trees by file. These nodes are shared between uses, so Expand copies one before
        /// changing it.
        /// </summary>
        readonly Dictionary<string, ObjNode> _memo = new(StringComparer.Ordinal);
        /// <summary>
        /// Files being expanded right now, outermost first. Meeting one of them again means a
        /// cycle.
        /// </summary>
        readonly List<string> _stack = new();

        public Expander(ContentLibrary lib) { _lib = lib; }

        /// <summary>
        /// Expands a tree file. The node that names it is passed as from and serves to place errors
        /// at its prefab or include key; it is null when the file was asked for directly.
        /// </summary>
        public ObjNode ExpandFile(string rel, RawNode? from)
        {
            if (_memo.TryGetValue(rel, out var done)) return done;
            if (_stack.Contains(rel))
            {
                // The chain starts at the repeated file, not at the outermost one: with a, b, c on
                // the stack and b asked for again, it reads "b -> c -> b".
                var chain = string.Join(" -> ", _stack.GetRange(_stack.IndexOf(rel), _stack.Count - _stack.IndexOf(rel))) + " -> " + rel;
                var w = from == null ? default : new Where(from.File, from.Path, from.Prefab != null ? "prefab" : "include", from.RefAt);
                throw from == null ? new ContentException($"{Display(rel)}: cycle {chain}", default, ContentErrorCode.Cycle) : w.Error($"cycle {chain}", ContentErrorCode.Cycle);
            }
            var parsed = _lib.TryParsed(rel, false);
            if (parsed == null)
            {
                if (from == null) throw new ContentException($"{Display(rel)}: no such file", default, ContentErrorCode.MissingFile);
                throw new Where(from.File, from.Path, from.Prefab != null ? "prefab" : "include", from.RefAt)
                    .Error(from.Prefab != null ? $"no prefab '{from.Prefab}' ({Display(rel)})" : $"no file '{Display(rel)}'", ContentErrorCode.MissingFile);
            }
            _stack.Add(rel);
            var node = Expand((RawNode)parsed);
            // No finally is needed: nothing inside the expander catches, so an exception ends the
            // whole expansion and the stack is discarded with it.
            _stack.RemoveAt(_stack.Count - 1);
            _memo[rel] = node;
            return node;
        }

        /// <summary>
        /// Builds a node from the inside out: the template if there is one, then field overrides,
        /// added components, the node's own values, and its children last. Values the raw node
        /// leaves out keep what the template, or a new ObjNode, has.
        /// </summary>
        public ObjNode Expand(RawNode raw)
        {
            ObjNode node;
            if (raw.Prefab != null || raw.Include != null)
            {
                var rel = raw.Prefab != null ? PrefabFile(raw.Prefab) : raw.Include!;
                if (!SafeRelative(rel))
                    throw new Where(raw.File, raw.Path, raw.Prefab != null ? "prefab" : "include", raw.RefAt).Error($"'{raw.Prefab ?? raw.Include}' must stay inside the content folder", ContentErrorCode.MissingFile);
                // Expanded for lazy includes too, so a missing file or a cycle shows up when the
                // owner loads, not when the include is first built.
                var template = ExpandFile(rel, raw);
                // The template stays in the memo for other uses. The arrays are replaced below and
                // not written to in place, for the same reason.
                node = template.Copy();
                if (raw.Lazy)
                {
                    // A lazy node keeps the root's name, tag, layer and transform as a shell and
                    // leaves components and children to EnsureBuilt. It starts inactive, and an
                    // "active" value of its own is ignored below.
                    node.LazyFile = rel;
                    node.Components = Array.Empty<ComponentDef>();
                    node.Children = Array.Empty<ObjNode>();
                    node.Active = false;
                }
                else
                {
                    // Overrides go first, so they reach the template's components and not one of
                    // the same type that this node adds.
                    if (raw.Sets.Count > 0) node.Components = ApplySets(template.Components, raw);
                    if (raw.Components.Count > 0) node.Components = Concat(node.Components, raw.Components);
                }
            }
            else node = new ObjNode();

            if (raw.Name != null) node.Name = raw.Name;
            if (raw.Tag != null) node.Tag = raw.Tag;
            if (raw.Active.HasValue && !raw.Lazy) node.Active = raw.Active.Value;
            if (raw.Layer.HasValue) node.Layer = raw.Layer.Value;
            if (raw.Position.HasValue) node.Position = raw.Position.Value;
            if (raw.Rotation.HasValue) node.Rotation = MathUtil.FromEuler(raw.Rotation.Value);
            if (raw.Scale.HasValue) node.Scale = raw.Scale.Value;
            if (raw.Prefab == null && raw.Include == null) node.Components = raw.Components.ToArray();
            if (raw.Children.Count > 0)
            {
                var kids = new ObjNode[node.Children.Length + raw.Children.Count];
                node.Children.CopyTo(kids, 0);
                // The template's children keep their places and the node's own follow: with two
                // from the template and three added, the new ones take indexes 2 to 4.
                for (int i = 0; i < raw.Children.Count; i++) kids[node.Children.Length + i] = Expand(raw.Children[i]);
                node.Children = kids;
            }
            return node;
        }

        static ComponentDef[] ApplySets(ComponentDef[] source, RawNode raw)
        {
            var comps = (ComponentDef[])source.Clone();
            foreach (var (type, field) in raw.Sets)
            {
                // The type must match exactly, and the first component of that type takes the
                // override.
                int idx = Array.FindIndex(comps, c => c.Type == type);
                if (idx < 0)
                {
                    ContentProblems.Raise(field.Where.Error($"the {(raw.Prefab != null ? "prefab" : "included")} root has no {type.Name}", ContentErrorCode.UnknownType));
                    continue;
                }
                var fields = new List<FieldDef>(comps[idx].Fields);
                // The old value is removed and the new one appended, so the field is set once:
                // a=1, b=2 with an override a=5 gives b=2, a=5. If two overrides name the same
                // field, the later one wins.
                fields.RemoveAll(f => f.Member == field.Member);
                fields.Add(field);
                comps[idx] = new ComponentDef { Type = type, Fields = fields.ToArray() };
            }
            return comps;
        }

        static ComponentDef[] Concat(ComponentDef[] a, List<ComponentDef> b)
        {
            var r = new ComponentDef[a.Length + b.Count];
            a.CopyTo(r, 0);
            b.CopyTo(r, a.Length);
            return r;
        }
    }

    /// <summary>
    /// Looks at the text alone, not the disk. ".." is refused as a whole segment, so "a/../b.json"
    /// fails while "a..b.json" passes. Backslashes are refused because splitting on "/" would miss
    /// a ".." between them.
    /// </summary>
    internal static bool SafeRelative(string rel) =>
        rel.Length > 0 && !Path.IsPathRooted(rel) && !rel.Contains('\\') && Array.IndexOf(rel.Split('/'), "..") < 0;
}

/// <summary>Creates objects from expanded nodes, then sets every field once the whole tree exists.</summary>
internal sealed class ContentBuilder : IRefResolver
{
    readonly Scene? _scene;
    readonly string _root;
    /// <summary>
    /// Components waiting for ApplyFields, in creation order: an object's own before those of its
    /// children.
    /// </summary>
    readonly List<(Component Comp, ComponentDef Def)> _pending = new();
    List<GameObject>? _roots;

    public ContentBuilder(Scene? scene, string contentRoot)
    {
        _scene = scene;
        _root = contentRoot;
    }

    public GameObject Create(ObjNode n, Transform? parent)
    {
        var go = new GameObject(n.Name) { layer = n.Layer };
        if (n.Tag != "Untagged") go.tag = n.Tag;
        if (!n.Active) go.SetActive(false);
        // The local transform is set after attaching, so the content's position, rotation and
        // scale are relative to the parent.
        if (parent != null) go.transform.SetParent(parent, false);
        var t = go.transform;
        t.localPosition = n.Position;
        t.localRotation = n.Rotation;
        t.localScale = n.Scale;
        if (n.LazyFile != null)
        {
            var lazy = go.AddComponent<LazyInclude>();
            lazy.file = n.LazyFile;
            lazy.contentRoot = _root;
            return go;
        }
        AddContents(go, n);
        return go;
    }

    public void AddContents(GameObject go, ObjNode n)
    {
        foreach (var def in n.Components)
            _pending.Add((go.AddComponent(def.Type), def));
        foreach (var child in n.Children) Create(child, go.transform);
    }

    /// <summary>
    /// Works in three passes over the queue: fields, then named operations, then tree checks. Each
    /// pass relies on the one before being complete for all components, because a field may point
    /// to an object that comes later in the file.
    /// </summary>
    public void ApplyFields()
    {
        foreach (var (comp, def) in _pending)
            foreach (var f in def.Fields)
            {
                try
                {
                    var value = f.Value.Make(comp.gameObject, this, f.Where);
                    // A setter that refuses a value becomes a content error at that field, using
                    // the inner message where reflection wrapped the exception. Other kinds of
                    // exception pass through.
                    try { f.Member.Set(comp, value); }
                    catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
                    {
                        throw f.Where.Error((ex.InnerException ?? ex).Message);
                    }
                }
                catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
            }
        // Operations named by components' own fields, once every field (and so every target) is set.
        foreach (var (comp, def) in _pending)
            foreach (var op in OperationField.Of(comp.GetType()))
            {
                // Fallback position, for an operation name the content did not write itself, such
                // as a default. The loop below replaces it with the exact place when the field is
                // in the file.
                var where = new Where(def.Fields.Length > 0 ? def.Fields[0].Where.File : "content", comp.transform.Path, $"{comp.GetType().Name}.{op.Name.Name}");
                foreach (var f in def.Fields)
                    if (f.Member == op.Name) where = f.Where;
                try { op.Resolve(comp, where); }
                catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
            }
        foreach (var (comp, def) in _pending)
        {
            if (comp is not ITreeChecked checkedComp) continue;
            foreach (var (field, problem) in checkedComp.CheckTree())
            {
                var label = $"{comp.GetType().Name}.{field}";
                var where = new Where(def.Fields.Length > 0 ? def.Fields[0].Where.File : "content", comp.transform.Path, label);
                // Matched by text, so CheckTree has to give the field name as it is spelled in the
                // label "Type.field".
                foreach (var f in def.Fields)
                    if (f.Where.Field == label) where = f.Where;
                ContentProblems.Raise(where.Error(problem, ContentErrorCode.BadReference));
            }
        }
        // Lets one builder be used again: ContentChecker adds lazy includes to the same builder,
        // and earlier components must not be set a second time.
        _pending.Clear();
    }

    /// <summary>
    /// "A/B" below the owner, "." the owner, ".." its parent (above a root: the scene, whose children are
    /// the roots), a leading "/" starts at the scene's roots.
    /// </summary>
    public GameObject? Resolve(GameObject owner, string path)
    {
        // The position is either an object in t, or the scene, where t is null and atScene is
        // true. The path must have at least one character, because its first is read unchecked.
        Transform? t = owner.transform;
        bool atScene = false;
        int start = 0;
        if (path[0] == '/') { atScene = true; t = null; start = 1; }
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var len = end - start;
            // Empty segments and "." stay where they are, so "A//B" and "./A/B/" both lead to the
            // same object as "A/B".
            if (len == 0 || len == 1 && path[start] == '.') { }
            else if (len == 2 && path[start] == '.' && path[start + 1] == '.')
            {
                if (atScene) return null;
                t = t!.parent;
                // From a root object, "../Ball" therefore steps up to the scene and finds the root
                // called Ball. A path that ends at the scene gives null, since the scene is not an
                // object.
                if (t == null) atScene = true;
            }
            else
            {
                var name = path.Substring(start, len);
                t = atScene ? FindRoot(name) : Child(t!, path, start, len);
                atScene = false;
                if (t == null) return null;
            }
            start = end + 1;
        }
        return atScene ? null : t?.gameObject;
    }

    static Transform? Child(Transform t, string path, int start, int len)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var nm = kids[i].gameObject.name;
            // The length test is needed because the comparison covers len characters only: without
            // it the segment "Bal" would match a child called "Ball".
            if (nm.Length == len && string.CompareOrdinal(nm, 0, path, start, len) == 0) return kids[i];
        }
        return null;
    }

    Transform? FindRoot(string name)
    {
        // Taken at the first root lookup and kept, so the roots a path may name have to exist
        // before then.
        _roots ??= Engine.Roots(null);
        // The scene being built first, then everything else that is alive (the long-lived services object).
        foreach (var r in _roots)
            if (r.scene == _scene && r.name == name) return r.transform;
        foreach (var r in _roots)
            if (r.name == name) return r.transform;
        return null;
    }
}
