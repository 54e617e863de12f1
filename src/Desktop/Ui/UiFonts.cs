using System.Diagnostics;
using Raylib_cs;
using Rollcourse.Platform;

namespace Rollcourse.Desktop.Ui;

/// <summary>
/// TrueType fonts by pixel size. Raylib rasterises a font at one size, so each size drawn is loaded on
/// its own: sizes seen two frames running are loaded exactly (crisp at rest); sizes that change every
/// frame (a text popping in) use the next size of a coarse ladder, scaled down slightly.
/// </summary>
internal static class UiFonts
{
    static byte[]? _regular, _bold;
    static readonly Dictionary<int, Font> Cache = new();
    static HashSet<int> _seenThisFrame = new(), _seenLastFrame = new();
    static int _loadsThisFrame;
    static readonly int[] Codepoints = BuildCodepoints();
    static readonly int[] Ladder = { 8, 10, 12, 14, 16, 19, 22, 26, 30, 35, 40, 46, 53, 61, 70, 80, 92, 106, 122, 140, 161, 185, 213, 245, 280 };
    public static bool HasTrueType => _regular != null || _bold != null;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);           // ASCII, '?' included
        // Latin-1 supplement and Latin Extended-A (Turkish, Polish, Czech...). A few small letters with a
        // mark above a descender (y acute, g circumflex, g breve, y circumflex) and Esperanto's J circumflex
        // are taller than the line box and make raylib warn on every load; none of the game's languages
        // uses them.
        int[] tooTall = { 0xFD, 0x11D, 0x11F, 0x134, 0x135, 0x177 };
        for (int c = 160; c <= 383; c++) if (Array.IndexOf(tooTall, c) < 0) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022 }); // – — ‘ ’ “ ” … € •
        return list.ToArray();
    }

    public static void Init()
    {
        _bold = LoadFile(FindFont("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));
        _regular = LoadFile(FindFont("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        if (_bold == null && _regular == null) Log.Info("ui: no TrueType font found; texts use raylib's built-in font");
    }

    static string? FindFont(string pattern, string fallback)
    {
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
        catch (Exception) { /* no fontconfig: try the usual place */ }
        return File.Exists(fallback) ? fallback : null;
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
    }

    /// <summary>A font for drawing at <paramref name="px"/> pixels; <paramref name="loadedSize"/> is its raster size.</summary>
    public static Font Get(float px, bool bold, out int loadedSize)
    {
        int size = Math.Clamp((int)MathF.Round(px), 6, 300);
        if (!HasTrueType) { loadedSize = 10; return Raylib.GetFontDefault(); }
        int key = size * 2 + (bold ? 1 : 0);
        _seenThisFrame.Add(key);
        if (Cache.TryGetValue(key, out var f)) { loadedSize = size; return f; }
        if (_seenLastFrame.Contains(key) && _loadsThisFrame < 3)
        {
            _loadsThisFrame++;
            loadedSize = size;
            return Load(key, size, bold);
        }
        int step = Ladder[^1];
        foreach (var l in Ladder) if (l >= size) { step = l; break; }
        int lkey = step * 2 + (bold ? 1 : 0);
        loadedSize = step;
        return Cache.TryGetValue(lkey, out var lf) ? lf : Load(lkey, step, bold);
    }

    static unsafe Font Load(int key, int size, bool bold)
    {
        var data = bold ? _bold ?? _regular! : _regular ?? _bold!;
        Font font;
        fixed (byte* p = data)
        fixed (int* cps = Codepoints)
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
                try { font = Raylib.LoadFontFromMemory(type, p, data.Length, size, cps, Codepoints.Length); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            }
        }
        if (!Raylib.IsFontValid(font))
        {
            Log.Info($"ui: font failed to load at {size}px; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Cache[key] = font;
        return font;
    }

    public static void Shutdown()
    {
        foreach (var f in Cache.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        Cache.Clear();
    }
}
