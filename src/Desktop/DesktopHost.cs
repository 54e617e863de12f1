namespace Rollcourse.Desktop;

public sealed class DesktopOptions
{
    public string StartScene = "";
    public int Width = 1280;
    public int Height = 720;
    /// <summary>For the shot command: game seconds to run before the screenshot, then exit.</summary>
    public float? ShotAfterSeconds;
    public string? ShotPath;
    /// <summary>Called once per frame before the engine frame (scripts drive input here).</summary>
    public Func<bool>? BeforeFrame;
}

/// <summary>Runs the engine in a Raylib window.</summary>
public static class DesktopHost
{
    /// <summary>Returns the process exit code.</summary>
    public static int Run(DesktopOptions options) => 0;
}
