using System.Numerics;
using Rollcourse.Platform;
using static Rollcourse.Game.ScreenParts;

namespace Rollcourse.Game;

/// <summary>
/// What the phone itself would show, as real UI objects on a canvas above every scene (headless runs too, so
/// scripts see and tap them): short toasts, a modal alert with two buttons and an optional text field, and a
/// card for each address the game asks to open. Everything here runs on unscaled time, so a paused game still
/// shows and clears its messages.
/// </summary>
public static class Device
{
    /// <summary>Set by a host with a window: only then may web addresses reach the desktop's browser.</summary>
    public static bool Windowed;

    static DeviceScreen? _screen;

    /// <summary>The overlay, made on first use; it survives every scene change.</summary>
    public static DeviceScreen Screen
    {
        get
        {
            if (_screen == null || _screen.IsDestroyed) _screen = DeviceScreen.Create();
            return _screen;
        }
    }

    /// <summary>The overlay if one exists (no objects are made to answer a question).</summary>
    public static DeviceScreen? Existing => _screen == null || _screen.IsDestroyed ? null : _screen;

    /// <summary>Raised on the main thread when the player closes an address card.</summary>
    public static event Action<string>? AddressCardClosed;

    public static void ShowToast(string message)
    {
        Log.Info("toast: " + message);
        Screen.ShowToast(message ?? "");
    }

    /// <summary>
    /// A modal alert; <paramref name="answer"/> gets "yes" (first button) or "no" (second button, also Escape)
    /// and, with a text field, the typed text.
    /// </summary>
    public static void ShowAlert(string title, string message, string yes, string no, bool withTextField, Action<string, string?> answer) =>
        Screen.ShowAlert(title, message, yes, no, withTextField, answer);

    /// <summary>
    /// Logs and shows the address. Only an http or https address, and only in a window, goes on to the
    /// desktop's browser; nothing is launched in a headless run.
    /// </summary>
    public static void OpenAddress(string? url)
    {
        var address = url ?? "";
        Log.Info("open address: " + address);
        string note;
        if (!IsWebAddress(address)) note = "This page opens on a phone. Close this card to go on.";
        else if (!Windowed) note = "Not opened: this run has no window.";
        else note = Application.OpenURL(address) ? "Opened in your browser." : "No browser could open the page.";
        Screen.ShowAddressCard(address, note);
    }

    internal static void RaiseCardClosed(string address)
    {
        try { AddressCardClosed?.Invoke(address); }
        catch (Exception ex) { Log.Error($"address card: {ex.GetType().Name}: {ex.Message}"); }
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    [ResetStatics]
    internal static void Reset()
    {
        _screen = null;
        Windowed = false;
        AddressCardClosed = null;
    }
}

/// <summary>The overlay's canvas and its three kinds of content; see <see cref="Device"/>.</summary>
public class DeviceScreen : Component
{
    public const float ToastSeconds = 2.5f;
    public const float ToastFadeSeconds = 0.5f;
    public const int MaxToasts = 3;
    const float ToastHeight = 84f, ToastGap = 14f, ToastBottom = 140f;

    sealed class ToastEntry
    {
        public GameObject Root = null!;
        public Image Background = null!;
        public Text Label = null!;
        public string Message = "";
        public float ShownAt;
    }

    readonly List<ToastEntry> _toasts = new();
    Transform _toastLayer = null!;

    GameObject? _alert;
    Text? _alertTitle, _alertMessage, _fieldText, _yesLabel, _noLabel;
    GameObject? _field;
    string _typed = "";
    bool _withField;
    Action<string, string?>? _answer;

    GameObject? _card;
    Text? _cardAddress, _cardNote;
    string _cardUrl = "";

    internal static DeviceScreen Create()
    {
        var root = new GameObject("DeviceScreen");
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 5000;
        var screen = root.AddComponent<DeviceScreen>();
        screen.Build();
        return screen;
    }

    void Build()
    {
        _toastLayer = Element("Toasts", transform, new Vector2(1920f, 1080f), Vector2.Zero).transform;
    }

    // ------------------------------------------------------------------ toasts

    /// <summary>Messages of the toasts on screen, oldest first.</summary>
    public IReadOnlyList<string> ToastMessages => _toasts.ConvertAll(t => t.Message);

