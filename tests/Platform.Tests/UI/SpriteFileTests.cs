/*
 * Checks which picture paths a sprite agrees to load. The constructor builds a temporary content
 * folder with one picture inside and one beside it, then points the process-wide content root and
 * log sink at test values. The tests call EnsurePixels and read the result and the captured log,
 * and Dispose puts the old values back before deleting the folder.
 */
namespace Rollcourse.Platform.Tests.UI;

/// <summary>Sprite pictures come from inside the content folder only: a path that leads out is refused, not read.</summary>
[Collection("Engine")]
public sealed class SpriteFileTests : IDisposable
{
    // A 1x1 PNG.
    static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
    readonly string _root = Directory.CreateTempSubdirectory("rollcourse-sprites-").FullName;
    readonly List<string> _log = new();
    readonly Action<string> _oldSink = Log.Sink;
    readonly string _oldContentRoot = Sprite.ContentRoot;

    public SpriteFileTests()
    {
        Engine.ResetAll();
        Log.Sink = _log.Add;
        Directory.CreateDirectory(Path.Combine(_root, "content", "ui"));
        File.WriteAllBytes(Path.Combine(_root, "content", "ui", "dot.png"), Png);
        // The same valid picture as inside, so a refusal can only come from where the file lies.
        File.WriteAllBytes(Path.Combine(_root, "outside.png"), Png);
        Sprite.ContentRoot = Path.Combine(_root, "content");
    }

    public void Dispose()
    {
        Sprite.ContentRoot = _oldContentRoot;
        Log.Sink = _oldSink;
        Engine.ResetAll();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void AFileInsideTheContentFolderIsRead()
    {
        var s = new Sprite { name = "dot", file = "ui/dot.png" };
        Assert.True(s.EnsurePixels());
        Assert.Equal(1, s.width);
        Assert.Empty(_log);
    }

    /// <summary>
    /// The second path climbs from content/ui by two levels and lands beside the content folder.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("ui/../../outside.png")]
    [InlineData("ABSOLUTE")]
    public void AFileOutsideIsRefusedAndNamed(string file)
    {
        // The temporary folder's name is known only at run time, so the row carries a marker.
        if (file == "ABSOLUTE") file = Path.Combine(_root, "outside.png");
        var s = new Sprite { name = "logo", file = file };
        Assert.False(s.EnsurePixels());
        Assert.Null(s.pixels);
        Assert.Equal($"sprite 'logo': file '{file}' is outside the content folder; use a path inside it, like \"ui/logo.png\"", Assert.Single(_log));
    }
}
