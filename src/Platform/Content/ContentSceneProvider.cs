namespace Rollcourse.Platform;

/// <summary>Scenes, courses, prefabs and assets from the content folder.</summary>
public sealed class ContentSceneProvider : ISceneProvider
{
    public ContentSceneProvider(string contentRoot) { ContentRoot = contentRoot; }
    public string ContentRoot { get; }
    public IReadOnlyList<string> BuildOrder => Array.Empty<string>();
    public bool Has(string sceneName) => false;
    public object Prepare(string sceneName) => throw new ContentException($"no scene '{sceneName}'");
    public void Build(object prepared, Scene scene) { }
}

/// <summary>Bad content: one message naming the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
