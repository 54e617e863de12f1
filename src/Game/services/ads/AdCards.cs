using System.Globalization;
using System.Numerics;
using Rollcourse.Platform;
using static Rollcourse.Game.ScreenParts;

namespace Rollcourse.Game;

/// <summary>
/// The stand-in networks' ads as the player sees them: one full-screen card at a time above the game's
/// canvases, with an "Advertisement" label, a made-up advertiser, the network's number in small print, a
/// countdown and a close button. While a card is up the game is held (its time stands still apart from the
/// time scale, its input is taken and the listener is muted); the countdown runs on unscaled time. The
/// card is made of real UI objects in headless runs too, so scripts see and tap it.
/// </summary>
public static class AdCards
{
    static AdCard? _card;

    /// <summary>The card on screen, or null.</summary>
    public static AdCard? Showing => _card != null && !_card.IsDestroyed && _card.gameObject.activeSelf ? _card : null;

    public static bool IsShowing => Showing != null;

    /// <summary>
    /// Puts up a card; <paramref name="ended"/> hears once, when it goes, whether it ran to its end. False
    /// (and nothing shown) while another card or a device dialog is up.
    /// </summary>
    public static bool Show(ADS network, AdFormat format, AdFormatProfile profile, Action<AdShowOutcome> ended)
    {
        if (IsShowing || Device.Existing?.AlertShowing == true) return false;
        if (_card == null || _card.IsDestroyed) _card = AdCard.Create();
        _card.Begin(network, format, profile, ended);
        return true;
    }

    [ResetStatics]
    internal static void Reset() => _card = null;
}

/// <summary>The card itself; see <see cref="AdCards"/>.</summary>
public class AdCard : Component
{
    public const int SortingOrder = 4900;

    // Made-up advertisers, picked in turn so that a run shows the same ones in the same order.
    static readonly string[] Advertisers =
    {
        "Pebble & Pine Outfitters", "Lumen Tea House", "Cloudhop Travel", "Brightwave Radio",
        "Maple Lane Bakery", "Orbitwheel Bikes", "Quill & Ink Stationers", "Harbor Light Insurance",
    };

    static int _shown;

    GameObject _root = null!;
    Text _countdown = null!, _advertiser = null!, _network = null!, _label = null!, _closeLabel = null!;
    GameObject _close = null!;
    Image _bar = null!;

    ADS _networkId;
    AdFormat _format;
    float _seconds, _skipAfter, _elapsed, _selfCloseAt;
    Action<AdShowOutcome>? _ended;
    bool _heldTime, _heldInput, _heldSound;

    public ADS Network => _networkId;
    public AdFormat Format => _format;
    public string CountdownText => _countdown.text;
    public bool CloseShown => _close.activeSelf;

    internal static AdCard Create()
    {
        var root = new GameObject("AdCard");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var card = root.AddComponent<AdCard>();
        card.Build();
        root.SetActive(false);
        return card;
    }

    void Build()
    {
        _root = gameObject;
        var back = Element("Backdrop", transform, new Vector2(1920f, 1080f), Vector2.Zero);
        var dim = back.AddComponent<Image>();
        dim.color = UiTheme.Dim;
        dim.preserveAspect = false; // catches every tap meant for the game below

        var panel = Element("Panel", back.transform, new Vector2(1500f, 860f), Vector2.Zero);
        var bg = panel.AddComponent<Image>();
        bg.sprite = Sprite.Icon("panel");
        bg.color = UiTheme.Panel;
        bg.preserveAspect = false;

        _label = Label(Element("Label", panel.transform, new Vector2(600f, 60f), new Vector2(-400f, 360f)), "", UiTheme.SmallSize, UiTheme.Secondary);
        _label.alignment = TextAnchor.MiddleLeft;
        var art = Element("Art", panel.transform, new Vector2(1300f, 420f), new Vector2(0f, 70f));
        var artImg = art.AddComponent<Image>();
        artImg.sprite = Sprite.Icon("panel");
        artImg.color = UiTheme.Sky;
        artImg.preserveAspect = false;
        artImg.raycastTarget = false;
        _advertiser = Label(Element("Advertiser", art.transform, new Vector2(1200f, 160f), Vector2.Zero), "", UiTheme.HeadingSize, Color.white);
        _advertiser.outlineColor = UiTheme.Ink;
        _advertiser.outlineWidth = UiTheme.OutlineFor(UiTheme.HeadingSize);
        _countdown = Label(Element("Countdown", panel.transform, new Vector2(900f, 90f), new Vector2(0f, -230f)), "", UiTheme.ButtonSize, UiTheme.Ink);

        var track = Element("Progress", panel.transform, new Vector2(1300f, 18f), new Vector2(0f, -300f));
        var trackImg = track.AddComponent<Image>();
        trackImg.color = UiTheme.Track;
        trackImg.preserveAspect = false;
        trackImg.raycastTarget = false;
        var bar = Element("Bar", track.transform, new Vector2(1300f, 18f), Vector2.Zero);
        _bar = bar.AddComponent<Image>();
        _bar.color = UiTheme.Gold;
        _bar.preserveAspect = false;
        _bar.raycastTarget = false;
        _bar.fillMethod = FillMethod.Horizontal;

        _network = Label(Element("SmallPrint", panel.transform, new Vector2(600f, 40f), new Vector2(0f, -380f)), "", UiTheme.SmallSize * 0.75f, UiTheme.Secondary);
        _network.bold = false;

        _close = Element("Close", panel.transform, new Vector2(220f, 90f), new Vector2(600f, 360f));
        var closeImg = _close.AddComponent<Image>();
        closeImg.sprite = Sprite.Icon("pill");
        closeImg.color = UiTheme.Danger;
        closeImg.preserveAspect = false;
        _close.AddComponent<Button>().onClick.Add(new ButtonBinding(gameObject, nameof(CloseAd_Pressed)));
        _closeLabel = Label(Element("Label", _close.transform, new Vector2(190f, 70f), Vector2.Zero), "", UiTheme.ButtonSize * 0.8f, Color.white);
        _closeLabel.outlineColor = UiTheme.Ink;
        _closeLabel.outlineWidth = UiTheme.OutlineFor(UiTheme.ButtonSize * 0.8f);
    }

