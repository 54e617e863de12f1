using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Rollcourse.Desktop.Ui;

/// <summary>
/// Outlined and shadowed text lines kept as finished pictures. Such a line is drawn as up to seventeen
/// copies of its glyphs (shadow, outline ring, face), and under a software rasteriser every copy costs its
/// full area again; a line that looks the same from one frame to the next is drawn once into a texture and
/// then placed as one quad. The picture is composed with straight alpha into a premultiplied texture and
/// placed with premultiplied blending, which gives the same pixels as the copies drawn one over another.
/// A line is pictured only once it has been drawn alike on two frames running, so text that changes size
/// or colour every frame (a pop, a fade of the colour itself) keeps being drawn directly, as before.
/// </summary>
internal static class OutlinedTextCache
{
    internal struct Key : IEquatable<Key>
    {
        public byte[] Line;
        public float Px, OutlinePx, ShadowX, ShadowY;
        public uint Face, Outline, Shadow;
        public bool Bold;

        public readonly bool Equals(Key o) => ReferenceEquals(Line, o.Line) && Px == o.Px && OutlinePx == o.OutlinePx && ShadowX == o.ShadowX
            && ShadowY == o.ShadowY && Face == o.Face && Outline == o.Outline && Shadow == o.Shadow && Bold == o.Bold;
        public override readonly bool Equals(object? obj) => obj is Key k && Equals(k);
        public override readonly int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Line), Px, OutlinePx, ShadowX, ShadowY, Face, Outline, HashCode.Combine(Shadow, Bold));
    }

    sealed class Entry
    {
        public Key Key;
        public RenderTexture2D Target;
        public bool Built, Queued;
        public int LastUsed;
        /// <summary>Where the line's own origin sits inside the picture.</summary>
        public Vector2 Origin;
    }

    static readonly Dictionary<Key, Entry> Entries = new();
    static readonly List<Entry> ToBuild = new();
    static readonly List<Key> Stale = new();
    static int _frame;
    /// <summary>Pictures made per frame at most, so a page full of new text does not stall one frame.</summary>
    const int BuildsPerFrame = 12;
    /// <summary>Frames a picture may go unused before its texture is given back.</summary>
    const int KeepFrames = 120;

    public static bool Enabled = Environment.GetEnvironmentVariable("ROLLCOURSE_UI_TEXT_CACHE") != "0";

    public static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
    static RColor Unpack(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    /// <summary>
    /// Draws the line from its picture when there is one (true); otherwise notes that it was seen, asks for
    /// a picture when it was seen alike on the frame before, and returns false so the caller draws it itself.
    /// </summary>
    /// <param name="scale">Size drawn over the size pictured (snapped world text); 1 for UI text.</param>
    public static bool TryDraw(in Key key, Vector2 pos, float fade, float scale = 1f)
    {
        if (!Enabled) return false;
        if (!Entries.TryGetValue(key, out var e))
        {
            Entries[key] = new Entry { Key = key, LastUsed = _frame };
            return false;
        }
        int last = e.LastUsed;
        e.LastUsed = _frame;
        if (!e.Built)
        {
            if (last == _frame - 1 && !e.Queued) { e.Queued = true; ToBuild.Add(e); }
            return false;
        }
        byte a = (byte)Math.Clamp((int)(fade * 255f + 0.5f), 0, 255);
        if (a == 0) return true;
        var tex = e.Target.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom-up: read the source upside down.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(pos.X - e.Origin.X * scale, pos.Y - e.Origin.Y * scale, tex.Width * scale, tex.Height * scale), Vector2.Zero, 0f, new RColor(a, a, a, a));
        Raylib.EndBlendMode();
        return true;
    }

    public static void BeginFrame() => _frame++;

    /// <summary>
    /// Draws the lines asked for on the last frame into their textures. Must run outside any pushed matrix
    /// or scissor (it switches the drawing target), so the painter calls it first thing in each pass.
    /// </summary>
    public static unsafe void BuildQueued()
    {
        if (ToBuild.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        int built = 0;
        for (int i = 0; i < ToBuild.Count; i++)
        {
            var e = ToBuild[i];
            e.Queued = false;
            if (built >= BuildsPerFrame || e.LastUsed < _frame - 1 || e.Built) continue;
            var k = e.Key;
            var font = UiFonts.Get(k.Px, k.Bold, out int loaded);
            // Only at the font's own raster size, as the direct drawing would be once settled.
            if (loaded != Math.Clamp((int)MathF.Round(k.Px), 6, 300) && UiFonts.HasTrueType) continue;
            Vector2 size;
            fixed (byte* b = k.Line) size = Raylib.MeasureTextEx(font, (sbyte*)b, k.Px, 0f);
            float spread = k.OutlinePx + MathF.Max(MathF.Abs(k.ShadowX), MathF.Abs(k.ShadowY));
            int pad = (int)MathF.Ceiling(spread) + 2 + (int)MathF.Ceiling(k.Px * 0.15f);
            int w = (int)MathF.Ceiling(size.X) + 2 * pad, h = (int)MathF.Ceiling(MathF.Max(size.Y, k.Px)) + 2 * pad;
            if (w > 4096 || h > 4096) continue;
            var rt = Raylib.LoadRenderTexture(w, h);
            if (rt.Id == 0) continue;
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colour blends as usual; coverage adds up as it would on screen, leaving premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            e.Origin = new Vector2(pad, pad);
            fixed (byte* b = k.Line)
                UiPainter.DrawCopies(font, (sbyte*)b, e.Origin, k.Px, Unpack(k.Face), Unpack(k.Outline), Unpack(k.Shadow), k.OutlinePx, new Vector2(k.ShadowX, k.ShadowY));
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            e.Target = rt;
            e.Built = true;
            built++;
        }
        ToBuild.Clear();
    }

    /// <summary>Gives back pictures not drawn for a while.</summary>
    public static void Trim()
    {
        if ((_frame & 31) != 0) return;
        foreach (var (key, e) in Entries)
            if (e.LastUsed < _frame - KeepFrames) Stale.Add(key);
        for (int i = 0; i < Stale.Count; i++)
        {
            var e = Entries[Stale[i]];
            if (e.Built) Raylib.UnloadRenderTexture(e.Target);
            Entries.Remove(Stale[i]);
        }
        Stale.Clear();
    }

    public static int Count => Entries.Count;

    public static void Shutdown()
    {
        foreach (var e in Entries.Values)
            if (e.Built) Raylib.UnloadRenderTexture(e.Target);
        Entries.Clear();
        ToBuild.Clear();
    }
}
