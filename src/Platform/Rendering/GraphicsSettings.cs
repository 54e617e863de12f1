namespace Rollcourse.Platform;

/// <summary>How edges are smoothed. Auto picks by the graphics card: multisampling on a real GPU, none on a software rasteriser.</summary>
public enum AntialiasingMode { Auto = 0, Msaa = 1, Fxaa = 2, Off = 3 }

/// <summary>
/// The player's picture settings, kept in the preference store, and what the window made of them. The
/// settings popup writes the choice; the window reads it when it opens and on every frame.
/// </summary>
public static class GraphicsSettings
{
    public const string AntialiasingKey = "GraphicsAntialiasing";
    public const string ShowFpsKey = "GraphicsShowFps";

    public static AntialiasingMode Antialiasing
    {
        get
        {
            int v = PlayerPrefs.GetInt(AntialiasingKey, 0);
            return v is >= 0 and <= 3 ? (AntialiasingMode)v : AntialiasingMode.Auto;
        }
        set => PlayerPrefs.SetInt(AntialiasingKey, (int)value);
    }

    /// <summary>The frame-rate readout in the window's corner (F3 toggles it too); off unless asked for.</summary>
    public static bool ShowFps
    {
        get => PlayerPrefs.GetInt(ShowFpsKey, 0) == 1;
        set => PlayerPrefs.SetInt(ShowFpsKey, value ? 1 : 0);
    }

    /// <summary>Set by the window: whether the GL renderer is a software one (null before a window has opened).</summary>
    public static bool? SoftwareRenderer { get; set; }

    /// <summary>Set by the window: whether its framebuffer has multisampling (chosen when it opened).</summary>
    public static bool WindowHasMsaa { get; set; }

    /// <summary>The smoothing that a choice comes to on this machine.</summary>
    public static AntialiasingMode Resolve(AntialiasingMode choice, bool software) =>
        choice != AntialiasingMode.Auto ? choice : software ? AntialiasingMode.Off : AntialiasingMode.Msaa;

    /// <summary>What is drawn now: multisampling needs a window opened with it, so choosing it later takes effect at the next start.</summary>
    public static AntialiasingMode Effective
    {
        get
        {
            var m = Resolve(Antialiasing, SoftwareRenderer ?? false);
            return m == AntialiasingMode.Msaa && !WindowHasMsaa ? AntialiasingMode.Off : m;
        }
    }
}
