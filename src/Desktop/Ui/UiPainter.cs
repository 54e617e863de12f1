namespace Rollcourse.Desktop.Ui;

/// <summary>Draws the UI canvases and world-space text over the 3D frame.</summary>
internal static class UiPainter
{
    /// <summary>Called once after the window exists (fonts are loaded here).</summary>
    public static void Init() { }
    /// <summary>Draws every active canvas, scaled from 1920x1080 to the window.</summary>
    public static void Draw(int screenWidth, int screenHeight) { }
    public static void Shutdown() { }
}
