using Rollcourse.Game.Localization;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The picture row of the settings popup: edge smoothing (Auto, MSAA, FXAA, Off, in turn) and the frame-rate
/// readout (off by default). Both are kept in the preference store and read by the window; multisampling
/// belongs to the window itself, so choosing it while the window has none shows that it comes with the
/// next start.
/// </summary>
public sealed class GraphicsSettingsRow : Component
{
    public Text? edgesLabel;
    public Text? fpsLabel;

    [NonSerialized] AntialiasingMode _shownMode = (AntialiasingMode)(-1);
    [NonSerialized] int _shownFps = -1, _shownLanguage = -1;
    [NonSerialized] bool _shownPending;

    public void CycleAntialiasing()
    {
        GraphicsSettings.Antialiasing = (AntialiasingMode)(((int)GraphicsSettings.Antialiasing + 1) % 4);
        PlayerPrefs.Save();
        Refresh();
    }

    public void ToggleFps()
    {
        GraphicsSettings.ShowFps = !GraphicsSettings.ShowFps;
        PlayerPrefs.Save();
        Refresh();
    }

    protected override void Start() => Refresh();

    // F3 in the window and a language change elsewhere change what the row must say.
    protected override void Update() => Refresh();

    void Refresh()
    {
        var mode = GraphicsSettings.Antialiasing;
        int fps = GraphicsSettings.ShowFps ? 1 : 0;
        int language = LanguageHandler.Instance?.currentLanguageIndex ?? 0;
        // Multisampling asked for while the window has none: it comes with the next start.
        bool pending = GraphicsSettings.Resolve(mode, GraphicsSettings.SoftwareRenderer ?? false) == AntialiasingMode.Msaa
            && GraphicsSettings.SoftwareRenderer != null && !GraphicsSettings.WindowHasMsaa;
        if (mode == _shownMode && fps == _shownFps && language == _shownLanguage && pending == _shownPending) return;
        _shownMode = mode; _shownFps = fps; _shownLanguage = language; _shownPending = pending;
        if (edgesLabel != null)
        {
            var value = mode switch
            {
                AntialiasingMode.Msaa => "MSAA",
                AntialiasingMode.Fxaa => "FXAA",
                AntialiasingMode.Off => Say("sett_off", "OFF"),
                _ => Say("sett_auto", "AUTO"),
            };
            edgesLabel.text = Say("sett_edges", "EDGES") + ": " + value + (pending ? " (" + Say("sett_next_start", "NEXT START") + ")" : "");
        }
        if (fpsLabel != null) fpsLabel.text = Say("sett_fps", "FPS") + ": " + (fps == 1 ? Say("sett_on", "ON") : Say("sett_off", "OFF"));
    }

    static string Say(string key, string fallback)
    {
        var s = LanguageHandler.Instance?.GetCurrentLanguageText(key);
        return string.IsNullOrEmpty(s) ? fallback : s;
    }
}
