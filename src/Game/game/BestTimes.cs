using System.Globalization;
using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>One place of a course's board: the finishing time, the coins picked up, the stars awarded and the day it was run.</summary>
public readonly record struct BestRun(float Seconds, int Coins, int Stars, string Date);

/// <summary>
/// The best-time boards: per course the five fastest completions, kept in "records.json" next to the
/// preferences. A completion is written the moment it happens (atomically, the folder flushed), so a crash
/// right after the level-complete page opens keeps it. A damaged file is kept aside and every place that
/// can still be read stays on its board. Where the preferences are in memory (a replay being watched, a
/// test), the boards are too: nothing touches the player's file.
/// <para>
/// The boards only ever reach the screen as text: no object is created, moved or shown because of them,
/// so a replay (which does not carry the boards) plays exactly as its run did.
/// </para>
/// </summary>
public static class BestTimes
{
    public const string FileName = "records.json";
    public const int Places = 5;
    /// <summary>Longest time a board keeps; anything beyond is not a real completion.</summary>
    const float MaxSeconds = 1_000_000f;
    const int MaxLevel = 999;

    static readonly SortedDictionary<int, List<BestRun>> Boards = new();
    static string? _openedFor;
    static bool _opened;
    static string? _blocked;
    static bool _saveFailed;

    /// <summary>The file in use, or null while the boards are in memory only.</summary>
    public static string? FilePath =>
        PlayerPrefs.FilePath is { } prefs ? Path.Combine(Path.GetDirectoryName(prefs)!, FileName) : null;

    /// <summary>The board of a course, fastest first (empty when it was never completed).</summary>
    public static IReadOnlyList<BestRun> Board(int level)
    {
        EnsureOpen();
        return Boards.TryGetValue(level, out var b) ? b : Array.Empty<BestRun>();
    }

    /// <summary>
    /// Puts a completion on its course's board and saves at once. Returns its place (0 is the top) or -1
    /// when it is slower than all five kept ones.
    /// </summary>
    public static int Record(int level, BestRun run)
    {
        if (level < 1 || level > MaxLevel || !Valid(run)) return -1;
        EnsureOpen();
        if (!Boards.TryGetValue(level, out var board)) Boards[level] = board = new List<BestRun>();
        int place = Insert(board, run);
        if (place >= 0) Save();
        return place;
    }

    /// <summary>
    /// Inserts a run into a board kept fastest first and cut to <see cref="Places"/>: a run as fast as one
    /// already there goes below it (the earlier run made the time first). Returns the place or -1.
    /// </summary>
    public static int Insert(List<BestRun> board, BestRun run)
    {
        int at = 0;
        while (at < board.Count && board[at].Seconds <= run.Seconds) at++;
        if (at >= Places) return -1;
        board.Insert(at, run);
        if (board.Count > Places) board.RemoveRange(Places, board.Count - Places);
        return at;
    }