    public void ShowToast(string message)
    {
        // The same message again restarts its toast rather than drawing a second one over it.
        var same = _toasts.Find(t => t.Message == message);
        if (same != null)
        {
            _toasts.Remove(same);
            same.ShownAt = Time.unscaledTime;
            _toasts.Add(same);
            Layout();
            return;
        }
        while (_toasts.Count >= MaxToasts) RemoveToast(_toasts[0]);

        var go = Element("Toast", _toastLayer, new Vector2(Math.Clamp(22f * message.Length + 96f, 360f, 1500f), ToastHeight), Vector2.Zero);
        var bg = go.AddComponent<Image>();
        bg.sprite = Sprite.Icon("pill");
        bg.preserveAspect = false;
        bg.color = new Color(0.08f, 0.09f, 0.14f, 0.88f);
        bg.raycastTarget = false;
        var label = Label(Element("Text", go.transform, go.GetComponent<RectTransform>()!.size - new Vector2(40f, 0f), Vector2.Zero), message, UiTheme.BodySize, Color.white);
        _toasts.Add(new ToastEntry { Root = go, Background = bg, Label = label, Message = message, ShownAt = Time.unscaledTime });
        Layout();
    }

    void RemoveToast(ToastEntry t)
    {
        _toasts.Remove(t);
        GameObject.Destroy(t.Root);
    }

    /// <summary>Newest at the bottom, older ones stacked above it.</summary>
    void Layout()
    {
        for (int i = 0; i < _toasts.Count; i++)
        {
            int fromBottom = _toasts.Count - 1 - i;
            _toasts[i].Root.transform.localPosition = new Vector3(0f, -540f + ToastBottom + fromBottom * (ToastHeight + ToastGap), 0f);
        }
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            var t = _toasts[i];
            float age = now - t.ShownAt;
            if (age >= ToastSeconds - 1e-4f) { RemoveToast(t); continue; }
            float alpha = Math.Clamp((ToastSeconds - age) / ToastFadeSeconds, 0f, 1f);
            t.Background.color = t.Background.color.WithAlpha(0.88f * alpha);
            t.Label.color = t.Label.color.WithAlpha(alpha);
        }
        if (_toasts.Count > 0) Layout();

        if (_alert != null && _alert.activeSelf)
        {
            if (_withField) TakeTyping();
            // Escape is the phone's Back key: it answers with the second button.
            if (Input.GetKeyDown(KeyCode.Escape)) AlertNegative();
        }
    }

    // ------------------------------------------------------------------ alert

    public bool AlertShowing => _alert != null && _alert.activeSelf;
    public string? AlertMessage => AlertShowing ? _alertMessage!.text : null;
    public string TypedText => _typed;

    public void ShowAlert(string title, string message, string yes, string no, bool withTextField, Action<string, string?> answer)
    {
        if (_alert == null) BuildAlert();
        _alertTitle!.text = title ?? "";
        _alertMessage!.text = (message ?? "").Replace("&#10;", "\n");
        _yesLabel!.text = yes ?? "";
        _noLabel!.text = no ?? "";
        _withField = withTextField;
        _typed = "";
        _field!.SetActive(withTextField);
        // Without a text field the message takes the room between the title and the buttons.
        _alertMessage.transform.localPosition = new Vector3(0f, withTextField ? 70f : 30f, 0f);
        _alertMessage.GetComponent<RectTransform>()!.size = new Vector2(900f, withTextField ? 150f : 230f);
        ShowTyped();
        _answer = answer;
        _alert!.transform.SetAsLastSibling();
        _alert.SetActive(true);
    }

    void BuildAlert()
    {
        _alert = Element("Alert", transform, new Vector2(1920f, 1080f), Vector2.Zero);
        var dim = _alert.AddComponent<Image>();
        dim.color = UiTheme.Dim;
        dim.preserveAspect = false; // also catches taps meant for what lies below
        var panel = Element("Panel", _alert.transform, new Vector2(1000f, 560f), Vector2.Zero);
        var bg = panel.AddComponent<Image>();
        bg.sprite = Sprite.Icon("panel");
        bg.color = UiTheme.Panel;
        bg.preserveAspect = false;
        _alertTitle = Label(Element("Title", panel.transform, new Vector2(900f, 80f), new Vector2(0f, 200f)), "", UiTheme.HeadingSize, UiTheme.Ink);
        _alertMessage = Label(Element("Message", panel.transform, new Vector2(900f, 180f), new Vector2(0f, 70f)), "", UiTheme.BodySize, UiTheme.Ink);
        _alertMessage.bold = false;
        _field = Element("Field", panel.transform, new Vector2(700f, 80f), new Vector2(0f, -60f));
        var fieldBg = _field.AddComponent<Image>();
        fieldBg.sprite = Sprite.Icon("pill");
        fieldBg.color = Color.white;
        fieldBg.preserveAspect = false;
        _fieldText = Label(Element("Text", _field.transform, new Vector2(640f, 70f), Vector2.Zero), "", UiTheme.BodySize, UiTheme.Ink);
        _yesLabel = AlertButton(panel.transform, "Positive", nameof(AlertPositive), new Vector2(-230f, -190f), UiTheme.Play);
        _noLabel = AlertButton(panel.transform, "Negative", nameof(AlertNegative), new Vector2(230f, -190f), UiTheme.Danger);
        _alert.SetActive(false);
    }

