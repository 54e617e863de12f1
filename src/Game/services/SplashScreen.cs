/*
 * Builds a ring of dots once in Awake, then on each Update turns the ring and compares
 * PluginManager's start-up stage with the one last shown. A new stage is mapped to a key and an
 * English line, and the key is sought in the tab-separated language file, read when first needed.
 * Spinner and Status are both optional: the part that lacks its reference is skipped.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The loader scene's splash: the title, a spinner that turns on unscaled time, and a status line in the
/// player's language that follows the start-up (connecting, settings, version, starting).
/// </summary>
public class SplashScreen : Component
{
    public Text? Status;
    public RectTransform? Spinner;
    public int spinnerDots = 10;
    public float spinnerRadius = 46f;
    public float turnsPerSecond = 0.9f;
    public string languageTable = "MultiLanguageData";

    [NonSerialized] string _stage = "";
    [NonSerialized] readonly List<Image> _dots = new();
    [NonSerialized] Dictionary<string, string>? _texts;

    static readonly Dictionary<string, (string Key, string English)> Lines = new()
    {
        ["probing"] = ("boot_connect", "Connecting..."),
        ["loading"] = ("boot_config", "Loading settings..."),
        ["checking"] = ("boot_version", "Checking for updates..."),
        ["update"] = ("boot_update", "An update is available"),
        ["starting"] = ("boot_start", "Starting..."),
        ["done"] = ("boot_start", "Starting..."),
    };

    protected override void Awake()
    {
        if (Spinner == null) return;
        for (int i = 0; i < spinnerDots; i++)
        {
            var dot = new GameObject("Dot" + i);
            dot.transform.SetParent(Spinner.transform, false);
            dot.AddComponent<RectTransform>().size = new Vector2(18f, 18f);
            float a = MathF.PI * 2f * i / spinnerDots;
            dot.transform.localPosition = new Vector3(MathF.Sin(a) * spinnerRadius, MathF.Cos(a) * spinnerRadius, 0f);
            var img = dot.AddComponent<Image>();
            img.sprite = Sprite.Icon("circle");
            // Opacity falls from 1 at dot 0 to 0.325 at dot 9 of ten; with equal dots, whole-dot
            // steps would look motionless.
            img.color = Color.white.WithAlpha(0.25f + 0.75f * (1f - (float)i / spinnerDots));
            img.raycastTarget = false;
            _dots.Add(img);
        }
    }

    protected override void Update()
    {
        if (Spinner != null)
        {
            // Stepped like a phone's spinner: one dot per step.
            float turn = Time.unscaledTime * turnsPerSecond;
            // Rounds down to whole dots: with ten dots, turn 0.37 gives floor(3.7) / 10 = 0.3.
            float step = MathF.Floor(turn * spinnerDots) / spinnerDots;
            Spinner.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -step * MathF.PI * 2f);
        }
        var stage = PluginManager.Instance?.Stage ?? "probing";
        // The stage is stored only once Status exists, so a label assigned late still receives the
        // current line.
        if (stage == _stage || Status == null) return;
        _stage = stage;
        Status.text = TextFor(stage);
    }

    string TextFor(string stage)
    {
        if (!Lines.TryGetValue(stage, out var line)) return "";
        // Kept for this component's lifetime, even when the read failed and left it empty, so a
        // later language change has no effect here.
        _texts ??= ReadColumn();
        return _texts.TryGetValue(line.Key, out var t) && t.Length > 0 ? t : line.English;
    }

    /// <summary>The chosen language's column of the language table (the menu's language setting).</summary>
    Dictionary<string, string> ReadColumn()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = ContentLoader.DefaultRoot ?? ContentPaths.TryFindRoot();
        if (root == null) return texts;
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(root, languageTable + ".txt")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return texts; }
        // Column 0 holds the keys, so language index 0 reads column 1 and index 2 reads column 3.
        int column = PlayerPrefs.GetInt("LanguageIndex", 0) + 1;
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = lines[i].TrimEnd('\r').Split('\t');
            // Rows too short for the column are left out, so TextFor falls back to English; a
            // repeated key keeps its last row.
            if (fields.Length > column && fields[0].StartsWith("boot_", StringComparison.Ordinal)) texts[fields[0]] = fields[column];
        }
        return texts;
    }
}
