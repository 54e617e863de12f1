using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The one palette and type scale of every screen: bright, saturated fills with a deep plum ink for outlines
/// and dark text. Scenes and courses spell these colours as hex strings; the window draws its own parts
/// (icons, drop-down lists, bars) in them: <see cref="Install"/> hands it the colours it needs.
/// </summary>
public static class UiTheme
{
    public const string SkyHex = "#49C6FF";
    public const string PrimaryHex = "#FF9F1C";     // orange: main action buttons
    public const string PlayHex = "#4CD964";        // green: play, next, confirm
    public const string AccentHex = "#FF4F8B";      // pink: rewards, video
    public const string SecondaryHex = "#3E8EF7";   // blue: secondary buttons
    public const string PurpleHex = "#8A5CFF";
    public const string DangerHex = "#F4464A";      // red: close, fail
    public const string GoldHex = "#FFC83D";        // coins, stars
    public const string PanelHex = "#FFF6E5";       // cream panels
    public const string PanelEdgeHex = "#F2D9B0";
    public const string InkHex = "#3B2A63";         // dark text, outlines
    public const string TextLightHex = "#FFFFFF";
    public const string DimHex = "#14102AB3";       // full-screen dimmer behind popups
    public const string TrackHex = "#2A1E4D55";     // empty part of bars and sliders

    public static readonly Color Sky = Color.Hex(SkyHex);
    public static readonly Color Primary = Color.Hex(PrimaryHex);
    public static readonly Color Play = Color.Hex(PlayHex);
    public static readonly Color Accent = Color.Hex(AccentHex);
    public static readonly Color Secondary = Color.Hex(SecondaryHex);
    public static readonly Color Purple = Color.Hex(PurpleHex);
    public static readonly Color Danger = Color.Hex(DangerHex);
    public static readonly Color Gold = Color.Hex(GoldHex);
    public static readonly Color Panel = Color.Hex(PanelHex);
    public static readonly Color PanelEdge = Color.Hex(PanelEdgeHex);
    public static readonly Color Ink = Color.Hex(InkHex);
    public static readonly Color TextLight = Color.Hex(TextLightHex);
    public static readonly Color Dim = Color.Hex(DimHex);
    public static readonly Color Track = Color.Hex(TrackHex);

    // Type scale, canvas units (the canvas is 1080 high).
    public const float TitleSize = 96f;
    public const float HeadingSize = 64f;
    public const float ButtonSize = 48f;
    public const float BodySize = 36f;
    public const float SmallSize = 28f;

    /// <summary>Gives the window the colours it draws its own parts in.</summary>
    public static void Install()
    {
        UiPalette.Ink = Ink;
        UiPalette.Gold = Gold;
        UiPalette.Accent = Accent;
        UiPalette.Danger = Danger;
        UiPalette.Secondary = Secondary;
        UiPalette.Track = Track;
    }

    /// <summary>Outline width that goes with a text size so every label has the same weight.</summary>
    public static float OutlineFor(float fontSize) => MathF.Max(2f, fontSize * 0.07f);
}
