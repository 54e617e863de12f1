using System.Reflection;
using System.Text.Json;

namespace Rollcourse.Platform;

/// <summary>Scenes, courses, prefabs and assets from the content folder.</summary>
public sealed class ContentSceneProvider : ISceneProvider
{
    static readonly System.Buffers.SearchValues<char> Slashes = System.Buffers.SearchValues.Create("/\\");
    readonly ContentLibrary _library;
    readonly string[] _buildOrder;

    /// <summary>Reads the build order; throws <see cref="ContentException"/> when it is malformed.</summary>
    public ContentSceneProvider(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _library = ContentLoader.Library(ContentRoot);
        ContentLoader.DefaultRoot = ContentRoot;
        _buildOrder = ReadBuildOrder();
    }

    /// <summary>Also registers the component and asset types of <paramref name="assemblies"/> (the game's).</summary>
    public ContentSceneProvider(string contentRoot, params Assembly[] assemblies) : this(contentRoot)
    {
        foreach (var a in assemblies) ComponentRegistry.Register(a);
    }

    public string ContentRoot { get; }
    public IReadOnlyList<string> BuildOrder => _buildOrder;

    public bool Has(string sceneName) =>
        IsSceneName(sceneName) && _library.FileExists(ContentLibrary.SceneFile(sceneName));

    /// <summary>Reads and checks the scene and everything it uses (prefabs, includes, assets). Any thread.</summary>
    public object Prepare(string sceneName)
    {
        if (!Has(sceneName)) throw new ContentException($"{ContentLibrary.Display(ContentLibrary.SceneFile(sceneName))}: no scene '{sceneName}'");
        return new PreparedScene(_library.ExpandScene(sceneName));
    }

    /// <summary>Creates the objects, then sets every field (references resolve against the finished tree).</summary>
    public void Build(object prepared, Scene scene)
    {
        var p = (PreparedScene)prepared;
        var b = new ContentBuilder(scene, ContentRoot);
        foreach (var root in p.Roots) b.Create(root, null);
        b.ApplyFields();
    }

    /// <summary>Reads a whole scene without building it: the check command and tests.</summary>
    public void Check(string sceneName) => Prepare(sceneName);

    static bool IsSceneName(string name) =>
        name.Length > 0 && name != "build-order" && name.AsSpan().IndexOfAny(Slashes) < 0 && name != "." && name != "..";

    string[] ReadBuildOrder()
    {
        var full = Path.Combine(ContentRoot, "scenes", "build-order.json");
        if (!File.Exists(full)) return Array.Empty<string>();
        const string file = "content/scenes/build-order.json";
        var src = new ContentText(file, File.ReadAllText(full));
        using var doc = src.Parse();
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: expected an array of scene names", src.PositionOf(doc.RootElement), ContentErrorCode.WrongKind);
        var list = new List<string>();
        foreach (var el in doc.RootElement.EnumerateArray())
        {
            if (el.ValueKind != JsonValueKind.String)
                throw new ContentException($"{file}: [{list.Count}]: expected a scene name, got {ContentParser.Short(el)}", src.PositionOf(el), ContentErrorCode.WrongKind);
            var name = el.GetString()!;
            if (!IsSceneName(name) || !File.Exists(Path.Combine(ContentRoot, "scenes", name + ".json")))
                throw new ContentException($"{file}: [{list.Count}]: no scene '{name}'", src.PositionOf(el), ContentErrorCode.MissingFile);
            list.Add(name);
        }
        return list.ToArray();
    }

    sealed class PreparedScene
    {
        public readonly ObjNode[] Roots;
        public PreparedScene(ObjNode[] roots) { Roots = roots; }
    }
}
