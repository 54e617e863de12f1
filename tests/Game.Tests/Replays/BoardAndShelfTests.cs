/*
 * Tests the best-time boards and the replays screen at three levels: direct calls to BestTimes and
 * ReplayShelf, whole runs through the command line, and a scripted visit to the screen. Every test
 * works in a temporary folder of its own, which is deleted afterwards. To prove that something
 * reached the disk, a test resets the engine and opens the folder again. The command line tests
 * compare the printed state of two runs, one with boards or replays and one without, to show that
 * these never influence play.
 */
using System.Text;
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Replays;

/// <summary>
/// The best-time boards (order, ties, five places, the records file written at once and salvaged when
/// damaged) and the replays screen (its file work, what it shows, and that neither changes a run's state).
/// </summary>
[Collection("Engine")]
public sealed class BoardAndShelfTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollcourse-board-" + Guid.NewGuid().ToString("N"));

    public BoardAndShelfTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Lets go of the folder by reopening the preferences without one, and only then deletes it. A
    /// file that is still held must not fail a test that passed, so those two exceptions are
    /// dropped.
    /// </summary>
    public void Dispose()
    {
        Engine.ResetAll();
        PlayerPrefs.Open(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The last two values are the same in each run, so runs differ only in what a test passes in.
    /// </summary>
    static BestRun Run(float seconds, int coins = 0) => new(seconds, coins, 3, "2026-12-24");

    // ------------------------------------------------------------------ ordering

    public static TheoryData<float[], float, int, float[]> Inserts => new()
    {
        // board before, new time, expected place, board after
        { Array.Empty<float>(), 50f, 0, new[] { 50f } },
        { new[] { 40f, 50f }, 45f, 1, new[] { 40f, 45f, 50f } },
        { new[] { 40f, 50f }, 30f, 0, new[] { 30f, 40f, 50f } },
        // a tie goes below the time made first
        { new[] { 40f, 50f }, 40f, 1, new[] { 40f, 40f, 50f } },
        // five places: a faster run pushes the slowest out, a slower one makes none
        { new[] { 10f, 20f, 30f, 40f, 50f }, 25f, 2, new[] { 10f, 20f, 25f, 30f, 40f } },
        { new[] { 10f, 20f, 30f, 40f, 50f }, 60f, -1, new[] { 10f, 20f, 30f, 40f, 50f } },
        { new[] { 10f, 20f, 30f, 40f, 50f }, 50f, -1, new[] { 10f, 20f, 30f, 40f, 50f } },
    };

    /// <summary>
    /// Insert changes the list it is given and returns the new index, or -1 when the run earns no
    /// place and the board stays as it was. The new run carries 7 coins to mark it: in a tie such
    /// as 40, 40, 50 the times alone could not show which of the two came first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Inserts))]
    public void A_run_takes_its_place_by_time(float[] before, float seconds, int place, float[] after)
    {
        var board = before.Select(s => Run(s)).ToList();
        Assert.Equal(place, BestTimes.Insert(board, Run(seconds, coins: 7)));
        Assert.Equal(after, board.Select(r => r.Seconds));
        if (place >= 0) Assert.Equal(7, board[place].Coins);
    }

    // ------------------------------------------------------------------ the records file

    [Fact]
    public void A_completion_is_in_the_file_the_moment_it_is_recorded_and_reads_back_exactly()
    {
        PlayerPrefs.Open(_dir);
        // Three runs arrive out of order: 47.849438 takes place 0, 40.5 pushes it down, and 45
        // goes between them as place 1. The odd fraction is compared exactly after reading back,
        // so rounding in the file would show.
        Assert.Equal(0, BestTimes.Record(3, Run(47.849438f, 23)));
        // No frame ran, nothing was flushed: the record is on disk already.
        var path = Path.Combine(_dir, BestTimes.FileName);
        Assert.True(File.Exists(path));
        Assert.Equal(0, BestTimes.Record(3, Run(40.5f)));
        Assert.Equal(1, BestTimes.Record(3, Run(45f)));

        // Drops what is in memory, so the board below has to come from the file. No set-aside copy
        // may appear either: a sound file must not be taken for a damaged one.
        Engine.ResetAll();
        PlayerPrefs.Open(_dir);
        Assert.Equal(new[] { 40.5f, 45f, 47.849438f }, BestTimes.Board(3).Select(r => r.Seconds));
        Assert.Equal(23, BestTimes.Board(3)[2].Coins);
        Assert.Empty(BestTimes.Board(1));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void Without_a_data_folder_the_boards_stay_in_memory()
    {
        PlayerPrefs.Open(null);
        Assert.Equal(0, BestTimes.Record(1, Run(30f)));
        Assert.Single(BestTimes.Board(1));
        Assert.Null(BestTimes.FilePath);
    }

    /// <summary>
    /// Salvage works entry by entry while the JSON can be parsed: text or a negative number as the
    /// time costs only that entry, and a board that is not a list costs only that board. In the
    /// first row level 1 keeps one of two entries and level 3 is untouched. Text that is cut off or
    /// is no JSON at all yields nothing, even though a time can be read in it.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"boards\":{\"level01\":[{\"seconds\":42.5,\"coins\":3,\"stars\":3,\"date\":\"2026-12-01\"},{\"seconds\":\"fast\",\"coins\":1,\"stars\":2,\"date\":\"x\"}],\"level02\":7,\"level03\":[{\"seconds\":61,\"coins\":0,\"stars\":2,\"date\":\"2026-12-02\"}]}}", 1, 1)]
    [InlineData("{\"version\":1,\"boards\":{\"level01\":[{\"seconds\":42.5,\"coins\":3,\"stars\":3,\"date\":\"2026-12-01\"},{\"seconds\":-1,\"coins\":1,\"stars\":9,\"date\":\"x\"}]}}", 1, 0)]
    [InlineData("{\"version\":1,\"boards\":{\"level01\":[{\"seconds\":42.5,\"co", 0, 0)]
    [InlineData("\u0000\u0001garbage", 0, 0)]
    public void A_damaged_file_keeps_what_it_can_and_is_kept_aside_before_it_is_replaced(string content, int level1Places, int level3Places)
    {
        var path = Path.Combine(_dir, BestTimes.FileName);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, bytes);
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            // Opening and reading both happen while the sink is swapped, so the damage report is
            // caught whichever of them loads the file.
            PlayerPrefs.Open(_dir);
            Assert.Equal(level1Places, BestTimes.Board(1).Count);
            Assert.Equal(level3Places, BestTimes.Board(3).Count);
        }
        finally { Log.Sink = sink; }
        // The set-aside copy must equal the damaged file byte for byte, and the log line has to
        // name both files, so a player can find what was not salvaged.
        var aside = Assert.Single(Directory.GetFiles(_dir, BestTimes.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(lines, l => l.StartsWith("records: " + path + " is damaged", StringComparison.Ordinal) && l.Contains(Path.GetFileName(aside)));

        // The next completion writes a whole file again, keeping what was salvaged.
        BestTimes.Record(1, Run(50f));
        // Reads the rewritten file from disk. Level 1 has its salvaged entries plus the new run,
        // so 1 becomes 2 and 0 becomes 1.
        Engine.ResetAll();
        PlayerPrefs.Open(_dir);
        Assert.Equal(level1Places + 1, BestTimes.Board(1).Count);
        Assert.Equal(level3Places, BestTimes.Board(3).Count);
    }

    // ------------------------------------------------------------------ runs through the command line

    (int Code, string State, string Result) Cli(string dataDir, params string[] args)
    {
        // Runs one command as if in a fresh process: the engine is reset before and after, and the
        // preferences leave the data folder so the caller can open it. Normal and error output go
        // to one writer. The last state and result lines are returned; with no result line the
        // whole output takes its place, so a failed comparison shows what went wrong.
        Engine.ResetAll();
        var output = new StringWriter();
        int rc = CommandLine.Run(new[] { "--data-dir", dataDir, "--backend", "off" }.Concat(args).ToArray(), new CliEnvironment { Out = output, Err = output });
        Engine.ResetAll();
        PlayerPrefs.Open(null);
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        return (rc, lines.LastOrDefault(l => l.StartsWith("state: ", StringComparison.Ordinal)) ?? "",
            lines.LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal)) ?? output.ToString());
    }

    static string Route => Path.Combine(ContentPaths.Root, "routes", "level01.json");

    /// <summary>
    /// Reads the raw text, past anything BestTimes holds in memory.
    /// </summary>
    string RecordsOf(string dataDir) => File.ReadAllText(Path.Combine(dataDir, BestTimes.FileName));

    [Fact]
    public void A_faster_run_goes_to_the_top_and_the_board_never_changes_the_run()
    {
        // A slower and a faster earlier time of course 1; the route's run (about 48 s) goes between them.
        var seeded = "{\"version\":1,\"boards\":{\"level01\":[{\"seconds\":30,\"coins\":1,\"stars\":2,\"date\":\"2026-01-02\"},{\"seconds\":70,\"coins\":1,\"stars\":2,\"date\":\"2026-01-01\"}]}}";
        // Only the first folder is created and given a board. The second does not exist yet, so
        // that run starts with no records at all.
        var withBoard = Path.Combine(_dir, "a");
        var without = Path.Combine(_dir, "b");
        Directory.CreateDirectory(withBoard);
        File.WriteAllText(Path.Combine(withBoard, BestTimes.FileName), seeded);

        var a = Cli(withBoard, "headless", "--scene", "BallGame_Iron", "--level", "1", "--ball", "1", "--route", Route);
        var b = Cli(without, "headless", "--scene", "BallGame_Iron", "--level", "1", "--ball", "1", "--route", Route);
        Assert.Equal(0, a.Code);
        Assert.Equal(a.Result, b.Result);
        // The board only reaches texts: the run is the same with or without one.
        Assert.Equal(a.State, b.State);

        PlayerPrefs.Open(withBoard);
        var board = BestTimes.Board(1);
        // The run of about 48 s has to land between the seeded 30 and 70. The range of 40 to 60
        // leaves room for small changes to the route's time.
        Assert.Equal(3, board.Count);
        Assert.Equal(30f, board[0].Seconds);
        Assert.InRange(board[1].Seconds, 40f, 60f);
        Assert.Equal(70f, board[2].Seconds);
        PlayerPrefs.Open(without);
        var fresh = Assert.Single(BestTimes.Board(1));
        // Both folders must hold the same run. The date is taken over from the other board before
        // comparing, because it depends on the day and not on play.
        Assert.Equal(board[1], fresh with { Date = board[1].Date });
        Assert.Equal(BestTimes.Today(), fresh.Date);

        // Its replay plays the same run although the replay carries no board and the board has changed since.
        var replays = Path.Combine(without, "replays", "level01");
        // Single also checks that the run left exactly one replay. Playing it must end in the same
        // state, although the folder now has a board that did not exist when the run was made.
        var file = Directory.GetFiles(replays, "run-*.rcreplay").Single();
        var again = Cli(without, "headless", "--replay", file);
        Assert.Equal(b.State, again.State);
        Assert.Contains("\"level01\"", RecordsOf(without));
    }

    // ------------------------------------------------------------------ the replays screen

    [Fact]
    public void Export_copies_only_to_a_replay_name_in_an_existing_folder_and_asks_before_replacing()
    {
        var from = Path.Combine(_dir, "best.rcreplay");
        File.WriteAllBytes(from, new byte[] { 1, 2, 3 });
        var to = Path.Combine(_dir, "out", "mine.rcreplay");

        // Export does not create folders: the first call fails, and the same target works once the
        // folder exists.
        Assert.Equal(ExportOutcome.NoFolder, ReplayShelf.Export(from, to, false, out _, out _));
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        Assert.Equal(ExportOutcome.BadName, ReplayShelf.Export(from, Path.Combine(_dir, "out", "mine.txt"), false, out _, out _));
        // An extension with nothing before it is no name, and neither is a path of blanks.
        Assert.Equal(ExportOutcome.BadName, ReplayShelf.Export(from, Path.Combine(_dir, "out", ".rcreplay"), false, out _, out _));
        Assert.Equal(ExportOutcome.BadName, ReplayShelf.Export(from, "  ", false, out _, out _));
        // Permission to replace does not help when source and target are the same file.
        Assert.Equal(ExportOutcome.SameFile, ReplayShelf.Export(from, from, true, out _, out _));

        Assert.Equal(ExportOutcome.Saved, ReplayShelf.Export(from, to, false, out var target, out _));
        Assert.Equal(to, target);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(to));

        // New content in the source tells the two cases apart: without permission the target keeps
        // 1, 2, 3, and with it the target becomes 9.
        File.WriteAllBytes(from, new byte[] { 9 });
        Assert.Equal(ExportOutcome.Exists, ReplayShelf.Export(from, to, false, out _, out _));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(to));
        Assert.Equal(ExportOutcome.Saved, ReplayShelf.Export(from, to, true, out _, out _));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(to));

        File.Delete(from);
        // A source that has gone is reported and leaves no empty file at the target.
        Assert.Equal(ExportOutcome.Missing, ReplayShelf.Export(from, Path.Combine(_dir, "out", "other.rcreplay"), false, out _, out _));
        Assert.False(File.Exists(Path.Combine(_dir, "out", "other.rcreplay")));
    }

    [Fact]
    public void Typed_paths_start_at_the_home_folder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(home, "a.rcreplay"), ReplayShelf.ExpandPath("~/a.rcreplay"));
        // A relative path is trimmed and starts at the home folder, not at the working directory.
        // An absolute path only has its ".." parts resolved.
        Assert.Equal(Path.Combine(home, "x", "a.rcreplay"), ReplayShelf.ExpandPath(" x/a.rcreplay "));
        Assert.Equal("/tmp/a.rcreplay", ReplayShelf.ExpandPath("/tmp/../tmp/a.rcreplay"));
        var run = new KeptReplay("/r/best.rcreplay", true, "completed", 1f, 0);
        Assert.Equal("~/rollcourse-level01-best.rcreplay", ReplayShelf.DefaultExportName(1, run));
    }

    [Fact]
    public void Runs_this_game_cannot_play_are_listed_with_why_and_can_be_deleted()
    {
        var course = Path.Combine(_dir, "replays", "level02");
        Directory.CreateDirectory(course);
        var broken = Path.Combine(course, "run-20260101-000000-001.rcreplay");
        File.WriteAllBytes(broken, "not a replay"u8.ToArray());
        // The listing looks in the data folder, so it is pointed at the temporary one. The old
        // value goes back in the finally block, because the setting is static and would reach
        // later tests.
        var old = DataPaths.Override;
        DataPaths.Override = _dir;
        PlayerPrefs.Open(_dir);
        try
        {
            var run = Assert.Single(Rollcourse.Replays.ReplayListing.List(2));
            Assert.Equal(broken, run.Path);
            // An unreadable file is still listed, with the reason in Problem and in the row's
            // text. Deleting it must work too, or a player could never clear it from the screen.
            Assert.False(string.IsNullOrWhiteSpace(run.Problem));
            Assert.StartsWith("cannot be read", ReplaysScreen.RowText(run), StringComparison.Ordinal);
            Assert.True(ReplayShelf.Delete(run, out _));
            Assert.Empty(Rollcourse.Replays.ReplayListing.List(2));
        }
        finally { DataPaths.Override = old; }
    }

    /// <summary>Types a path with the keys a player would press.</summary>
    static IEnumerable<string> TypeSteps(string text)
    {
        // Delete goes first, because the file is later looked for at exactly this path and nothing
        // else may be left in the field.
        yield return "{\"key\": \"Delete\"}";
        foreach (var ch in text)
        {
            // Only lower-case letters, digits and three signs can be typed; anything else throws,
            // capitals included. The folder's Guid fits, since the "N" format uses just lower-case
            // hex digits.
            var key = ch switch
            {
                '/' => "Slash",
                '.' => "Period",
                '-' => "Minus",
                >= '0' and <= '9' => ch.ToString(),
                >= 'a' and <= 'z' => char.ToUpperInvariant(ch).ToString(),
                _ => throw new ArgumentException($"cannot type '{ch}'"),
            };
            yield return $"{{\"key\": \"{key}\"}}";
        }
    }

    [Fact]
    public void The_replays_screen_lists_deletes_and_exports_the_kept_runs_and_leaves_the_state_alone()
    {
        // A real run comes first, so that the folder holds both a best replay and a run replay for
        // the screen to list.
        var played = Path.Combine(_dir, "played");
        Assert.Equal(0, Cli(played, "headless", "--scene", "BallGame_Iron", "--level", "1", "--ball", "1", "--route", Route).Code);
        var course = Path.Combine(played, "replays", "level01");
        var best = Path.Combine(course, "best.rcreplay");
        var run = Directory.GetFiles(course, "run-*.rcreplay").Single();
        // The same progress, without any replay or board: the screen's objects must not tell the two apart.
        var empty = Path.Combine(_dir, "empty");
        Directory.CreateDirectory(empty);
        File.Copy(Path.Combine(played, "prefs.json"), Path.Combine(empty, "prefs.json"));

        var export = Path.Combine(_dir, "exported.rcreplay");
        var steps = new List<string>
        {
            "{\"wait\": 3.3}", "{\"tap\": \"handler:PlayBtn_Pressed\"}", "{\"wait\": 1.3}",
            "{\"tap\": \"handler:Replays_Come\"}", "{\"wait\": 0.5}", "{\"expectVisible\": \"text:LEVEL 1\"}",
            "{\"tap\": \"handler:ExportRow\", \"arg\": 0}", "{\"wait\": 0.2}",
        };
        // The path is typed between opening the export box on row 0 and pressing save.
        steps.AddRange(TypeSteps(export));
        steps.AddRange(new[]
        {
            "{\"tap\": \"handler:Export_Save\"}", "{\"tap\": \"handler:Export_Save\"}", "{\"tap\": \"handler:Export_Close\"}",
            "{\"tap\": \"handler:PlayRow\", \"arg\": 1}", "{\"key\": \"Escape\"}", "{\"expectVisible\": \"handler:DeleteRow\"}", "{\"tap\": \"handler:DeleteRow\", \"arg\": 1}", "{\"wait\": 0.3}",
            "{\"tap\": \"handler:Replays_Go\"}", "{\"wait\": 0.5}",
        });
        var script = Path.Combine(_dir, "screen.json");
        File.WriteAllText(script, "[" + string.Join(",\n", steps) + "]");

        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        (int Code, string State, string Result) withRuns, withoutRuns;
        try
        {
            // The same script visits both folders, and the log lines of both visits go into one
            // list. The single "exported" line counted below therefore also shows that the visit
            // without replays exported nothing.
            withRuns = Cli(played, "headless", "--scene", "Menu", "--script", script);
            withoutRuns = Cli(empty, "headless", "--scene", "Menu", "--script", script);
        }
        finally { Log.Sink = sink; }
        Assert.Equal("result: passed", withRuns.Result);
        Assert.Equal("result: passed", withoutRuns.Result);
        Assert.Equal(withRuns.State, withoutRuns.State);

        // Row 0 is the best: exported once (the second SAVE found the file and only asked); row 1 is the run:
        // headless only notes that it would be watched, then it is deleted.
        Assert.Equal(File.ReadAllBytes(best), File.ReadAllBytes(export));
        // Deleting row 1 removes the run's own file and must leave the best replay in place.
        Assert.False(File.Exists(run));
        Assert.True(File.Exists(best));
        Assert.Contains(lines, l => l == $"replays: would watch {run} (only the window shows replays)");
        Assert.Single(lines, l => l.StartsWith("replays: exported ", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(empty, "*", SearchOption.AllDirectories), f => f.EndsWith(".rcreplay", StringComparison.Ordinal));
    }
}
