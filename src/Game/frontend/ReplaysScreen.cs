using System.Globalization;
using System.Numerics;
using System.Text;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The menu's replays screen: the kept runs of one course at a time (result, time, date), a page of rows
/// with play, delete and export, and the export dialog with its path field.
/// <para>
/// What the screen shows comes from the data folder, which a replay of the session does not carry. So the
/// files only ever change texts and colours: every row, button and dialog exists and opens the same way
/// whatever the folder holds (export on an empty row opens the dialog, which says there is nothing to
/// save; the dialog closes only when the player closes it). The same taps then give the same objects.
/// </para>
/// </summary>
public class ReplaysScreen : Component
{
    public const int RowsPerPage = 6;

    public static ReplaysScreen? Instance;

    /// <summary>The panel (scaled in and out) and the full-screen shade behind it (active while shown).</summary>
    public GameObject? Panel, Shade;
    public Text? Level_Text, Page_Text, Status_Text;
    public Text?[] Row_Texts = Array.Empty<Text?>();
    /// <summary>Each row's Play, Delete and Export buttons, in that order, row after row (dimmed on an empty row).</summary>
    public Image?[] Row_Buttons = Array.Empty<Image?>();
    public GameObject? ExportDialog;
    public Text? Path_Text, Export_Message;
    public int Levels = 10;
    public Color ButtonDim = new(0.72f, 0.69f, 0.78f, 1f);

    [NonSerialized] public int Level = 1;
    [NonSerialized] public int Page;
    [NonSerialized] public bool Shown;
    [NonSerialized] public string TypedPath = "";
    [NonSerialized] IReadOnlyList<KeptReplay> _runs = Array.Empty<KeptReplay>();
    [NonSerialized] Color[] _buttonColors = Array.Empty<Color>();
    [NonSerialized] int _exportRow = -1;
    [NonSerialized] string? _confirmOverwrite;
    [NonSerialized] float _caretClock;
    /// <summary>Set after Play: the Escape that closed the viewer may reach this window too; it waits for the key's release.</summary>
    [NonSerialized] bool _escapeHeldOver;

    protected override void Awake()
    {
        Instance = this;
        _buttonColors = Row_Buttons.Select(b => b?.color ?? Color.white).ToArray();
        if (Panel != null) Panel.transform.localScale = new Vector3(0f, 0f, 1f);
        Shade?.SetActive(false);
        ExportDialog?.SetActive(false);
    }

    /// <summary>The runs on show (the current course's), best first.</summary>
    public IReadOnlyList<KeptReplay> Runs => _runs;

    public void Replays_Come()
    {
        Level = Math.Clamp(StaticVariables.my_levelSelected, 1, Math.Max(1, Levels));
        Page = 0;
        Shown = true;
        Shade?.SetActive(true);
        ExportDialog?.SetActive(false);
        _exportRow = -1;
        if (Panel != null) Tween.ScaleTo(Panel, new TweenArgs { X = 1f, Y = 1f, Duration = 0.3f, Ease = Ease.EaseOutBack });
        Refresh("");
    }

    public void Replays_Go()
    {
        Shown = false;
        ExportDialog?.SetActive(false);
        _exportRow = -1;
        if (Panel != null) Tween.ScaleTo(Panel, new TweenArgs { X = 0f, Y = 0f, Duration = 0.2f, Ease = Ease.EaseInExpo });
        Shade?.SetActive(false);
    }

    public void PrevLevel() => ChangeLevel(Level <= 1 ? Math.Max(1, Levels) : Level - 1);
    public void NextLevel() => ChangeLevel(Level >= Levels ? 1 : Level + 1);

    void ChangeLevel(int level)
    {
        Level = level;
        Page = 0;
        Refresh("");
    }

    public void PrevPage()
    {
        if (Page > 0) Page--;
        Refresh("");
    }

    public void NextPage()
    {
        if ((Page + 1) * RowsPerPage < _runs.Count) Page++;
        Refresh("");
    }

