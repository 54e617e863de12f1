/*
 * Runs a course through the headless command line, plays back the replay it kept and compares the
 * outcomes, then checks the file format and the store of kept runs. Cli is the way into the
 * program: it resets the static Engine, runs one command against the test's own folder and picks
 * the state and result lines from the text. Sample builds a replay in memory, so the format and
 * store tests need no engine run. Because the engine is static, the class belongs to the "Engine"
 * collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Rollcourse.Cli;
using Rollcourse.Platform;
using Rollcourse.Replays;

namespace Rollcourse.Game.Tests.Replays;

/// <summary>
/// Replays: a course run is kept as a file that plays the run again to the same outcome and state, the file
/// survives a round trip of every kind of input record, and broken or hostile files are refused in one line.
/// </summary>
[Collection("Engine")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so the Guid gives each its own data
    /// folder and no test meets another's replays or prefs.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollcourse-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Resets the engine before deleting the folder it worked in. A failed delete is ignored: a
    /// test that stays in memory has no folder, and the DirectoryNotFoundException this raises is
    /// an IOException.
    /// </summary>
    public void Dispose()
    {
        Engine.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (int Code, string State, string Result) Cli(params string[] args)
    {
        // One test may call this several times in the same process, so the static engine is reset
        // before each command.
        Engine.ResetAll();
        var output = new StringWriter();
        // The folder option goes ahead of the caller's command. Output and errors share one
        // writer, so a refusal can be read whichever stream it went to.
        int rc = CommandLine.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray(), new CliEnvironment { Out = output, Err = output });
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        // The last matching line wins. Without a result line, Result holds the full output, so a
        // test can still search it for an error text.
        return (rc, lines.LastOrDefault(l => l.StartsWith("state: ", StringComparison.Ordinal)) ?? "",
            lines.LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal)) ?? output.ToString());
    }

    [Fact]
    public void A_course_run_replays_to_the_same_result_and_state_and_becomes_the_best()
    {
        var route = Path.Combine(ContentPaths.Root, "routes", "level01.json");
        var run = Cli("headless", "--scene", "BallGame_Iron", "--level", "1", "--ball", "1", "--route", route);
        Assert.Equal(0, run.Code);
        var store = new ReplayStore(Path.Combine(_dir, "replays"));
        var file = Assert.Single(store.Runs(1));
        Assert.True(File.Exists(Path.Combine(store.CourseFolder(1), ReplayStore.BestName)));
        // The bound is 8,192 bytes for a full run of the level, ghost samples included.
        Assert.True(new FileInfo(file).Length < 8 * 1024, $"{new FileInfo(file).Length} bytes");

        var replay = Replay.Read(file);
        Assert.True(replay.Completed);
        Assert.Equal(1, replay.Level);
        Assert.NotEmpty(replay.Ghost);

        // Taken after the recorded run, so that run's own progress is already in it and a later
        // difference can come only from the playbacks.
        var prefsBefore = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        // The second pass shows that playing the file once leaves nothing behind that changes the
        // next playback.
        for (int i = 0; i < 2; i++)
        {
            var again = Cli("headless", "--replay", file);
            Assert.Equal(run.Result, again.Result);
            Assert.Equal(run.State, again.State);
            Assert.Equal(0, again.Code);
        }
        // Playing a replay never touches the player's own progress, nor keeps a replay of itself.
        Assert.Equal(prefsBefore, File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        Assert.Single(store.Runs(1));
    }

    /// <summary>
    /// Builds equal content at every call without the engine, so a test may change fields freely or
    /// compare bytes between calls. StartBall is null while Ball is 4, so an absent number has to
    /// come back as absent.
    /// </summary>
    static Replay Sample()
    {
        var r = new Replay
        {
            GameVersion = "1.2.3", ContentDigest = "abc", StartScene = "Menu", StartLevel = 3, StartBall = null,
            ExactFrames = false, ScreenWidth = 1280, ScreenHeight = 720, RunNumber = 2, Level = 3, Ball = 4,
            Result = "completed level 3 in 12.5 s (coins 1, keys 0, stars 3)", Seconds = 12.5f, Coins = 1, Stars = 3, RecordedAt = 1_800_000_000,
        };
        // One pref of each value type: whole number, float and text.
        r.Prefs.Add(new("Levels", 3));
        r.Prefs.Add(new("Volume", 0.5f));
        r.Prefs.Add(new("Language", "Deutsch"));
        // Window frames in whole ticks, a run of identical frames whose pointer keeps moving by the same step,
        // exact-run frames, sub-pixel pointers, keys, the stick and a resize.
        float[] durations = { InputTape.Quantize(0.0163f), InputTape.Quantize(0.0171f), 1f / 60f, 1f / 60f, 0.1f };
        // i / 8 cuts the 40 frames into five blocks of eight: frames 0 to 7 take the first
        // duration, 32 to 39 the 0.1 s one. The two middle entries are equal, so frames 16 to 31
        // form one stretch of the same length.
        for (int i = 0; i < 40; i++)
        {
            var f = new TapeFrame { Delta = durations[Math.Min(i / 8, durations.Length - 1)] };
            // 1/64 is exact in binary, so the pointer moves by precisely (2, -1/64) a frame and
            // frame 39 is at (178, 299.390625). The flag is true for six frames in every ten.
            f.Events.Add(TapeEvent.Pointer(new Vector2(100 + 2 * i, 300 - i / 64f), i % 10 < 6));
            if (i == 5) f.Events.Add(TapeEvent.KeyChange(KeyCode.Space, true));
            if (i == 7) f.Events.Add(TapeEvent.KeyChange(KeyCode.Space, false));
            if (i == 9) f.Events.Add(TapeEvent.Stick(new Vector2(0.25f, -1f)));
            if (i == 11) f.Events.Add(TapeEvent.Size(1920, 1080));
            // Breaks the steady movement with a second pointer record in the same frame, at 0.3,
            // which has no exact binary form, and far outside the screen.
            if (i == 13) f.Events.Add(TapeEvent.Pointer(new Vector2(0.3f, 1e7f), false));
            r.Frames.Add(f);
        }
        r.SceneSwitchFrames.AddRange(new[] { 4, 30 });
        // Two endings share frame 3 and differ by ordinal; the third falls on 39, the last frame
        // index. Between them they have a body without an error, an error with code 0 and no body,
        // and an error with both.
        r.HttpEndings.Add(new HttpEnding(3, 1, 200, null, "{\"a\": 1}"u8.ToArray()));
        r.HttpEndings.Add(new HttpEnding(3, 2, 0, "request timed out", Array.Empty<byte>()));
        r.HttpEndings.Add(new HttpEnding(39, 4, 503, "HTTP 503 Service Unavailable", "busy"u8.ToArray()));
        r.Ghost.Add(new GhostSample(0f, new Vector3(1.5f, 0.5f, -2f)));
        r.Ghost.Add(new GhostSample(0.1f, new Vector3(1.6f, 0.5f, -2.25f)));
        return r;
    }

    [Fact]
    public void Every_kind_of_record_survives_a_round_trip()
    {
        var r = Sample();
        var back = Replay.FromBytes(r.ToBytes());
        Assert.Equal((r.GameVersion, r.ContentDigest, r.StartScene, r.StartLevel, r.StartBall, r.ExactFrames, r.ScreenWidth, r.ScreenHeight),
            (back.GameVersion, back.ContentDigest, back.StartScene, back.StartLevel, back.StartBall, back.ExactFrames, back.ScreenWidth, back.ScreenHeight));
        Assert.Equal((r.RunNumber, r.Level, r.Ball, r.Result, r.Seconds, r.Coins, r.Stars, r.RecordedAt),
            (back.RunNumber, back.Level, back.Ball, back.Result, back.Seconds, back.Coins, back.Stars, back.RecordedAt));
        Assert.Equal(r.Prefs, back.Prefs);
        Assert.Equal(r.Frames.Count, back.Frames.Count);
        for (int i = 0; i < r.Frames.Count; i++)
        {
            // Compared bit for bit, since a delta that is off by even the last bit could let a
            // playback drift from its recording.
            Assert.Equal(BitConverter.SingleToUInt32Bits(r.Frames[i].Delta), BitConverter.SingleToUInt32Bits(back.Frames[i].Delta));
            // The order inside a frame counts as well: frame 13 holds two pointer records.
            Assert.Equal(r.Frames[i].Events, back.Frames[i].Events);
        }
        Assert.Equal(r.SceneSwitchFrames, back.SceneSwitchFrames);
        // Bodies become hex text because a tuple compares byte arrays by reference, which would
        // fail for equal contents.
        Assert.Equal(r.HttpEndings.Select(h => (h.Frame, h.Ordinal, h.Code, h.Error, Convert.ToHexString(h.Body))),
            back.HttpEndings.Select(h => (h.Frame, h.Ordinal, h.Code, h.Error, Convert.ToHexString(h.Body))));
        Assert.Equal(r.Ghost, back.Ghost);
    }

    /// <summary>
    /// The kind of damage, then a text the refusal has to contain. "hugecount" has no arm of its
    /// own in the switch below and falls through to Hostile.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "empty", "not a replay file" },
        { "other", "not a replay file" },
        { "newer", "made by a newer game" },
        { "cut", "" },
        { "hugecount", "more than the file can hold" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void Broken_and_hostile_files_are_refused_in_one_line(string kind, string says)
    {
        var good = Sample().ToBytes();
        // "newer" replaces byte 4, the format version, and leaves the rest as it was; "cut" keeps
        // the first half of the bytes.
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "other" => "{\"not\": \"a replay\"}"u8.ToArray(),
            "newer" => good[..4].Concat(new byte[] { Replay.FormatVersion + 1 }).Concat(good[5..]).ToArray(),
            "cut" => good[..(good.Length / 2)],
            _ => Hostile(),
        };
        // Assert.Throws accepts this exact type, so a range or stream exception leaking out of the
        // reader fails the row.
        var ex = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(bytes));
        Assert.Contains(says, ex.Message);
        Assert.DoesNotContain("\n", ex.Message);
    }

    /// <summary>A whole, correctly summed file whose first text claims four gigabytes.</summary>
    static byte[] Hostile()
    {
        var body = new byte[] { 0xff, 0xff, 0xff, 0xff, 0x0f };
        using var ms = new MemoryStream();
        ms.Write("RCRP"u8);
        ms.WriteByte(Replay.FormatVersion);
        // The sum is the first 8 bytes of the SHA-256 of the uncompressed body. It has to match,
        // or the file could be refused for its sum and the length claim would go untested.
        ms.Write(System.Security.Cryptography.SHA256.HashData(body).AsSpan(0, 8));
        // Disposing the Brotli stream writes its final block, so this using has to end before
        // ToArray; leaveOpen keeps the memory stream usable.
        using (var z = new System.IO.Compression.BrotliStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(body);
        return ms.ToArray();
    }

    [Fact]
    public void A_hundred_mutations_of_a_replay_give_clear_refusals_and_never_crash()
    {
        var good = Sample().ToBytes();
        // The fixed seed gives the same mutations on each run of a given runtime, so a failure can
        // be repeated.
        var rng = new Random(1234);
        int refused = 0;
        for (int n = 0; n < 100; n++)
        {
            var bytes = (byte[])good.Clone();
            int flips = 1 + rng.Next(4);
            // Spares the first five bytes, the mark and the version: for 105 bytes the index runs
            // from 5 to 104. Each turn flips one bit, and two turns can hit the same bit and
            // cancel out, leaving a good file.
            for (int k = 0; k < flips; k++) bytes[5 + rng.Next(bytes.Length - 5)] ^= (byte)(1 << rng.Next(8));
            Replay read;
            // Any other exception type escapes this catch and fails the test as a crash.
            try { read = Replay.FromBytes(bytes); }
            catch (ReplayFormatException ex)
            {
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
                refused++;
                continue;
            }
            // A flip the decompressor never looks at (padding after the stream's end) leaves the replay whole.
            Assert.Equal(good, read.ToBytes());
        }
        Assert.True(refused >= 95, $"only {refused} of 100 mutations were noticed");
    }

    [Fact]
    public void A_replay_of_another_version_or_content_says_so_and_exits_2()
    {
        var route = Path.Combine(ContentPaths.Root, "routes", "level01.json");
        // A real run supplies a file whose version and content both match, so each edit below adds
        // a single mismatch.
        Assert.Equal(0, Cli("headless", "--scene", "BallGame_Iron", "--level", "1", "--ball", "1", "--route", route).Code);
        var file = new ReplayStore(Path.Combine(_dir, "replays")).Runs(1)[0];
        var replay = Replay.Read(file);

        replay.GameVersion = "0.0.1-old";
        var old = Path.Combine(_dir, "old.rcreplay");
        File.WriteAllBytes(old, replay.ToBytes());
        var r = Cli("headless", "--replay", old);
        Assert.Equal(2, r.Code);
        Assert.Contains("game version 0.0.1-old", r.Result);

        // The version is put back first, so the digest is the one thing left to refuse.
        replay.GameVersion = ReplayIdentity.GameVersion;
        replay.ContentDigest = "0000000000000000";
        File.WriteAllBytes(old, replay.ToBytes());
        r = Cli("headless", "--replay", old);
        Assert.Equal(2, r.Code);
        Assert.Contains("other course content", r.Result);
    }

    [Fact]
    public void A_course_keeps_its_last_runs_and_its_best()
    {
        var store = new ReplayStore(Path.Combine(_dir, "replays"));
        var fastest = 0f;
        for (int i = 0; i < ReplayStore.KeepPerCourse + 5; i++)
        {
            var r = Sample();
            r.Level = 2;
            r.RecordedAt = 1_800_000_000 + i;
            // Run 3 takes 9 s, the others 20 s and up. It is also among the five oldest, so Best
            // has to return it although Runs holds just KeepPerCourse entries.
            r.Seconds = i == 3 ? 9f : 20f + i;
            if (i == 3) fastest = r.Seconds;
            // Runs 1, 5, 9 and so on count as abandoned; run 3 is not one of them and stays a
            // completed run.
            if (i % 4 == 1) r.Result = "quit";
            store.Keep(r);
        }
        Assert.Equal(ReplayStore.KeepPerCourse, store.Runs(2).Count);
        Assert.Equal(fastest, store.Best(2)!.Seconds);
        // No file whose name begins with a dot may remain in the folder once Keep has returned.
        Assert.Empty(Directory.GetFiles(store.CourseFolder(2), ".*"));
    }
}