    internal void Begin(ADS network, AdFormat format, AdFormatProfile profile, Action<AdShowOutcome> ended)
    {
        _networkId = network;
        _format = format;
        _seconds = profile.Seconds;
        _skipAfter = format == AdFormat.Interstitial ? Math.Min(profile.SkipAfter, _seconds) : 0f;
        // A viewer who skips (the profile says so) closes the video halfway.
        _selfCloseAt = format == AdFormat.Rewarded && profile.Show == AdShowOutcome.Skipped ? _seconds / 2f : float.PositiveInfinity;
        _elapsed = 0f;
        _ended = ended;

        _label.text = Text("ad_label");
        _advertiser.text = Advertisers[_shown++ % Advertisers.Length];
        _network.text = "network " + (int)network;
        _closeLabel.text = Text("ad_close");
        // Rewarded videos can be closed at any time (closing early forfeits the reward); interstitials after skipAfter.
        _close.SetActive(format == AdFormat.Rewarded || _skipAfter <= 0f);
        Refresh();
        gameObject.SetActive(true);
        Hold();
        Log.Info($"ads: {(format == AdFormat.Rewarded ? "rewarded" : "interstitial")} card up (network {(int)network})");
    }

    void Hold()
    {
        _heldTime = !Time.held;
        _heldInput = !Input.captured;
        _heldSound = !AudioListener.muted;
        if (_heldTime) Time.held = true;
        if (_heldInput) Input.captured = true;
        if (_heldSound) AudioListener.muted = true;
    }

    void Release()
    {
        if (_heldTime) Time.held = false;
        if (_heldInput) Input.captured = false;
        if (_heldSound) AudioListener.muted = false;
        _heldTime = _heldInput = _heldSound = false;
    }

    static string Text(string key)
    {
        var text = LanguageHandler.Instance?.GetCurrentLanguageText(key);
        return string.IsNullOrEmpty(text) ? Localization.LanguageTable.BuiltInEnglish[key] : text!;
    }

    void Refresh()
    {
        int left = (int)MathF.Ceiling(Math.Max(0f, _seconds - _elapsed) - 1e-4f);
        var key = _format == AdFormat.Rewarded ? "ad_reward_in" : "ad_ends_in";
        _countdown.text = Text(key).Replace("{0}", left.ToString(CultureInfo.InvariantCulture));
        _bar.fillAmount = _seconds <= 0f ? 1f : Math.Clamp(_elapsed / _seconds, 0f, 1f);
    }

    protected override void Update()
    {
        if (_ended == null) return;
        _elapsed += Time.unscaledDeltaTime;
        if (!_close.activeSelf && _elapsed >= _skipAfter - 1e-4f) _close.SetActive(true);
        if (_elapsed >= _selfCloseAt - 1e-4f) { End(AdShowOutcome.Skipped); return; }
        if (_elapsed >= _seconds - 1e-4f) { End(AdShowOutcome.Watched); return; }
        // Escape is the phone's Back key: it closes the card once it may be closed.
        if (_close.activeSelf && Input.GetKeyDownUncaptured(KeyCode.Escape)) { CloseAd_Pressed(); return; }
        Refresh();
    }

    /// <summary>The close button: before the end of a rewarded video that is "closed early".</summary>
    public void CloseAd_Pressed()
    {
        if (_ended == null || !_close.activeSelf) return;
        Log.Info("ads: card closed");
        End(_elapsed >= _seconds - 1e-4f ? AdShowOutcome.Watched : AdShowOutcome.Skipped);
    }

    void End(AdShowOutcome outcome)
    {
        var ended = _ended;
        _ended = null;
        gameObject.SetActive(false);
        Release();
        ended?.Invoke(outcome);
    }

    protected override void OnDestroy()
    {
        // A card that goes with the process still lets the game go.
        Release();
        _ended = null;
    }

    [ResetStatics]
    internal static void Reset() => _shown = 0;
}
