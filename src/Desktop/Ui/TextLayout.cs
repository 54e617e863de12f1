/*
 * Breaks a text into lines and measures each one in the caller's own units, so a painter can scale
 * the result freely. Get is the way in: it returns the layout held in the caller's cache slot when
 * every input is unchanged, and otherwise has Build redo it. Build takes a font from UiFonts, runs
 * Break at the wanted size and, for best fit, again at smaller sizes, then fills the public result
 * fields that painters read until the next rebuild.
 */
using System.Text;
using Raylib_cs;

namespace Rollcourse.Desktop.Ui;

/// <summary>
/// Line breaks and line widths of a text, in the text's own units (canvas units for UI text), so that
/// a text that only scales (a pulsing button) is never laid out again. Lines are kept as NUL-terminated
/// UTF-8 for raylib, so drawing allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public string? Text;
    public float FontSize, MaxWidth, MaxHeight, LineSpacing;
    public bool Bold, Wrap, BestFit;

    public float UsedSize;
    public int LineCount;
    public byte[][] Lines = Array.Empty<byte[]>();
    public float[] Widths = Array.Empty<float>();

    public float LineHeight => UsedSize * 1.18f * LineSpacing;

    public bool Matches(string text, float size, float maxW, float maxH, bool bold, bool wrap, bool bestFit, float spacing) =>
        ReferenceEquals(text, Text) || text == Text
            ? size == FontSize && maxW == MaxWidth && maxH == MaxHeight && bold == Bold && wrap == Wrap && bestFit == BestFit && spacing == LineSpacing
            : false;

    /// <summary>
    /// The instance in the slot is rebuilt in place, so a layout returned earlier from the same
    /// slot changes with it.
    /// </summary>
    public static TextLayout Get(ref object? cache, string text, float size, float maxW, float maxH, bool bold, bool wrap, bool bestFit, float spacing)
    {
        if (cache is TextLayout l && l.Matches(text, size, maxW, maxH, bold, wrap, bestFit, spacing)) return l;
        l = cache as TextLayout ?? new TextLayout();
        l.Build(text, size, maxW, maxH, bold, wrap, bestFit, spacing);
        cache = l;
        return l;
    }

    void Build(string text, float size, float maxW, float maxH, bool bold, bool wrap, bool bestFit, float spacing)
    {
        Text = text; FontSize = size; MaxWidth = maxW; MaxHeight = maxH; Bold = bold; Wrap = wrap; BestFit = bestFit; LineSpacing = spacing;
        UiFonts.NoteText(text);
        var font = UiFonts.Get(MathF.Max(12f, size), bold, out _);
        float s = size;
        List<string> lines;
        List<float> widths;
        while (true)
        {
            (lines, widths) = Break(font, text, s, wrap && maxW > 0 ? maxW : float.PositiveInfinity);
            // Best fit shrinks by 8% a step down to half the size: 40 goes to 36.8, 33.9 and on to
            // 20, which is accepted even if it still overflows. A limit of zero or less is not
            // checked.
            if (!bestFit || s <= size * 0.5f) break;
            float w = 0; foreach (var x in widths) w = MathF.Max(w, x);
            float h = lines.Count * s * 1.18f * spacing;
            if ((maxW <= 0 || w <= maxW + 0.5f) && (maxH <= 0 || h <= maxH + 0.5f)) break;
            s = MathF.Max(size * 0.5f, s * 0.92f);
        }
        UsedSize = s;
        LineCount = lines.Count;
        Lines = new byte[lines.Count][];
        Widths = widths.ToArray();
        for (int i = 0; i < lines.Count; i++) Lines[i] = Encoding.UTF8.GetBytes(lines[i] + "\0");
    }

    static float Measure(Font f, string s, float size) => s.Length == 0 ? 0f : Raylib.MeasureTextEx(f, s, size, 0f).X;

    static (List<string>, List<float>) Break(Font font, string text, float size, float maxW)
    {
        var lines = new List<string>();
        var widths = new List<float>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxW)) { lines.Add(para); widths.Add(Measure(font, para, size)); continue; }
            var words = para.Split(' ');
            var cur = "";
            foreach (var w in words)
            {
                // A word joins the line while the result still fits; a single word wider than maxW
                // gets a line of its own and overflows. Empty words from double spaces survive
                // inside a line but vanish at its start.
                var cand = cur.Length == 0 ? w : cur + " " + w;
                if (cur.Length > 0 && Measure(font, cand, size) > maxW)
                {
                    lines.Add(cur); widths.Add(Measure(font, cur, size));
                    cur = w;
                }
                else cur = cand;
            }
            lines.Add(cur); widths.Add(Measure(font, cur, size));
        }
        return (lines, widths);
    }
}
