/*
 * Sends filled 2D shapes to raylib's triangle batch, mostly by working out points on the CPU.
 * Rounded rectangles and ellipses write their outline into one shared buffer, from which Fan
 * builds a vertically graded fill; pies write a centre and a rim there and pass it to Polygon.
 * Lines are built from a quad and two ellipses, and only Ring leaves its geometry to raylib.
 * Because the buffer is shared, its points last only until the next shape that fills it.
 */
using System.Numerics;
using Raylib_cs;
using PColor = Rollcourse.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Rollcourse.Desktop.Ui;

/// <summary>Filled shapes built from triangles, with per-vertex colour for gradients. Coordinates are pixels, y down.</summary>
internal static class Shapes
{
    const int RlTriangles = 4;
    /// <summary>
    /// Large enough for the biggest user, RectPie with 360 + 2 points; raising a segment limit
    /// means checking this size.
    /// </summary>
    static readonly Vector2[] Buf = new Vector2[512];

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128, and the clamp keeps values
    /// outside 0 to 1 from wrapping round in the byte cast.
    /// </summary>
    public static RColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public static PColor Lighter(PColor c, float t) => new(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);
    /// <summary>
    /// Here 1 leaves the colour unchanged and 0 gives black, whereas in Lighter 0 is unchanged and
    /// 1 gives white.
    /// </summary>
    public static PColor Darker(PColor c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>Outline of a rounded rectangle into the shared buffer; returns the point count.</summary>
    static int RoundedPoints(float x, float y, float w, float h, float r)
    {
        // A radius over half the shorter side would make the corners overlap, so an oversized one
        // gives a pill shape.
        r = MathF.Max(0f, MathF.Min(r, MathF.Min(w, h) / 2f));
        // Longer arcs get more steps: radius 20 gives 8 per corner and 36 points in all. Below one
        // pixel, a single step is enough.
        int seg = r < 1f ? 1 : Math.Clamp((int)(r / 2.5f), 4, 24);
        int n = 0;
        // The corners run clockwise on screen from the top right. The straight sides appear by
        // joining the end of one corner to the start of the next.
        Corner(x + w - r, y + r, -90f, seg, r, ref n);
        Corner(x + w - r, y + h - r, 0f, seg, r, ref n);
        Corner(x + r, y + h - r, 90f, seg, r, ref n);
        Corner(x + r, y + r, 180f, seg, r, ref n);
        return n;
    }

    static void Corner(float cx, float cy, float startDeg, int seg, float r, ref int n)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
            Buf[n++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
    }

    static void Fan(Vector2 centre, int n, PColor top, PColor bottom, float y0, float h)
    {
        // Makes room for the whole shape before Begin, since a flush halfway would split it.
        Rlgl.CheckRenderBatchLimit(n * 3 + 3);
        Rlgl.Begin(RlTriangles);
        var cc = ToRl(PColor.Lerp(top, bottom, h <= 0 ? 0 : (centre.Y - y0) / h));
        for (int i = 0; i < n; i++)
        {
            var a = Buf[i];
            // The modulo joins the last point to the first. The outline runs clockwise, so sending
            // b before a makes the triangles counter-clockwise.
            var b = Buf[(i + 1) % n];
            V(centre, cc);
            V(b, ToRl(PColor.Lerp(top, bottom, h <= 0 ? 0 : (b.Y - y0) / h)));
            V(a, ToRl(PColor.Lerp(top, bottom, h <= 0 ? 0 : (a.Y - y0) / h)));
        }
        Rlgl.End();
    }

    static void V(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void RoundedRect(float x, float y, float w, float h, float r, PColor top, PColor bottom)
    {
        // Skipped only if both ends of the gradient are transparent; a fade to nothing is still
        // drawn.
        if (w <= 0 || h <= 0 || top.a <= 0 && bottom.a <= 0) return;
        int n = RoundedPoints(x, y, w, h, r);
        Fan(new Vector2(x + w / 2, y + h / 2), n, top, bottom, y, h);
    }

    public static void RoundedRect(float x, float y, float w, float h, float r, PColor c) => RoundedRect(x, y, w, h, r, c, c);

    /// <summary>A soft shadow: a few growing, fading copies.</summary>
    public static void SoftShadow(float x, float y, float w, float h, float r, float spread, PColor c)
    {
        const int layers = 4;
        // With spread 8 the copies grow by 8, 6, 4 and 2 pixels, each at a quarter of the alpha.
        // They add up towards the middle, so the edge fades out in steps.
        for (int i = layers; i >= 1; i--)
        {
            float g = spread * i / layers;
            RoundedRect(x - g, y - g, w + 2 * g, h + 2 * g, r + g, c.WithAlpha(c.a / layers));
        }
    }

    /// <summary>Ellipse or circle with a vertical gradient.</summary>
    public static void Ellipse(float cx, float cy, float rx, float ry, PColor top, PColor bottom)
    {
        if (rx <= 0 || ry <= 0) return;
        int seg = Math.Clamp((int)(MathF.Max(rx, ry) / 2f), 12, 96);
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            Buf[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        Fan(new Vector2(cx, cy), seg, top, bottom, cy - ry, 2 * ry);
    }

    /// <summary>A filled polygon given as a fan around its first point (convex or star-shaped around it).</summary>
    public static void Polygon(ReadOnlySpan<Vector2> pts, PColor c)
    {
        if (pts.Length < 3) return;
        var rc = ToRl(c);
        Rlgl.CheckRenderBatchLimit(pts.Length * 3);
        Rlgl.Begin(RlTriangles);
        // Does not join the last point to the second, so a closed shape must repeat its first rim
        // point, as IconPainter.Star does.
        for (int i = 1; i < pts.Length - 1; i++)
        {
            V(pts[0], rc); V(pts[i], rc); V(pts[i + 1], rc);
        }
        Rlgl.End();
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, PColor col)
    {
        var rc = ToRl(col);
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(RlTriangles);
        V(a, rc); V(b, rc); V(c, rc);
        Rlgl.End();
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, PColor col)
    {
        // Split along a to c, so the corners must be given in order around the edge.
        Triangle(a, b, c, col);
        Triangle(a, c, d, col);
    }

    /// <summary>Thick line with round ends.</summary>
    public static void Line(Vector2 a, Vector2 b, float thick, PColor col)
    {
        var d = b - a;
        float len = d.Length();
        // Too short to have a direction: dividing by the length would fail, so a dot is drawn
        // instead.
        if (len < 1e-4f) { Ellipse(a.X, a.Y, thick / 2, thick / 2, col, col); return; }
        // Half the thickness at right angles to the line: from (0, 0) to (10, 0) with thickness 4,
        // n is (0, 2).
        var n = new Vector2(-d.Y, d.X) / len * (thick / 2);
        Quad(a + n, b + n, b - n, a - n, col);
        Ellipse(a.X, a.Y, thick / 2, thick / 2, col, col);
        Ellipse(b.X, b.Y, thick / 2, thick / 2, col, col);
    }

    /// <summary>Ring sector between two angles (degrees, 0 = +x, clockwise on screen).</summary>
    public static void Ring(Vector2 c, float inner, float outer, float startDeg, float endDeg, PColor col)
    {
        if (outer <= 0 || endDeg <= startDeg) return;
        Raylib.DrawRing(c, MathF.Max(0f, inner), outer, startDeg, endDeg, Math.Clamp((int)((endDeg - startDeg) / 4f), 6, 120), ToRl(col));
    }

    /// <summary>Pie sector of an ellipse from <paramref name="startDeg"/> sweeping <paramref name="sweepDeg"/> (screen angles).</summary>
    public static void Pie(float cx, float cy, float rx, float ry, float startDeg, float sweepDeg, PColor col)
    {
        if (MathF.Abs(sweepDeg) < 0.01f) return;
        // A negative sweep is allowed and runs the other way. A sweep of 180 gives 60 steps and 62
        // points, counting the centre and both ends.
        int seg = Math.Clamp((int)(MathF.Abs(sweepDeg) / 3f), 2, 240);
        Buf[0] = new Vector2(cx, cy);
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + sweepDeg * i / seg) * MathF.PI / 180f;
            Buf[i + 1] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        Polygon(Buf.AsSpan(0, seg + 2), col);
    }

    /// <summary>Pie sector clipped to a rectangle (radial fill of a plain or textured rectangle).</summary>
    public static void RectPie(float x, float y, float w, float h, float startDeg, float sweepDeg, PColor col)
    {
        float cx = x + w / 2, cy = y + h / 2;
        int seg = Math.Clamp((int)(MathF.Abs(sweepDeg) / 2f), 2, 360);
        Buf[0] = new Vector2(cx, cy);
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + sweepDeg * i / seg) * MathF.PI / 180f;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            // Distance from the centre to the border along this angle, taking whichever side is
            // met first. For 100 by 40 at 45 degrees it is min(70.7, 28.3), which lands 20 right
            // and 20 down. A ray parallel to a side never meets it, hence MaxValue in place of a
            // division by nearly zero.
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? (w / 2) / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? (h / 2) / MathF.Abs(dy) : float.MaxValue);
            Buf[i + 1] = new Vector2(cx + dx * t, cy + dy * t);
        }
        Polygon(Buf.AsSpan(0, seg + 2), col);
    }

    /// <summary>
    /// Holds whatever was left by the last shape, so fill all n entries, and use them before
    /// drawing anything else. More than 512 throws.
    /// </summary>
    public static Span<Vector2> Scratch(int n) => Buf.AsSpan(0, n);
}
