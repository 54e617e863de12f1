using System.Diagnostics;
using Raylib_cs;
using Rollcourse.Platform;

namespace Rollcourse.Desktop.Ui;

/// <summary>
/// TrueType fonts by pixel size. Raylib rasterises a font at one size, so each size drawn is loaded on
/// its own: UI text seen at the same size two frames running is loaded exactly (crisp at rest); text in
/// the world and text whose size changes every frame (a pop, a pulse) use the next size of a ladder,
/// scaled down slightly, so an approaching "FINISH" does not load a new size on every step. The cache
/// is bounded: at most one atlas is built per frame (a frame that would need more draws with the nearest
/// size already loaded, scaled), sizes unused for a while are given back, and the glyphs beyond Latin-1
/// are added only once a text that needs them is laid out (a language that uses them).
/// </summary>
internal static class UiFonts
{
    static byte[]? _regular, _bold;
    sealed class Entry
    {
        public Font Font;
        public int Size, LastUsed;
        public bool Bold;
    }
    static readonly Dictionary<int, Entry> Cache = new();
    static readonly List<int> Evict = new();
    static HashSet<int> _seenThisFrame = new(), _seenLastFrame = new();
    static int _loadsThisFrame, _frame;
    static bool _extended, _extendedLoaded;
    static int[] _codepoints = BuildCodepoints(false);
    static readonly int[] Ladder = { 8, 10, 12, 14, 16, 19, 22, 26, 30, 35, 40, 46, 53, 61, 70, 80, 92, 106, 122, 140, 161, 185, 213, 245, 280 };
    /// <summary>Atlases built per frame at most: each costs a frame 1 to 20 ms on a software rasteriser.</summary>
    const int LoadsPerFrame = 1;
    /// <summary>Frames a size may go unused before its atlas is given back, and how many atlases are kept at most.</summary>
    const int KeepFrames = 600, MaxHeld = 14;
    public static bool HasTrueType => _regular != null || _bold != null;

    /// <summary>Atlases held now, and their bytes (for the bench).</summary>
    public static int Count => Cache.Count;
    public static long Bytes
    {
        get
        {
            long b = 0;
            foreach (var e in Cache.Values) b += (long)e.Font.Texture.Width * e.Font.Texture.Height * 2;
            return b;
        }
    }

