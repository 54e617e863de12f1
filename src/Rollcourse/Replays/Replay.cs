/*
 * Turns a recorded session into a compact binary file and back. ToBytes gathers the fields in a
 * Writer, then puts the magic, the version and a check of the uncompressed body ahead of the
 * Brotli stream; FromBytes undoes this and compares the check before it parses a field. The body
 * carries no field names or tags, so both sides must handle the same fields in the same order.
 * Frames and ghost samples are stored as steps from the one before, so writer and reader must also
 * carry the same running values. Unusable input ends in a ReplayFormatException, to which Read
 * adds the path.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Rollcourse.Platform;

namespace Rollcourse.Replays;

/// <summary>One input call of a frame, in the order the host made it.</summary>
public readonly record struct TapeEvent(TapeOp Op, KeyCode Key, bool Flag, Vector2 Value, int Width, int Height)
{
    /// <summary>
    /// Fields an operation does not use stay at their defaults; WriteFrames stores just those its
    /// Op needs, so a value put in another one is lost in the file.
    /// </summary>
    public static TapeEvent KeyChange(KeyCode key, bool held) => new(TapeOp.Key, key, held, default, 0, 0);
    public static TapeEvent Pointer(Vector2 at, bool down) => new(TapeOp.Pointer, KeyCode.None, down, at, 0, 0);
    public static TapeEvent Stick(Vector2 stick) => new(TapeOp.Stick, KeyCode.None, false, stick, 0, 0);
    public static TapeEvent Size(int w, int h) => new(TapeOp.Size, KeyCode.None, false, default, w, h);
}

/// <summary>
/// The file does not hold these numbers: WriteFrames maps each to record codes of its own (0x10,
/// 0x20, 0x30, 0x40 and variants). A new operation needs a case there, in ReadFrames and in
/// ReplayPlayer.Step, or its event is counted without a record and the reader loses its place.
/// </summary>
public enum TapeOp : byte { Key = 1, Pointer = 2, Stick = 3, Size = 4 }

/// <summary>A frame: the input calls before it and its duration as the engine was given it.</summary>
public sealed class TapeFrame
{
    /// <summary>
    /// Seconds; ReadFrames refuses a value outside 0 to 1.
    /// </summary>
    public float Delta;
    public readonly List<TapeEvent> Events = new();
}

/// <summary>How a network request of the session ended, and in which frame (0-based).</summary>
public readonly record struct HttpEnding(int Frame, int Ordinal, int Code, string? Error, byte[] Body);

/// <summary>Where the ball was, in seconds of the run's clock and world metres, for the ghost.</summary>
public readonly record struct GhostSample(float Seconds, Vector3 Position);

/// <summary>Why a replay file cannot be used, in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A recorded run: everything needed to repeat the session that led to it exactly (the game and content
/// it was made with, how the session started, the stored preferences at that moment, every frame's input
/// and duration, the frames at which background scene loads switched) plus what it came to and the ball's
/// path for the ghost.
/// </summary>
public sealed class Replay
{
    public const string Extension = ".rcreplay";
    static ReadOnlySpan<byte> Magic => "RCRP"u8;
    /// <summary>
    /// Raise this when the body's layout changes: FromBytes reads exactly this version, calls a
    /// higher one newer and a lower one unknown.
    /// </summary>
    public const byte FormatVersion = 2;

    // Bounds a file cannot exceed; a hostile count fails before anything is allocated for it.
    const int MaxFrames = 60 * 60 * 60 * 2; // two hours at 60 Hz
    const int MaxEventsPerFrame = 256;
    /// <summary>
    /// Counted after repeats are expanded. The two limits above alone would let a tiny file ask for
    /// 432,000 x 256, about 110 million, events.
    /// </summary>
    const int MaxEvents = 1 << 20; // a pointer move and a key or two per frame for those two hours
    /// <summary>
    /// In UTF-8 bytes, not characters.
    /// </summary>
    const int MaxText = 1 << 20;
    /// <summary>
    /// Applied twice: to the file's length in Read and to the expanding body in FromBytes.
    /// </summary>
    const int MaxUncompressed = 64 << 20;

    /// <summary>
    /// ReplayPlayer.Mismatch compares this and the digest for equality, so any difference makes the
    /// replay unplayable.
    /// </summary>
    public string GameVersion = "";
    public string ContentDigest = "";
    public string StartScene = "";
    /// <summary>
    /// Null is stored as -1 and any negative number is read back as null, so a negative level or
    /// ball does not survive the file.
    /// </summary>
    public int? StartLevel;
    public int? StartBall;
    /// <summary>Whether the session ran with exact frames (headless) or wall-clock frames (the window).</summary>
    public bool ExactFrames;
    /// <summary>The screen size when the session began (later changes are input events).</summary>
    public int ScreenWidth = 1920, ScreenHeight = 1080;
    /// <summary>The preference store as the session began: (key, value) with int, float or string values.</summary>
    public List<KeyValuePair<string, object>> Prefs = new();
    /// <summary>Which run of the session this file ends with (1 for the first).</summary>
    public int RunNumber;
    public int Level;
    public int Ball;
    /// <summary>The run's outcome line ("completed level 1 in 42.1 s (...)", "failed: ...") or "quit".</summary>
    public string Result = "";
    public float Seconds;
    public int Coins;
    public int Stars;
    /// <summary>Seconds since 1970 (UTC) when the run ended.</summary>
    public long RecordedAt;
    public readonly List<TapeFrame> Frames = new();
    /// <summary>Frame indices (0-based) at whose end a background scene load switched scenes.</summary>
    public readonly List<int> SceneSwitchFrames = new();
    /// <summary>Every network request that ended, in the order they ended: a replay sees the same answers at the same frames.</summary>
    public readonly List<HttpEnding> HttpEndings = new();
    /// <summary>
    /// Must rise in time, since GhostView.At finds its place by binary search.
    /// </summary>
    public readonly List<GhostSample> Ghost = new();

    /// <summary>
    /// Derived from the wording of Result, so rewording the outcome line also changes which runs
    /// count as completed.
    /// </summary>
    public bool Completed => Result.StartsWith("completed ", StringComparison.Ordinal);
    /// <summary>
    /// The same word ReplayPlayer.RunHeadless assumes when a playback ends without an outcome.
    /// </summary>
    public bool Quit => Result == "quit";

    // ------------------------------------------------------------------ writing

    public byte[] ToBytes()
    {
        // The body is built whole and uncompressed first, because its check has to be known before
        // the compressed stream that follows it in the file.
        var body = new Writer();
        body.Text(GameVersion);
        body.Text(ContentDigest);
        body.Text(StartScene);
        body.Int(StartLevel ?? -1);
        body.Int(StartBall ?? -1);
        body.Byte(ExactFrames ? (byte)1 : (byte)0);
        body.UInt((uint)ScreenWidth);
        body.UInt((uint)ScreenHeight);
        body.UInt((uint)Prefs.Count);
        foreach (var (k, v) in Prefs)
        {
            body.Text(k);
            switch (v)
            {
                // The kind byte tells the reader which type to restore: an int must come back as
                // an int, because ReplayPlayer.Begin picks the PlayerPrefs setter by type.
                case int i: body.Byte(1); body.Int(i); break;
                case float f: body.Byte(2); body.Float(f); break;
                // Whatever is neither int nor float goes in as text, null as an empty string.
                default: body.Byte(3); body.Text(v?.ToString() ?? ""); break;
            }
        }
        body.Int(RunNumber);
        body.Int(Level);
        body.Int(Ball);
        body.Text(Result);
        body.Float(Seconds);
        body.Int(Coins);
        body.Int(Stars);
        body.Long(RecordedAt);
        WriteFrames(body);
        body.UInt((uint)SceneSwitchFrames.Count);
        int last = 0;
        // Stored as gaps, so frames 120, 300 and 310 become 120, 180 and 10. The list must not
        // descend: a negative gap would turn into a huge unsigned number.
        foreach (var f in SceneSwitchFrames) { body.UInt((uint)(f - last)); last = f; }
        body.UInt((uint)HttpEndings.Count);
        last = 0;
        foreach (var h in HttpEndings)
        {
            // A gap again, 0 when two requests ended in the same frame; the list has to stay in
            // the order of the endings.
            body.UInt((uint)(h.Frame - last));
            last = h.Frame;
            body.UInt((uint)h.Ordinal);
            body.Int(h.Code);
            body.Text(h.Error ?? "");
            // Keeps a null error apart from an empty one, which the text before it cannot do.
            body.Byte(h.Error == null ? (byte)0 : (byte)1);
            body.UInt((uint)h.Body.Length);
            body.Bytes(h.Body);
        }
        WriteGhost(body);

        using var output = new MemoryStream();
        output.Write(Magic);
        output.WriteByte(FormatVersion);
        // With the magic (4 bytes) and the version (1) these 8 make a 13-byte header, left
        // uncompressed so that FromBytes can judge the file before expanding it.
        output.Write(Check(body.Span));
        // The Brotli stream must be disposed before ToArray, since it writes its last bytes on
        // closing.
        using (var z = new BrotliStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(body.Span);
        return output.ToArray();
    }

    // Frames: each encoded against the one before (duration in microseconds as a signed step, a pointer
    // as a step from the last pointer), and a run of frames encoded alike stored once with its length.
    void WriteFrames(Writer w)
    {
        // The total comes first and the grouped records after it; ReadFrames checks that the two
        // agree.
        w.UInt((uint)Frames.Count);
        var prev = Array.Empty<byte>();
        int repeat = 0;
        // This and the last pointer start at zero here and in ReadFrames; different starting
        // values would shift all the steps that follow.
        float lastDelta = 0f;
        var lastPointer = Vector2.Zero;
        var frame = new Writer();
        foreach (var f in Frames)
        {
            frame.Clear();
            // Exact runs repeat one duration; the window's are whole ticks of InputTape.Quantize: a small step.
            if (BitConverter.SingleToUInt32Bits(f.Delta) == BitConverter.SingleToUInt32Bits(lastDelta)) frame.Byte(0);
            else if (InputTape.Quantize(f.Delta) == f.Delta && InputTape.Quantize(lastDelta) == lastDelta)
            {
                frame.Byte(1);
                // At microsecond ticks, 16,667 after 16,600 is a step of 67: two bytes and the
                // kind byte, against five for the raw form.
                frame.SInt(Ticks(f.Delta) - Ticks(lastDelta));
            }
            else
            {
                // A duration that is not whole ticks, or follows one that is not, is kept as its
                // exact float, since a step in ticks would round it and the replay would drift
                // from the run.
                frame.Byte(2);
                frame.Float(f.Delta);
            }
            lastDelta = f.Delta;
            frame.UInt((uint)f.Events.Count);
            foreach (var e in f.Events)
            {
                switch (e.Op)
                {
                    case TapeOp.Key:
                        // The low bit holds the flag, here and in the pointer codes below.
                        frame.Byte((byte)(e.Flag ? 0x11 : 0x10));
                        frame.UInt((uint)e.Key);
                        break;
                    case TapeOp.Pointer:
                    {
                        byte down = e.Flag ? (byte)1 : (byte)0;
                        var d = e.Value - lastPointer;
                        // A click or release without movement takes one byte.
                        if (d == Vector2.Zero) frame.Byte((byte)(0x20 | down));
                        else if (IsFine(e.Value) && IsFine(lastPointer))
                        {
                            // Both ends must be whole sixty-fourths, because the reader adds the
                            // step to its own rounded last position. From 100.5 to 102.25 is a
                            // step of 112.
                            frame.Byte((byte)(0x22 | down));
                            frame.SInt(Fine(e.Value.X) - Fine(lastPointer.X));
                            frame.SInt(Fine(e.Value.Y) - Fine(lastPointer.Y));
                        }
                        else
                        {
                            // Absolute floats, for positions that sixty-fourths cannot hold
                            // exactly.
                            frame.Byte((byte)(0x24 | down));
                            frame.Float(e.Value.X);
                            frame.Float(e.Value.Y);
                        }
                        // Steps run from the last pointer event, which may lie many frames back,
                        // so this outlives the frame.
                        lastPointer = e.Value;
                        break;
                    }
                    case TapeOp.Stick:
                        frame.Byte(0x30);
                        frame.Float(e.Value.X);
                        frame.Float(e.Value.Y);
                        break;
                    case TapeOp.Size:
                        frame.Byte(0x40);
                        frame.UInt((uint)e.Width);
                        frame.UInt((uint)e.Height);
                        break;
                }
            }
            var bytes = frame.Span;
            // Compares encoded bytes, not frames, so a pointer moving evenly also collapses. For
            // 3,600 frames of one nonzero duration without input, the first has a record of its
            // own and the other 3,599 share a two-byte record with a two-byte count.
            if (repeat > 0 && bytes.SequenceEqual(prev)) { repeat++; continue; }
            if (repeat > 0) { w.UInt((uint)repeat); w.Bytes(prev); }
            // Copied because the span looks into the buffer that the next frame overwrites.
            prev = bytes.ToArray();
            repeat = 1;
        }
        // The loop writes a group when a different frame follows, so the last one is still pending
        // here.
        if (repeat > 0) { w.UInt((uint)repeat); w.Bytes(prev); }
        // Ends the list; a real group has a count of at least 1.
        w.UInt(0);
    }

    // The ghost: centiseconds of the run clock and millimetres, each as a step from the sample before.
    void WriteGhost(Writer w)
    {
        w.UInt((uint)Ghost.Count);
        // Starting from zero, the first sample is stored whole.
        long t = 0, x = 0, y = 0, z = 0;
        foreach (var g in Ghost)
        {
            // Positions are rounded first and subtracted after, so rounding errors do not add up
            // along the path: 1.2344 m and 1.2348 m become 1234 and 1235, stored as 1234 and 1.
            long nt = (long)MathF.Round(g.Seconds * 100f), nx = Mm(g.Position.X), ny = Mm(g.Position.Y), nz = Mm(g.Position.Z);
            w.SInt(nt - t); w.SInt(nx - x); w.SInt(ny - y); w.SInt(nz - z);
            (t, x, y, z) = (nt, nx, ny, nz);
        }
    }

    /// <summary>
    /// A NaN or infinity has no meaningful integer form and becomes 0; the rest is held within a
    /// million metres.
    /// </summary>
    static long Mm(float metres) => float.IsFinite(metres) ? (long)MathF.Round(Math.Clamp(metres, -1e6f, 1e6f) * 1000f) : 0;
    /// <summary>
    /// The reader applies this to the duration it has just decoded, so both sides must get the same
    /// count from the same float.
    /// </summary>
    static long Ticks(float seconds) => (long)Math.Round(seconds * InputTape.TicksPerSecond);
    // Pointer positions come in sixty-fourths of a pixel (Input rounds them so).
    static long Fine(float px) => (long)MathF.Round(px * 64f);
    /// <summary>
    /// True if the position survives the trip through sixty-fourths: 10.5 gives 672 and comes back,
    /// 10.01 gives 641 and comes back as 10.015625. The range test also turns away NaN, for which
    /// comparisons are false.
    /// </summary>
    static bool IsFine(Vector2 v) => MathF.Abs(v.X) < 1e6f && MathF.Abs(v.Y) < 1e6f && Fine(v.X) / 64f == v.X && Fine(v.Y) / 64f == v.Y;

    // ------------------------------------------------------------------ reading

    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException($"{path}: no such file");
            // Checked before the file is loaded into memory.
            if (info.Length > MaxUncompressed) throw new ReplayFormatException($"{path}: too large for a replay ({info.Length} bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException ex) { throw new ReplayFormatException($"{path}: cannot read: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { throw new ReplayFormatException($"{path}: cannot read: {ex.Message}"); }
        // FromBytes knows no path, so its message is wrapped to name the file.
        try { return FromBytes(bytes); }
        catch (ReplayFormatException ex) { throw new ReplayFormatException($"{path}: {ex.Message}"); }
    }

    public static Replay FromBytes(ReadOnlySpan<byte> file)
    {
        if (file.Length < 5 || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        if (file[4] > FormatVersion) throw new ReplayFormatException($"made by a newer game (replay format {file[4]}, this game reads {FormatVersion})");
        if (file[4] != FormatVersion) throw new ReplayFormatException($"unknown replay format {file[4]}");
        if (file.Length < 5 + CheckLength) throw new ReplayFormatException("cut short");
        var check = file.Slice(5, CheckLength).ToArray();
        byte[] body;
        try
        {
            using var input = new MemoryStream(file[(5 + CheckLength)..].ToArray());
            using var z = new BrotliStream(input, CompressionMode.Decompress);
            using var ms = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested for each chunk before it is kept, so a small file cannot expand without
                // limit. The exception passes the filter below, which does not list its type.
                if (ms.Length + n > MaxUncompressed) throw new ReplayFormatException("expands beyond any replay's size");
                ms.Write(buffer, 0, n);
            }
            body = ms.ToArray();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or InvalidOperationException)
        {
            throw new ReplayFormatException("damaged (the compressed data is broken)");
        }
        // Covers the expanded body, so it also catches damage that still decompresses.
        if (!Check(body).AsSpan().SequenceEqual(check)) throw new ReplayFormatException("damaged (its check sum does not match)");

        var r = new Reader(body);
        // Initializers run in the order written, which is the file's order; swapping two of them
        // would swap their contents.
        var replay = new Replay
        {
            GameVersion = r.Text(),
            ContentDigest = r.Text(),
            StartScene = r.Text(),
        };
        int level = r.Int(), ball = r.Int();
        replay.StartLevel = level < 0 ? null : level;
        replay.StartBall = ball < 0 ? null : ball;
        replay.ExactFrames = r.Byte() switch { 0 => false, 1 => true, var b => throw new ReplayFormatException($"bad frame mode {b}") };
        replay.ScreenWidth = (int)r.Count(16384);
        replay.ScreenHeight = (int)r.Count(16384);
        if (replay.ScreenWidth == 0 || replay.ScreenHeight == 0) throw new ReplayFormatException("a screen of no size");
        // An entry takes at least three bytes (key length, kind, value), so half of what remains
        // is a loose ceiling that stops absurd counts early.
        uint prefs = r.Count(r.Remaining / 2);
        for (uint i = 0; i < prefs; i++)
        {
            var key = r.Text();
            object value = r.Byte() switch
            {
                1 => r.Int(),
                2 => r.Float(),
                3 => r.Text(),
                var kind => throw new ReplayFormatException($"bad preference type {kind} for '{key}'"),
            };
            replay.Prefs.Add(new KeyValuePair<string, object>(key, value));
        }
        replay.RunNumber = r.Int();
        replay.Level = r.Int();
        replay.Ball = r.Int();
        replay.Result = r.Text();
        replay.Seconds = r.Float();
        replay.Coins = r.Int();
        replay.Stars = r.Int();
        replay.RecordedAt = r.Long();
        if (replay.RunNumber < 1) throw new ReplayFormatException($"bad run number {replay.RunNumber}");
        // Must come before the lists below, whose frame indices are checked against the frames
        // read here.
        ReadFrames(r, replay);
        uint switches = r.Count(r.Remaining);
        int at = 0;
        for (uint i = 0; i < switches; i++)
        {
            // Undoes the gaps of ToBytes; at stays below the frame count after each step.
            at = checked(at + (int)r.Count(MaxFrames));
            if (at >= replay.Frames.Count) throw new ReplayFormatException($"scene switch at frame {at}, after the last frame");
            replay.SceneSwitchFrames.Add(at);
        }
        // Six is the least an ending can take: one byte each for gap, ordinal, code, error length,
        // flag and body length.
        uint endings = r.Count(r.Remaining / 6);
        at = 0;
        for (uint i = 0; i < endings; i++)
        {
            at = checked(at + (int)r.Count(MaxFrames));
            if (at >= replay.Frames.Count) throw new ReplayFormatException($"a network answer at frame {at}, after the last frame");
            int ordinal = (int)r.Count(int.MaxValue);
            int code = r.Int();
            var error = r.Text();
            bool failed = r.Byte() switch { 0 => false, 1 => true, var b => throw new ReplayFormatException($"bad network answer flag {b}") };
            var bytes = r.Bytes((int)r.Count(Math.Min(Platform.Http.MaxBodyBytes, r.Remaining)));
            replay.HttpEndings.Add(new HttpEnding(at, ordinal, code, failed ? error : null, bytes));
        }
        // A sample has four numbers of at least one byte each.
        uint ghost = r.Count(r.Remaining / 4);
        long t = 0, x = 0, y = 0, z2 = 0;
        for (uint i = 0; i < ghost; i++)
        {
            // Sums stay in whole units and are divided afterwards, so float error does not build
            // up.
            t += r.SInt(); x += r.SInt(); y += r.SInt(); z2 += r.SInt();
            replay.Ghost.Add(new GhostSample(t / 100f, new Vector3(x / 1000f, y / 1000f, z2 / 1000f)));
        }
        // Bytes left over mean that writer and reader disagree about the layout.
        if (r.Remaining != 0) throw new ReplayFormatException($"{r.Remaining} unexpected bytes at the end");
        return replay;
    }

    /// <summary>
    /// Expands the groups of WriteFrames into one TapeFrame per frame, carrying duration and
    /// pointer from frame to frame as the writer did.
    /// </summary>
    static void ReadFrames(Reader r, Replay replay)
    {
        uint total = r.Count(MaxFrames);
        float delta = 0f;
        var pointer = Vector2.Zero;
        long eventsSoFar = 0;
        while (true)
        {
            uint repeat = r.Count(MaxFrames);
            if (repeat == 0) break;
            // Checked before the group is decoded, so a false repeat count adds no frames.
            if (replay.Frames.Count + (long)repeat > total) throw new ReplayFormatException($"more frames than the {total} announced");
            // Records hold steps from the frame before (duration, pointer), so each repeat is decoded again.
            int start = r.Position;
            for (uint rep = 0; rep < repeat; rep++)
            {
                // Back to the record's first byte; after the last repeat the position is left at
                // the next group.
                r.Position = start;
                delta = r.Byte() switch
                {
                    0 => delta,
                    1 => InputTape.FromTicks(Ticks(delta) + r.SInt()),
                    2 => r.Float(),
                    var k => throw new ReplayFormatException($"unknown frame record {k} at frame {replay.Frames.Count}"),
                };
                // Written as a negation so that NaN is refused too.
                if (!(delta >= 0f && delta <= 1f)) throw new ReplayFormatException($"frame {replay.Frames.Count} lasts {delta} s");
                uint events = r.Count(MaxEventsPerFrame);
                eventsSoFar += events;
                if (eventsSoFar > MaxEvents) throw new ReplayFormatException($"more than {MaxEvents} input records");
                var frame = new TapeFrame { Delta = delta };
                for (uint e = 0; e < events; e++)
                {
                    byte op = r.Byte();
                    switch (op)
                    {
                        case 0x10 or 0x11:
                            uint key = r.Count(1024);
                            if (!Enum.IsDefined(typeof(KeyCode), (int)key)) throw new ReplayFormatException($"unknown key {key}");
                            frame.Events.Add(TapeEvent.KeyChange((KeyCode)key, op == 0x11));
                            break;
                        case 0x20 or 0x21:
                            frame.Events.Add(TapeEvent.Pointer(pointer, (op & 1) != 0));
                            break;
                        case 0x22 or 0x23:
                            // X is read before Y, the order they were written in; arguments are
                            // evaluated left to right.
                            pointer = new Vector2((Fine(pointer.X) + r.SInt()) / 64f, (Fine(pointer.Y) + r.SInt()) / 64f);
                            frame.Events.Add(TapeEvent.Pointer(pointer, (op & 1) != 0));
                            break;
                        case 0x24 or 0x25:
                            pointer = new Vector2(r.Float(), r.Float());
                            // Raw floats can hold NaN or infinity, which would also spoil the
                            // steps that follow.
                            if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw new ReplayFormatException("a pointer position is not a number");
                            frame.Events.Add(TapeEvent.Pointer(pointer, (op & 1) != 0));
                            break;
                        case 0x30:
                            var stick = new Vector2(r.Float(), r.Float());
                            if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) throw new ReplayFormatException("a stick position is not a number");
                            frame.Events.Add(TapeEvent.Stick(stick));
                            break;
                        case 0x40:
                            frame.Events.Add(TapeEvent.Size((int)r.Count(16384), (int)r.Count(16384)));
                            break;
                        default:
                            throw new ReplayFormatException($"unknown input record {op:x2} in frame {replay.Frames.Count}");
                    }
                }
                replay.Frames.Add(frame);
            }
        }
        // Catches too few frames; too many are refused inside the loop.
        if (replay.Frames.Count != total) throw new ReplayFormatException($"{replay.Frames.Count} frames where {total} were announced");
    }

    // ------------------------------------------------------------------ primitives

    const int CheckLength = 8;

    /// <summary>The first bytes of the body's SHA-256: any changed bit of a file is noticed before its content is used.</summary>
    static byte[] Check(ReadOnlySpan<byte> body) => System.Security.Cryptography.SHA256.HashData(body)[..CheckLength];

    /// <summary>
    /// A growing byte buffer; WriteFrames reuses one for all frames through Clear, which keeps the
    /// array.
    /// </summary>
    sealed class Writer
    {
        byte[] _buf = new byte[256];
        int _len;
        /// <summary>
        /// A view into the buffer, to be used before the next write or Clear.
        /// </summary>
        public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
        public void Clear() => _len = 0;

        void Ensure(int n)
        {
            if (_len + n <= _buf.Length) return;
            // Doubles, or grows to the exact need if that is more: from 256 bytes, a need of 300
            // gives 512 and one of 1,000 gives 1,000.
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        }

        public void Byte(byte b) { Ensure(1); _buf[_len++] = b; }
        public void Bytes(ReadOnlySpan<byte> b) { Ensure(b.Length); b.CopyTo(_buf.AsSpan(_len)); _len += b.Length; }

        /// <summary>
        /// Seven bits a byte, lowest first, the high bit set while more follow: 300 is written as
        /// AC 02.
        /// </summary>
        public void UInt(ulong v)
        {
            while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
            Byte((byte)v);
        }

        /// <summary>
        /// Interleaves the signs so that small steps either way stay short: 0, -1, 1, -2 become 0,
        /// 1, 2, 3.
        /// </summary>
        public void SInt(long v) => UInt((ulong)((v << 1) ^ (v >> 63)));
        public void Int(int v) => SInt(v);
        public void Long(long v) => SInt(v);

        /// <summary>
        /// Four bytes with the exact bits, as a replay must get back the very value that was
        /// recorded.
        /// </summary>
        public void Float(float f)
        {
            Ensure(4);
            BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_len), f);
            _len += 4;
        }

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            UInt((uint)bytes.Length);
            Bytes(bytes);
        }
    }

    /// <summary>
    /// The mirror of Writer; running out of data is reported as a ReplayFormatException rather than
    /// an index error.
    /// </summary>
    sealed class Reader(byte[] data)
    {
        int _pos;
        public int Remaining => data.Length - _pos;
        /// <summary>
        /// Settable so that ReadFrames can go back and decode a repeated record again.
        /// </summary>
        public int Position { get => _pos; set => _pos = value; }

        public byte Byte()
        {
            if (_pos >= data.Length) throw new ReplayFormatException("cut short");
            return data[_pos++];
        }

        /// <summary>
        /// Takes ten bytes at most (shifts 0 to 63), so an endless run of set high bits is refused.
        /// </summary>
        public ulong UInt()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) return v;
            }
            throw new ReplayFormatException("a number runs on past 64 bits");
        }

        /// <summary>A count no larger than <paramref name="max"/> (what the rest of the file could describe).</summary>
        public uint Count(long max)
        {
            var v = UInt();
            // Without Math.Max a negative limit would become a huge unsigned one and let any count
            // pass.
            if (v > (ulong)Math.Max(0, max)) throw new ReplayFormatException($"a count of {v} is more than the file can hold");
            return (uint)v;
        }

        public long SInt()
        {
            var u = UInt();
            // Undoes the interleaving: 3 gives 1 ^ -1, which is -2.
            return (long)(u >> 1) ^ -(long)(u & 1);
        }

        public int Int()
        {
            var v = SInt();
            // The encoding is shared with Long, so a value too wide for an int is refused here
            // instead of being cut off by the cast.
            if (v < int.MinValue || v > int.MaxValue) throw new ReplayFormatException($"a number out of range ({v})");
            return (int)v;
        }

        public long Long() => SInt();

        public float Float()
        {
            if (Remaining < 4) throw new ReplayFormatException("cut short");
            var f = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(_pos));
            _pos += 4;
            return f;
        }

        public byte[] Bytes(int n)
        {
            if (n > Remaining) throw new ReplayFormatException("cut short");
            var b = data.AsSpan(_pos, n).ToArray();
            _pos += n;
            return b;
        }

        public string Text()
        {
            // The length is in bytes and bounded by what remains, so the decoding below stays
            // inside the data.
            uint n = Count(Math.Min(MaxText, Remaining));
            var s = Encoding.UTF8.GetString(data, _pos, (int)n);
            _pos += (int)n;
            return s;
        }
    }
}