    KeptReplay? At(int row)
    {
        int i = Page * RowsPerPage + row;
        return row >= 0 && row < RowsPerPage && i < _runs.Count ? _runs[i] : null;
    }

    public void PlayRow(int row)
    {
        // Set whether or not the row holds a run and a viewer starts: a replay of this session (no files, no
        // viewer) must read the keys alike.
        _escapeHeldOver = true;
        if (At(row) is not { } run) return;
        if (run.Problem != null)
        {
            Log.Info($"replays: {run.Path} cannot be played: {run.Problem}");
            Refresh(L("rep_cannotplay", "This game cannot play it") + ": " + run.Problem);
            return;
        }
        if (ReplayShelf.Watch is { } watch)
        {
            watch(run.Path);
            Refresh("");
        }
        else
        {
            // Headless runs never start programs: the choice is only noted.
            Log.Info($"replays: would watch {run.Path} (only the window shows replays)");
            Refresh(L("rep_window", "Replays play in the game's window"));
        }
    }

    public void DeleteRow(int row)
    {
        if (At(row) is not { } run) return;
        Refresh(ReplayShelf.Delete(run, out var why) ? L("rep_deleted", "Deleted") : L("rep_cannotdelete", "Cannot delete") + ": " + why);
    }

    public void ExportRow(int row)
    {
        _exportRow = row;
        _confirmOverwrite = null;
        ExportDialog?.SetActive(true);
        if (At(row) is { } run)
        {
            TypedPath = ReplayShelf.DefaultExportName(Level, run);
            SetText(Export_Message, L("rep_exporthint", "Type where to save it (a .rcreplay file)"));
        }
        else
        {
            TypedPath = "";
            SetText(Export_Message, L("rep_nothing", "This row holds no replay"));
        }
        ShowPath();
    }

    public void Export_Save()
    {
        if (At(_exportRow) is not { } run)
        {
            SetText(Export_Message, L("rep_nothing", "This row holds no replay"));
            return;
        }
        bool overwrite = _confirmOverwrite != null && _confirmOverwrite == TypedPath;
        var outcome = ReplayShelf.Export(run.Path, TypedPath, overwrite, out var target, out var error);
        _confirmOverwrite = outcome == ExportOutcome.Exists ? TypedPath : null;
        SetText(Export_Message, outcome switch
        {
            ExportOutcome.Saved => L("rep_saved", "Saved") + ": " + target,
            ExportOutcome.Exists => L("rep_overwrite", "The file exists: SAVE again replaces it"),
            ExportOutcome.BadName => L("rep_badname", "The name must end in .rcreplay"),
            ExportOutcome.NoFolder => L("rep_nofolder", "There is no such folder"),
            ExportOutcome.SameFile => L("rep_samefile", "That is the replay itself"),
            ExportOutcome.Missing => L("rep_missing", "The replay is gone") + ": " + error,
            _ => L("rep_failed_save", "Cannot save") + ": " + error,
        });
    }

    public void Export_Close()
    {
        ExportDialog?.SetActive(false);
        _exportRow = -1;
        _confirmOverwrite = null;
        Refresh("");
    }