    static int[] BuildCodepoints(bool extended)
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);           // ASCII, '?' included
        // Latin-1 supplement: the western European languages. Latin Extended-A (Turkish, Polish, Czech...)
        // only once a text needs it. A few small letters with a mark above a descender (y acute, g circumflex,
        // g breve, y circumflex) and Esperanto's J circumflex are taller than the line box and make raylib
        // warn on every load; none of the game's languages uses them.
        int[] tooTall = { 0xFD, 0x11D, 0x11F, 0x134, 0x135, 0x177 };
        for (int c = 160; c <= (extended ? 383 : 255); c++) if (Array.IndexOf(tooTall, c) < 0) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022 }); // – — ‘ ’ “ ” … € •
        return list.ToArray();
    }

    /// <summary>Called for every text laid out: one with letters beyond Latin-1 widens the glyph set of every size from now on.</summary>
    public static void NoteText(string text)
    {
        if (_extended) return;
        foreach (char c in text)
        {
            if (c < 256 || c > 383) continue;
            // The held atlases lack the new letters: at the next frame they are given back and built again,
            // one per frame, as they are asked for (not now: this frame's batch may still draw with them).
            _extended = true;
            return;
        }
    }

    public static void Init()
    {
        _bold = LoadFile(FindFont("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));
        _regular = LoadFile(FindFont("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        if (_bold == null && _regular == null) Log.Info("ui: no TrueType font found; texts use raylib's built-in font");
    }

    /// <summary>The font's usual place first; fontconfig is asked (a process of its own, 10 to 15 ms) only when it is not there.</summary>
    static string? FindFont(string pattern, string known)
    {
        if (File.Exists(known)) return known;
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return path;
            }
        }
        catch (Exception) { /* no fontconfig either */ }
        return null;
    }

    /// <summary>Reads a font file and checks it really is one: raylib crashes on bytes that are not a font.</summary>
    static byte[]? LoadFile(string? path)
    {
        if (path == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!LooksLikeFont(bytes)) { Log.Info($"ui: {path} is not a TrueType font; skipped"); return null; }
            return bytes;
        }
        catch (Exception ex)
        {
            Log.Info($"ui: cannot read font {path}: {ex.Message}");
            return null;
        }
    }

    internal static bool LooksLikeFont(byte[] b) =>
        b.Length > 1024 && (b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0 || b[0] == 't' && b[1] == 'r' && b[2] == 'u' && b[3] == 'e' || b[0] == 'O' && b[1] == 'T' && b[2] == 'T' && b[3] == 'O');

    public static void BeginFrame()
    {
        (_seenLastFrame, _seenThisFrame) = (_seenThisFrame, _seenLastFrame);
        _seenThisFrame.Clear();
        _loadsThisFrame = 0;
        _frame++;
        if (_extended && !_extendedLoaded)
        {
            _extendedLoaded = true;
            _codepoints = BuildCodepoints(true);
            UnloadAll();
        }
        if ((_frame & 63) == 0 || Cache.Count > MaxHeld) Trim();
    }

    /// <summary>The ladder size a text of <paramref name="px"/> pixels is rasterised at when it is not settled.</summary>
    public static int LadderSize(float px)
    {
        int size = Math.Clamp((int)MathF.Round(px), 6, 300);
        foreach (var l in Ladder) if (l >= size) return l;
        return Ladder[^1];
    }

    /// <summary>
    /// A font for drawing at <paramref name="px"/> pixels; <paramref name="loadedSize"/> is its raster size.
    /// <paramref name="snap"/>: always a ladder size (world text, whose size drifts with the camera).
    /// </summary>
    public static Font Get(float px, bool bold, out int loadedSize, bool snap = false)
    {
        int size = Math.Clamp((int)MathF.Round(px), 6, 300);
        if (!HasTrueType) { loadedSize = 10; return Raylib.GetFontDefault(); }
        if (!snap)
        {
            int key = Key(size, bold);
            _seenThisFrame.Add(key);
            if (Cache.TryGetValue(key, out var e)) { e.LastUsed = _frame; loadedSize = size; return e.Font; }
            if (_seenLastFrame.Contains(key) && _loadsThisFrame < LoadsPerFrame)
            {
                loadedSize = size;
                return Load(key, size, bold);
            }
        }
        int step = LadderSize(size);
        int lkey = Key(step, bold);
        if (Cache.TryGetValue(lkey, out var le)) { le.LastUsed = _frame; loadedSize = step; return le.Font; }
        if (_loadsThisFrame < LoadsPerFrame) { loadedSize = step; return Load(lkey, step, bold); }
        return Nearest(size, bold, out loadedSize);
    }

    static int Key(int size, bool bold) => size * 2 + (bold ? 1 : 0);

    /// <summary>This frame's atlas budget is spent: the closest size held (preferably larger, so it scales down), else raylib's own font.</summary>
    static Font Nearest(int size, bool bold, out int loadedSize)
    {
        Entry? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in Cache.Values)
        {
            if (e.Bold != bold && best != null && best.Bold == bold) continue;
            float score = (e.Size >= size ? e.Size - size : (size - e.Size) * 3f) + (e.Bold == bold ? 0f : 1000f);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        if (best == null) { loadedSize = 10; return Raylib.GetFontDefault(); }
        best.LastUsed = _frame;
        loadedSize = best.Size;
        return best.Font;
    }

    static unsafe Font Load(int key, int size, bool bold)
    {
        _loadsThisFrame++;
        var data = bold ? _bold ?? _regular! : _regular ?? _bold!;
        var codepoints = _codepoints;
        Font font;
        fixed (byte* p = data)
        fixed (int* cps = codepoints)
        {
            var ext = ".ttf"u8;
            fixed (byte* e = ext)
            {
                // The file-type string must be NUL-terminated for raylib.
                sbyte* type = stackalloc sbyte[5];
                for (int i = 0; i < 4; i++) type[i] = (sbyte)e[i];
                type[4] = 0;
                // raylib warns for each accented capital taller than the size asked for; the glyphs are fine,
                // and a font that really fails is reported below in our own words.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try { font = Raylib.LoadFontFromMemory(type, p, data.Length, size, cps, codepoints.Length); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            }
        }
        if (!Raylib.IsFontValid(font))
        {
            Log.Info($"ui: font failed to load at {size}px; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            // raylib keeps a copy of every glyph's bitmap beside the atlas; measuring and drawing use only
            // the atlas and the glyph metrics, so the copies (megabytes at large sizes) are given back now.
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }
        Cache[key] = new Entry { Font = font, Size = size, Bold = bold, LastUsed = _frame };
        return font;
    }

    /// <summary>Gives back sizes unused for a while, and the least recently used beyond the cap (never one drawn this frame or the last).</summary>
    static void Trim()
    {
        foreach (var (key, e) in Cache)
            if (e.LastUsed < _frame - KeepFrames) Evict.Add(key);
        int over = Cache.Count - Evict.Count - MaxHeld;
        while (over-- > 0)
        {
            int oldestKey = -1, oldest = int.MaxValue;
            foreach (var (key, e) in Cache)
                if (e.LastUsed < oldest && e.LastUsed < _frame - 1 && !Evict.Contains(key)) { oldest = e.LastUsed; oldestKey = key; }
            if (oldestKey < 0) break;
            Evict.Add(oldestKey);
        }
        foreach (var key in Evict)
        {
            Unload(Cache[key].Font);
            Cache.Remove(key);
        }
        Evict.Clear();
    }

    static void Unload(Font f)
    {
        if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }

    static void UnloadAll()
    {
        foreach (var e in Cache.Values) Unload(e.Font);
        Cache.Clear();
    }

    public static void Shutdown() => UnloadAll();
}