    /// <summary>Today's date as the boards keep it (the wall clock: it is shown, never computed with).</summary>
    public static string Today() => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>"42.13 s" (and minutes past a minute: "1:05.40").</summary>
    public static string TimeText(float seconds)
    {
        if (seconds < 60f) return seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        int minutes = (int)(seconds / 60f);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds - minutes * 60f:00.00}");
    }

    /// <summary>"24 Dec 2026" from the stored "2026-12-24"; the stored text as it is when it is no date.</summary>
    public static string DateText(string date) =>
        DateTime.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("d MMM yyyy", CultureInfo.InvariantCulture)
            : date;

    static bool Valid(BestRun r) =>
        float.IsFinite(r.Seconds) && r.Seconds > 0f && r.Seconds < MaxSeconds && r.Coins >= 0 && r.Stars is >= 0 and <= 3
        && r.Date.Length <= 32;

    static void EnsureOpen()
    {
        var path = FilePath;
        if (_opened && _openedFor == path) return;
        Boards.Clear();
        _opened = true;
        _openedFor = path;
        _blocked = null;
        _saveFailed = false;
        if (path == null) return;
        try
        {
            Dictionary<int, List<BestRun>>? read = null;
            var opened = SavedFiles.Open(path, "records", writer: true, bytes =>
            {
                var problems = new List<string>();
                read = Parse(bytes, problems, out bool lost);
                int places = read.Values.Sum(b => b.Count);
                return new SavedFiles.Salvage(problems, lost, places == 1 ? "1 place" : $"{places} places");
            });
            if (read != null)
                foreach (var (level, board) in read) Boards[level] = board;
            _blocked = opened.DoNotReplace;
        }
        catch (SavedFileException ex)
        {
            // The file is there but cannot be read: play on without it and never write over it.
            Log.Error("records: " + ex.Message);
            _blocked = ex.Message;
        }
    }

    /// <summary>
    /// Reads a records file and keeps every place it can: a bad place costs only itself, a bad board only
    /// its course. <paramref name="lost"/> tells whether the file held more than was kept.
    /// </summary>
    public static Dictionary<int, List<BestRun>> Parse(byte[] bytes, List<string> problems, out bool lost)
    {
        var boards = new Dictionary<int, List<BestRun>>();
        lost = false;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 8 }); }
        catch (JsonException ex)
        {
            problems.Add(bytes.Length == 0 ? "the file is empty" : "not JSON: " + ex.Message);
            lost = bytes.Length > 0;
            return boards;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("boards", out var all) || all.ValueKind != JsonValueKind.Object)
            {
                problems.Add("no \"boards\" object");
                lost = true;
                return boards;
            }
            foreach (var course in all.EnumerateObject())
            {
                if (!TryLevel(course.Name, out int level) || course.Value.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"board \"{course.Name}\" is not a course's list");
                    lost = true;
                    continue;
                }
                var board = new List<BestRun>();
                int i = 0;
                foreach (var e in course.Value.EnumerateArray())
                {
                    if (TryPlace(e, out var run)) Insert(board, run);
                    else
                    {
                        problems.Add($"{course.Name}[{i}] is not a place");
                        lost = true;
                    }
                    i++;
                }
                if (board.Count > 0) boards[level] = board;
            }
        }
        return boards;
    }

    static bool TryLevel(string name, out int level)
    {
        level = 0;
        return name.StartsWith("level", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && level >= 1 && level <= MaxLevel;
    }

    static bool TryPlace(JsonElement e, out BestRun run)
    {
        run = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out var seconds)) return false;
        if (!e.TryGetProperty("coins", out var c) || c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out var coins)) return false;
        if (!e.TryGetProperty("stars", out var st) || st.ValueKind != JsonValueKind.Number || !st.TryGetInt32(out var stars)) return false;
        if (!e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String) return false;
        run = new BestRun(seconds, coins, stars, d.GetString()!);
        return Valid(run);
    }

    /// <summary>The file's bytes: courses in order, places fastest first, times as exact as they were measured.</summary>
    public static byte[] Serialize(IEnumerable<KeyValuePair<int, List<BestRun>>> boards)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("boards");
            foreach (var (level, board) in boards.OrderBy(b => b.Key))
            {
                if (board.Count == 0) continue;
                w.WriteStartArray(string.Create(CultureInfo.InvariantCulture, $"level{level:00}"));
                foreach (var r in board)
                {
                    w.WriteStartObject();
                    w.WritePropertyName("seconds");
                    w.WriteRawValue(r.Seconds.ToString("R", CultureInfo.InvariantCulture));
                    w.WriteNumber("coins", r.Coins);
                    w.WriteNumber("stars", r.Stars);
                    w.WriteString("date", r.Date);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static void Save()
    {
        var path = _openedFor;
        if (path == null) return;
        try
        {
            if (_blocked != null) throw new IOException(_blocked);
            SavedFiles.WriteAtomic(path, Serialize(Boards));
            _saveFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The board stays in memory for this session; the old file is untouched.
            if (!_saveFailed) Log.Error($"records: cannot save {path}: {ex.Message}");
            _saveFailed = true;
        }
    }

    [ResetStatics]
    internal static void Reset()
    {
        Boards.Clear();
        _opened = false;
        _openedFor = null;
        _blocked = null;
        _saveFailed = false;
    }
}
