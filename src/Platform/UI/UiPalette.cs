namespace Rollcourse.Platform;

/// <summary>
/// The colours the window draws its own parts in (icons, drop-down lists, bar tracks). The game sets them
/// from its palette at start-up; until then they are plain greys.
/// </summary>
public static class UiPalette
{
    public static Color Ink { get; set; } = new(0.2f, 0.2f, 0.2f);
    public static Color Gold { get; set; } = new(0.9f, 0.8f, 0.3f);
    public static Color Accent { get; set; } = new(0.8f, 0.4f, 0.5f);
    public static Color Danger { get; set; } = new(0.85f, 0.3f, 0.3f);
    public static Color Secondary { get; set; } = new(0.4f, 0.5f, 0.8f);
    public static Color Track { get; set; } = new(0.15f, 0.15f, 0.2f, 0.35f);
}