    Text AlertButton(Transform parent, string name, string operation, Vector2 at, Color color)
    {
        var go = Element(name, parent, new Vector2(380f, 110f), at);
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Icon("pill");
        img.color = color;
        img.preserveAspect = false;
        var button = go.AddComponent<Button>();
        button.onClick.Add(new ButtonBinding(gameObject, operation));
        var label = Label(Element("Label", go.transform, new Vector2(340f, 90f), Vector2.Zero), "", UiTheme.ButtonSize, Color.white);
        label.outlineColor = UiTheme.Ink;
        label.outlineWidth = UiTheme.OutlineFor(UiTheme.ButtonSize);
        return label;
    }

    void TakeTyping()
    {
        bool changed = false;
        var typed = Input.inputString;
        if (typed.Length > 0 && _typed.Length < 64)
        {
            _typed += typed.Length + _typed.Length > 64 ? typed[..(64 - _typed.Length)] : typed;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Return)) { AlertPositive(); return; }
        if (changed) ShowTyped();
    }

    void ShowTyped()
    {
        if (_fieldText == null) return;
        _fieldText.text = _typed.Length == 0 ? " " : _typed;
    }

    public void AlertPositive() => Answer("yes");
    public void AlertNegative() => Answer("no");

    void Answer(string eventName)
    {
        if (!AlertShowing) return;
        _alert!.SetActive(false);
        var answer = _answer;
        _answer = null;
        var typed = _withField ? _typed : null;
        answer?.Invoke(eventName, typed);
    }

    // ------------------------------------------------------------------ address card

    public bool CardShowing => _card != null && _card.activeSelf;
    public string? CardAddress => CardShowing ? _cardUrl : null;

    public void ShowAddressCard(string url, string note)
    {
        if (_card == null) BuildCard();
        _cardUrl = url;
        _cardAddress!.text = url.Length == 0 ? " " : url;
        _cardNote!.text = note;
        _card!.transform.SetAsLastSibling();
        _card.SetActive(true);
    }

    void BuildCard()
    {
        _card = Element("AddressCard", transform, new Vector2(1920f, 1080f), Vector2.Zero);
        var dim = _card.AddComponent<Image>();
        dim.color = UiTheme.Dim;
        dim.preserveAspect = false;
        var panel = Element("Panel", _card.transform, new Vector2(1200f, 520f), Vector2.Zero);
        var bg = panel.AddComponent<Image>();
        bg.sprite = Sprite.Icon("panel");
        bg.color = UiTheme.Panel;
        bg.preserveAspect = false;
        Label(Element("Title", panel.transform, new Vector2(1100f, 80f), new Vector2(0f, 180f)), "Open address", UiTheme.HeadingSize, UiTheme.Ink);
        _cardAddress = Label(Element("Address", panel.transform, new Vector2(1100f, 130f), new Vector2(0f, 60f)), "", UiTheme.BodySize, UiTheme.Secondary);
        _cardNote = Label(Element("Note", panel.transform, new Vector2(1100f, 80f), new Vector2(0f, -50f)), "", UiTheme.SmallSize, UiTheme.Ink);
        _cardNote.bold = false;
        var close = Element("Close", panel.transform, new Vector2(380f, 110f), new Vector2(0f, -170f));
        var img = close.AddComponent<Image>();
        img.sprite = Sprite.Icon("pill");
        img.color = UiTheme.Primary;
        img.preserveAspect = false;
        close.AddComponent<Button>().onClick.Add(new ButtonBinding(gameObject, nameof(CloseAddressCard)));
        var label = Label(Element("Label", close.transform, new Vector2(340f, 90f), Vector2.Zero), "Close", UiTheme.ButtonSize, Color.white);
        label.outlineColor = UiTheme.Ink;
        label.outlineWidth = UiTheme.OutlineFor(UiTheme.ButtonSize);
        _card.SetActive(false);
    }

    public void CloseAddressCard()
    {
        if (!CardShowing) return;
        _card!.SetActive(false);
        Device.RaiseCardClosed(_cardUrl);
    }

    protected override void OnDestroy()
    {
        _toasts.Clear();
    }
}