    protected override void Update()
    {
        if (!Shown) return;
        if (_escapeHeldOver)
        {
            if (Input.GetKey(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Escape)) return;
            _escapeHeldOver = false;
        }
        bool dialog = ExportDialog != null && ExportDialog.activeSelf;
        if (!dialog)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Replays_Go();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape)) { Export_Close(); return; }
        if (Input.GetKeyDown(KeyCode.Return)) { Export_Save(); return; }
        var before = TypedPath;
        TypedPath = PathField.Edit(TypedPath);
        if (TypedPath != before) _confirmOverwrite = null;
        _caretClock += Time.unscaledDeltaTime;
        ShowPath();
    }

    void ShowPath()
    {
        // A blinking caret at the end; the start of a long path gives way to its end, which is what one types.
        bool caret = ((int)(_caretClock * 2f) & 1) == 0;
        var shown = TypedPath.Length > 58 ? "..." + TypedPath[^55..] : TypedPath;
        SetText(Path_Text, shown + (caret ? "|" : " "));
    }

    /// <summary>Reads the course's runs again and fills the rows; <paramref name="status"/> is the line under them.</summary>
    public void Refresh(string status)
    {
        _runs = ReplayShelf.Runs(Level);
        int pages = Math.Max(1, (_runs.Count + RowsPerPage - 1) / RowsPerPage);
        if (Page >= pages) Page = pages - 1;
        SetText(Level_Text, L("game_level", "LEVEL") + " " + Level.ToString(CultureInfo.InvariantCulture));
        SetText(Page_Text, (Page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture));
        for (int row = 0; row < Row_Texts.Length; row++)
        {
            var run = At(row);
            SetText(Row_Texts[row], run is { } r ? RowText(r) : "");
            for (int b = 0; b < 3; b++)
            {
                int i = row * 3 + b;
                // Play is dimmed too where this game cannot play the run; delete and export still work.
                bool usable = run is { } r2 && (b != 0 || r2.Problem == null);
                if (i < Row_Buttons.Length && Row_Buttons[i] != null) Row_Buttons[i]!.color = usable ? _buttonColors[i] : ButtonDim;
            }
        }
        SetText(Status_Text, status.Length > 0 ? status : _runs.Count == 0 ? L("rep_none", "No runs of this level yet") : "");
    }

    /// <summary>"BEST   completed   47.85 s   24 Dec 2026 16:37".</summary>
    public static string RowText(KeptReplay r)
    {
        var when = DateTimeOffset.FromUnixTimeSeconds(r.RecordedAt).ToLocalTime().ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture);
        if (r.Result.Length == 0) return (r.Best ? L("board_best", "BEST") + "   " : "") + L("rep_unreadable", "cannot be read") + "   " + when;
        var what = r.Result.StartsWith("completed", StringComparison.Ordinal) ? L("rep_completed", "completed")
            : r.Result.StartsWith("failed", StringComparison.Ordinal) ? L("rep_failed", "failed")
            : L("rep_quit", "left");
        var sb = new StringBuilder();
        if (r.Best) sb.Append(L("board_best", "BEST")).Append("   ");
        sb.Append(what).Append("   ").Append(BestTimes.TimeText(r.Seconds)).Append("   ").Append(when);
        if (r.Problem != null) sb.Append("   (").Append(L("rep_otherversion", "another version")).Append(')');
        return sb.ToString();
    }

    static string L(string key, string fallback) => LevelCompletePage.Localized(key, fallback);

    static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>A one-line text field typed on the keyboard: letters, digits, - _ . / ~ and space; Backspace and Delete erase.</summary>
public static class PathField
{
    public const int MaxLength = 400;

    public static string Edit(string text)
    {
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
            text = ctrl ? text[..(text.TrimEnd('/').LastIndexOf('/') + 1)] : text[..^1];
        if (Input.GetKeyDown(KeyCode.Delete)) text = "";
        var sb = new StringBuilder(text);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Input.GetKeyDown(k)) sb.Append((char)((shift ? 'A' : 'a') + (k - KeyCode.A)));
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            if (Input.GetKeyDown(k)) sb.Append((char)('0' + (k - KeyCode.Alpha0)));
        if (Input.GetKeyDown(KeyCode.Minus)) sb.Append(shift ? '_' : '-');
        if (Input.GetKeyDown(KeyCode.Period)) sb.Append('.');
        if (Input.GetKeyDown(KeyCode.Slash)) sb.Append('/');
        if (Input.GetKeyDown(KeyCode.Space)) sb.Append(' ');
        // "~" has no key of its own everywhere; Shift+Home types it.
        if (Input.GetKeyDown(KeyCode.Home) && shift) sb.Append('~');
        return sb.Length > MaxLength ? sb.ToString(0, MaxLength) : sb.ToString();
    }
}
