using System.Collections.Concurrent;

namespace Rollcourse.Platform;

/// <summary>
/// A picture for images and sprite renderers: either a procedural vector icon or shape named by
/// <see cref="icon"/> (drawn crisp at any size), or an image file under the content folder
/// (<see cref="file"/>, PNG or JPEG). Icons carry their own colours; <see cref="color"/> multiplies them,
/// and the image's colour multiplies on top.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>Procedural icon or shape, one of <see cref="IconNames"/>.</summary>
    [ContentChoice(typeof(Sprite), nameof(IconNames))] public string icon = "";
    /// <summary>Image file inside the content folder ("ui/logo.png"); used when <see cref="icon"/> is empty.</summary>
    public string file = "";
    /// <summary>Tint of the whole sprite (white keeps the icon's own colours; shapes take it as their fill).</summary>
    public Color color = Color.white;
    /// <summary>Second colour of an icon's details (clear: the icon's own).</summary>
    public Color accent = Color.clear;
    /// <summary>Corner radius of panel, pill and bar in canvas units (0: the shape's default).</summary>
    public float cornerRadius;
    /// <summary>Ring thickness as a fraction of its radius (0: 0.22).</summary>
    public float thickness;
    /// <summary>Soft drop shadow under panels and pills.</summary>
    public bool shadow = true;
    /// <summary>Outline of panels and pills in canvas units (0: none), in <see cref="accent"/> or a darker fill.</summary>
    public float outline;

    [NonSerialized] public int width;
    [NonSerialized] public int height;
    /// <summary>Decoded RGBA8 pixels of <see cref="file"/>, top row first; null until loaded or when the file is bad.</summary>
    [NonSerialized] public byte[]? pixels;
    [NonSerialized] bool _loadTried;

    /// <summary>Folder image files are read from; the host sets it to the content root.</summary>
    public static string ContentRoot = "content";

    /// <summary>Every procedural icon and shape the painter knows.</summary>
    public static readonly string[] IconNames =
    {
        "coin", "star", "star_empty", "key", "pause", "play", "home", "replay", "next", "camera",
        "sound_on", "sound_off", "lock", "arrow_left", "arrow_right", "close", "settings", "shop", "video",
        "trophy", "leaderboard", "share", "gift", "hand", "check", "heart", "clock",
        "panel", "pill", "circle", "ring", "bar", "rect",
    };

    static readonly ConcurrentDictionary<string, Sprite> Builtins = new(StringComparer.Ordinal);

    public static bool IsKnownIcon(string name) => Array.IndexOf(IconNames, name) >= 0;

    /// <summary>The shared built-in sprite of an icon or shape (its asset name is the icon name).</summary>
    public static Sprite Icon(string iconName) =>
        Builtins.GetOrAdd(iconName, static n => new Sprite { name = n, icon = n });

    /// <summary>Shapes take their fill from colours; pictures (coin, star...) have colours of their own.</summary>
    public bool IsShape => icon is "panel" or "pill" or "circle" or "ring" or "bar" or "rect";

    /// <summary>Width over height of the picture (1 for icons).</summary>
    public float aspect => icon.Length == 0 && EnsurePixels() && height > 0 ? (float)width / height : 1f;

    /// <summary>Decodes <see cref="file"/> once. A missing or broken file is logged once and leaves the sprite empty.</summary>
    public bool EnsurePixels()
    {
        if (pixels != null) return true;
        if (_loadTried || file.Length == 0) return false;
        _loadTried = true;
        // Content names its pictures inside the content folder; a path that leads out of it is refused.
        var root = Path.GetFullPath(ContentRoot);
        var path = Path.GetFullPath(Path.Combine(root, file));
        if (Path.IsPathRooted(file) || !path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"sprite '{name}': file '{file}' is outside the content folder; use a path inside it, like \"ui/logo.png\"");
            return false;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = img.Width;
            height = img.Height;
            pixels = img.Data;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"{path}: sprite '{name}': cannot read image: {ex.Message}");
            return false;
        }
    }
}
