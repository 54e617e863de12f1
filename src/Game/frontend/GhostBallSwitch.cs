using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The settings popup's ghost-ball switch: the preference "GhostBall" (1, the default, shows a translucent
/// ball replaying the best run of the course being played; 0 hides it). Its caption is ON or OFF in the
/// current language. The ghost is only drawn by the window, so the switch changes nothing the game computes.
/// </summary>
public class GhostBallSwitch : Observer
{
    public const string PrefKey = PrefKeys.GhostBall;

    public Text? StateText;
    public Image? SwitchImage;
    public Color OnColor = new(0.298f, 0.851f, 0.392f, 1f);
    public Color OffColor = new(0.627f, 0.6f, 0.686f, 1f);

    public static bool On => PlayerPrefs.GetInt(PrefKey, 1) != 0;

    protected override void Start() => Show();

    /// <summary>Bound to the switch's button.</summary>
    public void SwitchGhost()
    {
        PlayerPrefs.SetInt(PrefKey, On ? 0 : 1);
        Show();
    }

    public override void OnLanguageChanged(string value) => Show();

    void Show()
    {
        bool on = On;
        var text = LanguageHandler.Instance?.GetCurrentLanguageText(on ? "sett_on" : "sett_off");
        if (StateText != null) StateText.text = string.IsNullOrEmpty(text) ? (on ? "ON" : "OFF") : text;
        if (SwitchImage != null) SwitchImage.color = on ? OnColor : OffColor;
    }
}
