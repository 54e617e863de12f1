/*
 * Turns an icon name into a stack of simple shapes, painted twice through one converter from
 * unit-box coordinates to pixels. Draw turns away unknown names, sets up a Pen, then runs Icon
 * once in shadow mode and once in colour. The cases in Icon call small helpers that convert
 * through the Pen and pass pixels on to Shapes. Later shapes cover earlier ones, so the order of
 * calls within a case matters. A new icon needs a case in Icon and its name in IsIcon, and also an
 * entry in Pictures if it carries its own colours.
 */
using System.Numerics;
using Rollcourse.Platform;
using PColor = Rollcourse.Platform.Color;

namespace Rollcourse.Desktop.Ui;

/// <summary>
/// The built-in icons, drawn from circles, rounded bars and polygons in a -1..1 box (y up) so they stay
/// crisp at any size. Glyphs (pause, home, ...) are white for tinting; pictures (coin, star, ...) carry
/// the palette's colours. Every icon gets a soft ink drop shadow so it reads on any background.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// Holds the state of one Draw call. Positions, lengths and colours go through P, S and C, so
    /// setting Shadow moves and recolours a whole icon without its case having to know.
    /// </summary>
    struct Pen
    {
        public float Cx, Cy, H;
        public bool Flip;
        public PColor Tint;
        public bool Shadow;
        public PColor ShadowColor;
        public Vector2 ShadowOffset;

        /// <summary>
        /// Flip mirrors u about the icon's centre, and v is subtracted because pixels run
        /// downwards. With Cx 100, Cy 50 and H 20, the point (0.5, 0.5) lands on (110, 40), or on
        /// (90, 40) when flipped. The shadow offset is added after the flip, so mirroring an icon
        /// does not move its shadow to the other side.
        /// </summary>
        public Vector2 P(float u, float v) => new(Cx + (Flip ? -u : u) * H + (Shadow ? ShadowOffset.X : 0), Cy - v * H + (Shadow ? ShadowOffset.Y : 0));
        public float S(float r) => r * H;
        /// <summary>
        /// The shadow pass drops the shape's hue and keeps only its alpha, so fainter parts cast
        /// fainter shadows: with an opaque tint, a shape of alpha 0.55 gets 0.28 * 0.55 = 0.154.
        /// The tint's own alpha is already in ShadowColor and must not be applied again here.
        /// </summary>
        public PColor C(PColor c) => Shadow ? ShadowColor.WithAlpha(ShadowColor.a * c.a) : c * Tint;
    }

    static readonly PColor CD9D4EA = PColor.Hex("#D9D4EA");
    static readonly PColor CE08600 = PColor.Hex("#E08600");
    static readonly PColor CE9E4F5 = PColor.Hex("#E9E4F5");
    static readonly PColor CF5A800 = PColor.Hex("#F5A800");
    static readonly PColor CFFB81F = PColor.Hex("#FFB81F");
    static readonly PColor CFFCF4A = PColor.Hex("#FFCF4A");
    static readonly PColor CFFE27A = PColor.Hex("#FFE27A");
    static readonly PColor White = PColor.white;
    /// <summary>
    /// Looked up in UiPalette at each use, unlike the readonly fields around it, which are set once
    /// when the type is initialised.
    /// </summary>
    static PColor Ink => UiPalette.Ink;
    /// <summary>
    /// Painted over white parts to look like an opening. Nothing is really cut out, so the white
    /// below still shows through at this alpha.
    /// </summary>
    static readonly PColor Hole = new(0.16f, 0.1f, 0.3f, 0.45f);
    static readonly PColor GoldDark = CE08600;
    static PColor Gold => UiPalette.Gold;
    static readonly PColor GoldLight = CFFE27A;

    /// <summary>
    /// Names listed here must also be accepted by IsIcon, because this set alone does not make Draw
    /// handle them.
    /// </summary>
    static readonly HashSet<string> Pictures = new() { "coin", "star", "star_empty", "key", "lock", "trophy", "gift", "hand", "heart", "clock" };

    /// <summary>Draws icon <paramref name="name"/> centred at (cx, cy) with half-size <paramref name="half"/> pixels.</summary>
    public static bool Draw(string name, float cx, float cy, float half, bool flip, PColor tint, PColor accent)
    {
        // Tested before anything is painted, so false means the screen is untouched and the caller
        // can fall back to something else.
        if (!IsIcon(name)) return false;
        var pen = new Pen { Cx = cx, Cy = cy, H = half, Flip = flip, Tint = tint };
        // Shadow pass first: the same shapes in translucent ink, offset down.
        pen.Shadow = true;
        // Scaling by the tint's alpha lets the shadow fade together with the icon.
        pen.ShadowColor = Ink.WithAlpha(0.28f * tint.a);
        // The offset grows with the icon but stays at least one pixel, so small icons keep a
        // visible shadow: half 50 gives 4 pixels, half 10 gives 1 rather than 0.8.
        pen.ShadowOffset = new Vector2(0, MathF.Max(1f, half * 0.08f));
        Icon(name, ref pen, accent);
        pen.Shadow = false;
        Icon(name, ref pen, accent);
        return true;
    }

    /// <summary>
    /// Must match the cases in Icon. A name found only here would make Draw return true with
    /// nothing painted, and a case missing here would never be reached.
    /// </summary>
    static bool IsIcon(string n) => n is "coin" or "star" or "star_empty" or "key" or "pause" or "play" or "home" or "replay" or "next"
        or "camera" or "sound_on" or "sound_off" or "lock" or "arrow_left" or "arrow_right" or "close" or "settings" or "shop"
        or "video" or "trophy" or "leaderboard" or "share" or "gift" or "hand" or "check" or "heart" or "clock";

    public static bool IsPicture(string n) => Pictures.Contains(n);

    /// <summary>
    /// An accent with zero alpha means that none was given, so a fully transparent accent cannot be
    /// asked for.
    /// </summary>
    static PColor Acc(PColor accent, PColor fallback) => accent.a > 0 ? accent : fallback;

    static void Circle(ref Pen p, float u, float v, float r, PColor c) { var q = p.P(u, v); Shapes.Ellipse(q.X, q.Y, p.S(r), p.S(r), p.C(c), p.C(c)); }
    static void CircleGrad(ref Pen p, float u, float v, float r, PColor top, PColor bottom) { var q = p.P(u, v); Shapes.Ellipse(q.X, q.Y, p.S(r), p.S(r), p.C(top), p.C(bottom)); }
    static void Bar(ref Pen p, float u0, float v0, float u1, float v1, float radius, PColor c)
    {
        // Takes the top-left and bottom-right corners in icon space. A flipped pen swaps their x
        // order, so Min and Abs below restore a positive size; RoundedRect draws nothing for a
        // negative width.
        var a = p.P(u0, v1); var b = p.P(u1, v0);
        Shapes.RoundedRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y), p.S(radius), p.C(c));
    }
    static void BarGrad(ref Pen p, float u0, float v0, float u1, float v1, float radius, PColor top, PColor bottom)
    {
        var a = p.P(u0, v1); var b = p.P(u1, v0);
        Shapes.RoundedRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y), p.S(radius), p.C(top), p.C(bottom));
    }
    /// <summary>
    /// The thickness is the full width, and the round ends reach half of it beyond both end points.
    /// Icons use this to round off corners.
    /// </summary>
    static void Line(ref Pen p, float u0, float v0, float u1, float v1, float thick, PColor c) => Shapes.Line(p.P(u0, v0), p.P(u1, v1), p.S(thick), p.C(c));
    static void Tri(ref Pen p, float u0, float v0, float u1, float v1, float u2, float v2, PColor c) => Shapes.Triangle(p.P(u0, v0), p.P(u1, v1), p.P(u2, v2), p.C(c));

    /// <summary>Arc of a ring; angles in icon space (degrees, counter-clockwise from +u).</summary>
    static void Arc(ref Pen p, float u, float v, float r, float thick, float fromDeg, float toDeg, PColor c)
    {
        var q = p.P(u, v);
        // Icon space is y up; the screen is y down, and a flipped pen mirrors x.
        float a0 = p.Flip ? 180f + fromDeg : -toDeg, a1 = p.Flip ? 180f + toDeg : -fromDeg;
        // The radius r runs along the middle of the band, half the thickness to each side. Ring
        // needs its start below its end, which is why the unflipped case swaps the two angles as
        // it negates them: 0 to 90 becomes -90 to 0, the upper right on screen. Flipped, it
        // becomes 180 to 270, the upper left, already in order.
        Shapes.Ring(q, p.S(r - thick / 2), p.S(r + thick / 2), a0, a1, p.C(c));
    }

    static void Star(ref Pen p, float u, float v, float outer, float inner, PColor c)
    {
        // Borrows the buffer shared by Shapes, so no other shape may be drawn until Polygon has
        // read the points. The twelve are the centre plus eleven rim points.
        var pts = Shapes.Scratch(12);
        pts[0] = p.P(u, v);
        // Ten steps of 36 degrees start at the top tip and alternate outer and inner radius. The
        // eleventh point, at 450 degrees, repeats the first, since Polygon does not close its fan
        // by itself.
        for (int i = 0; i <= 10; i++)
        {
            float a = (90f + 36f * i) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i + 1] = p.P(u + MathF.Cos(a) * r, v + MathF.Sin(a) * r);
        }
        Shapes.Polygon(pts, p.C(c));
    }

    static void Icon(string name, ref Pen p, PColor accent)
    {
        // Details wholly inside an icon's outline are skipped when p.Shadow is set: they would add
        // nothing to the shadow's shape and only darken it where translucent ink overlaps.
        switch (name)
        {
            case "coin":
                Circle(ref p, 0, 0, 0.95f, GoldDark);
                CircleGrad(ref p, 0, 0.04f, 0.84f, GoldLight, Gold);
                Circle(ref p, 0, 0, 0.62f, Acc(accent, CF5A800));
                // Sits slightly lower than the disc beneath it, leaving a thicker accent-coloured
                // edge at the top that reads as a sunken face.
                CircleGrad(ref p, 0, -0.03f, 0.56f, Gold, CFFB81F);
                if (!p.Shadow) Star(ref p, 0, -0.02f, 0.34f, 0.15f, GoldLight);
                if (!p.Shadow) Bar(ref p, -0.62f, 0.18f, -0.5f, 0.52f, 0.06f, White.WithAlpha(0.55f));
                break;
            case "star":
                // The larger dark star goes first and shows as a rim around the 0.8 star.
                Star(ref p, 0, -0.04f, 1.0f, 0.48f, GoldDark);
                Star(ref p, 0, -0.02f, 0.8f, 0.38f, Acc(accent, Gold));
                if (!p.Shadow) Star(ref p, -0.08f, 0.1f, 0.36f, 0.17f, GoldLight);
                break;
            case "star_empty":
                Star(ref p, 0, -0.04f, 1.0f, 0.48f, new PColor(0.16f, 0.1f, 0.3f, 0.55f));
                Star(ref p, 0, -0.02f, 0.8f, 0.38f, Acc(accent, new PColor(0.55f, 0.5f, 0.68f, 0.9f)));
                break;
            case "key":
            {
                var k = Acc(accent, Gold);
                // The dark ring covers radii 0.24 to 0.44 and the coloured one 0.25 to 0.39, which
                // leaves most of the dark edge on the outside. The shaft below is layered in the
                // same way.
                Arc(ref p, -0.5f, 0.18f, 0.34f, 0.2f, 0, 360, GoldDark);
                Arc(ref p, -0.5f, 0.18f, 0.32f, 0.14f, 0, 360, k);
                Line(ref p, -0.2f, -0.02f, 0.78f, -0.62f, 0.2f, GoldDark);
                Line(ref p, -0.2f, -0.02f, 0.76f, -0.6f, 0.13f, k);
                Line(ref p, 0.42f, -0.4f, 0.62f, -0.12f, 0.14f, k);
                Line(ref p, 0.64f, -0.54f, 0.86f, -0.24f, 0.14f, k);
                break;
            }
            case "pause":
                Bar(ref p, -0.55f, -0.72f, -0.15f, 0.72f, 0.14f, White);
                Bar(ref p, 0.15f, -0.72f, 0.55f, 0.72f, 0.14f, White);
                break;
            case "play":
                Tri(ref p, -0.42f, 0.72f, -0.42f, -0.72f, 0.75f, 0f, White);
                // The three lines run just inside the triangle's corners, and their round ends of
                // radius 0.1 soften the outline.
                Line(ref p, -0.42f, 0.62f, -0.42f, -0.62f, 0.2f, White);
                Line(ref p, -0.42f, 0.62f, 0.64f, 0f, 0.2f, White);
                Line(ref p, -0.42f, -0.62f, 0.64f, 0f, 0.2f, White);
                break;
            case "next":
                Tri(ref p, -0.62f, 0.6f, -0.62f, -0.6f, 0.3f, 0f, White);
                Line(ref p, -0.62f, 0.5f, 0.2f, 0f, 0.18f, White);
                Line(ref p, -0.62f, -0.5f, 0.2f, 0f, 0.18f, White);
                Line(ref p, -0.62f, 0.5f, -0.62f, -0.5f, 0.18f, White);
                Bar(ref p, 0.38f, -0.62f, 0.66f, 0.62f, 0.12f, White);
                break;
            case "home":
                Tri(ref p, -0.92f, 0.05f, 0f, 0.88f, 0.92f, 0.05f, White);
                Line(ref p, -0.86f, 0.06f, 0f, 0.82f, 0.16f, White);
                Line(ref p, 0f, 0.82f, 0.86f, 0.06f, 0.16f, White);
                Bar(ref p, -0.62f, -0.8f, 0.62f, 0.12f, 0.1f, White);
                // Off centre, so a flipped pen moves it to the other side of the roof.
                Bar(ref p, 0.38f, 0.35f, 0.58f, 0.8f, 0.05f, White);
                if (!p.Shadow) Bar(ref p, -0.18f, -0.8f, 0.18f, -0.2f, 0.1f, Acc(accent, Hole));
                break;
            case "replay":
                // Sweeps 300 degrees and leaves a gap from 100 to 160, as -200 is the same
                // direction as 160. The triangle sits at that end of the stroke; change the two
                // together.
                Arc(ref p, 0, 0, 0.62f, 0.24f, -200f, 100f, White);
                Tri(ref p, -0.98f, 0.3f, -0.32f, 0.3f, -0.62f, -0.18f, White);
                break;
            case "arrow_right":
            case "arrow_left":
            {
                bool left = name == "arrow_left";
                // Mirrors the shape by sign, putting the tip at u = 0.4 or -0.4. A flipped pen
                // mirrors it once more, so arrow_left then points right.
                float s = left ? -1f : 1f;
                Line(ref p, -0.3f * s, 0.7f, 0.4f * s, 0f, 0.3f, White);
                Line(ref p, 0.4f * s, 0f, -0.3f * s, -0.7f, 0.3f, White);
                break;
            }
            case "close":
                Line(ref p, -0.58f, 0.58f, 0.58f, -0.58f, 0.3f, White);
                Line(ref p, -0.58f, -0.58f, 0.58f, 0.58f, 0.3f, White);
                break;
            case "check":
                Line(ref p, -0.66f, 0.02f, -0.2f, -0.48f, 0.3f, White);
                Line(ref p, -0.2f, -0.48f, 0.7f, 0.56f, 0.3f, White);
                break;
            case "camera":
                Bar(ref p, -0.9f, -0.62f, 0.9f, 0.5f, 0.2f, White);
                Bar(ref p, -0.34f, 0.3f, 0.34f, 0.7f, 0.12f, White);
                if (!p.Shadow)
                {
                    Circle(ref p, 0, -0.06f, 0.4f, Acc(accent, Hole));
                    Circle(ref p, 0, -0.06f, 0.26f, White);
                    Circle(ref p, 0.6f, 0.28f, 0.08f, Acc(accent, Hole));
                }
                break;
            case "sound_on":
            case "sound_off":
                Bar(ref p, -0.9f, -0.28f, -0.5f, 0.28f, 0.06f, White);
                // There is no pen helper for quads, so the points and the colour are converted
                // here by hand. Leaving out p.P or p.C would lose the flip, the shadow and the
                // tint.
                Shapes.Quad(p.P(-0.56f, 0.28f), p.P(-0.08f, 0.72f), p.P(-0.08f, -0.72f), p.P(-0.56f, -0.28f), p.C(White));
                if (name == "sound_on")
                {
                    Arc(ref p, -0.1f, 0, 0.42f, 0.14f, -50f, 50f, White);
                    Arc(ref p, -0.1f, 0, 0.76f, 0.14f, -52f, 52f, White);
                }
                else
                {
                    Line(ref p, 0.22f, 0.32f, 0.82f, -0.32f, 0.18f, White);
                    Line(ref p, 0.22f, -0.32f, 0.82f, 0.32f, 0.18f, White);
                }
                break;
            case "lock":
                Arc(ref p, 0, 0.2f, 0.42f, 0.2f, 0f, 180f, CD9D4EA);
                Bar(ref p, -0.62f, 0.05f, -0.42f, 0.24f, 0.0f, CD9D4EA);
                Bar(ref p, 0.42f, 0.05f, 0.62f, 0.24f, 0.0f, CD9D4EA);
                // Painted after the shackle so that its top edge at 0.16 hides the lower ends,
                // which reach down to 0.05.
                BarGrad(ref p, -0.78f, -0.9f, 0.78f, 0.16f, 0.18f, Acc(accent, CFFCF4A), GoldDark);
                if (!p.Shadow)
                {
                    Circle(ref p, 0, -0.3f, 0.15f, Ink);
                    Bar(ref p, -0.06f, -0.66f, 0.06f, -0.32f, 0.05f, Ink);
                }
                break;
            case "settings":
                // Eight teeth, 45 degrees apart. Each ends at 0.8 plus a round end of 0.15, so the
                // gear reaches 0.95; the disc drawn next hides the inner ends.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Line(ref p, MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.8f, MathF.Sin(a) * 0.8f, 0.3f, White);
                }
                Circle(ref p, 0, 0, 0.62f, White);
                if (!p.Shadow) Circle(ref p, 0, 0, 0.25f, Acc(accent, Hole));
                break;
            case "shop":
                Arc(ref p, 0, 0.3f, 0.36f, 0.14f, 0f, 180f, White);
                BarGrad(ref p, -0.78f, -0.9f, 0.78f, 0.34f, 0.16f, White, White);
                if (!p.Shadow)
                {
                    Circle(ref p, -0.36f, 0.16f, 0.08f, Acc(accent, Hole));
                    Circle(ref p, 0.36f, 0.16f, 0.08f, Acc(accent, Hole));
                }
                break;
            case "video":
                Bar(ref p, -0.92f, -0.56f, 0.36f, 0.56f, 0.2f, White);
                // Starts at 0.3, inside the body's right edge at 0.36, so no gap shows between
                // them.
                Shapes.Quad(p.P(0.3f, 0.1f), p.P(0.92f, 0.48f), p.P(0.92f, -0.48f), p.P(0.3f, -0.1f), p.C(White));
                if (!p.Shadow) Tri(ref p, -0.46f, 0.28f, -0.46f, -0.28f, 0.02f, 0f, Acc(accent, UiPalette.Accent));
                break;
            case "trophy":
            {
                var g = Acc(accent, Gold);
                // The two handles mirror each other: 90 to 300 on the left becomes 180 - 300 =
                // -120 to 180 - 90 = 90 on the right.
                Arc(ref p, -0.56f, 0.42f, 0.26f, 0.13f, 90f, 300f, GoldDark);
                Arc(ref p, 0.56f, 0.42f, 0.26f, 0.13f, -120f, 90f, GoldDark);
                Bar(ref p, -0.62f, 0.3f, 0.62f, 0.86f, 0.08f, g);
                var q = p.P(0, 0.32f);
                // Pie takes screen angles, where 0 to 180 is the lower half. Its flat side at 0.32
                // overlaps the bar above, which begins at 0.3, so the cup has no seam.
                Shapes.Pie(q.X, q.Y, p.S(0.62f), p.S(0.62f), 0f, 180f, p.C(g));
                Bar(ref p, -0.12f, -0.6f, 0.12f, -0.2f, 0.04f, GoldDark);
                Bar(ref p, -0.5f, -0.9f, 0.5f, -0.58f, 0.1f, GoldDark);
                if (!p.Shadow) Star(ref p, 0, 0.42f, 0.26f, 0.11f, GoldLight);
                break;
            }
            case "leaderboard":
                // All three columns stand on -0.8, with heights of 0.9, 1.42 and 0.6, so the
                // tallest is in the middle and the lowest on the right.
                Bar(ref p, -0.9f, -0.8f, -0.34f, 0.1f, 0.08f, White);
                Bar(ref p, -0.28f, -0.8f, 0.28f, 0.62f, 0.08f, White);
                Bar(ref p, 0.34f, -0.8f, 0.9f, -0.2f, 0.08f, White);
                break;
            case "share":
                Line(ref p, -0.52f, 0f, 0.5f, 0.52f, 0.16f, White);
                Line(ref p, -0.52f, 0f, 0.5f, -0.52f, 0.16f, White);
                Circle(ref p, -0.52f, 0f, 0.28f, White);
                Circle(ref p, 0.52f, 0.54f, 0.28f, White);
                Circle(ref p, 0.52f, -0.54f, 0.28f, White);
                break;
            case "gift":
            {
                var box = Acc(accent, UiPalette.Accent);
                // The bow comes first so that the lid, whose top is at 0.5, covers the lower part
                // of both loops.
                Circle(ref p, -0.28f, 0.62f, 0.24f, Gold);
                Circle(ref p, 0.28f, 0.62f, 0.24f, Gold);
                BarGrad(ref p, -0.8f, -0.9f, 0.8f, 0.2f, 0.1f, box, Shapes.Darker(box, 0.8f));
                BarGrad(ref p, -0.92f, 0.14f, 0.92f, 0.5f, 0.1f, Shapes.Lighter(box, 0.15f), box);
                Bar(ref p, -0.14f, -0.9f, 0.14f, 0.5f, 0.02f, Gold);
                break;
            }
            case "heart":
            {
                var h = Acc(accent, UiPalette.Danger);
                Circle(ref p, -0.42f, 0.3f, 0.48f, h);
                Circle(ref p, 0.42f, 0.3f, 0.48f, h);
                // At v = 0.12 the circles reach out to about 0.865, so base corners at 0.86 meet
                // their rims and the sides run on without a step.
                Tri(ref p, -0.86f, 0.12f, 0.86f, 0.12f, 0f, -0.88f, h);
                if (!p.Shadow) Circle(ref p, -0.5f, 0.45f, 0.14f, White.WithAlpha(0.6f));
                break;
            }
            case "clock":
                Circle(ref p, 0, 0, 0.95f, Ink);
                CircleGrad(ref p, 0, 0, 0.8f, White, CE9E4F5);
                if (!p.Shadow)
                {
                    Line(ref p, 0, 0, 0, 0.55f, 0.14f, Ink);
                    Line(ref p, 0, 0, 0.4f, -0.2f, 0.14f, Acc(accent, UiPalette.Danger));
                    // Comes last to cover the point where the hands meet.
                    Circle(ref p, 0, 0, 0.1f, Ink);
                }
                break;
            case "hand":
            {
                // A pointing glove: outline pass in ink, fill pass in white.
                for (int pass = 0; pass < 2; pass++)
                {
                    // The first pass grows each part by e on every side. All outlines are finished
                    // before any fill; done finger by finger, a later outline would cut across an
                    // earlier fill.
                    float e = pass == 0 ? 0.09f : 0f;
                    var c = pass == 0 ? Ink : Acc(accent, White);
                    Bar(ref p, -0.3f - e, -0.1f - e, 0.02f + e, 0.95f + e, 0.16f + e, c);           // index finger
                    Bar(ref p, -0.42f - e, -0.95f - e, 0.62f + e, 0.2f + e, 0.3f + e, c);           // palm
                    Bar(ref p, 0.0f - e, -0.1f - e, 0.26f + e, 0.38f + e, 0.13f + e, c);            // middle
                    Bar(ref p, 0.2f - e, -0.14f - e, 0.46f + e, 0.3f + e, 0.13f + e, c);            // ring
                    Bar(ref p, 0.4f - e, -0.2f - e, 0.64f + e, 0.2f + e, 0.12f + e, c);             // little
                    // A line's thickness is its full width, hence 2 * e. Its round ends grow by e
                    // as well, so the end points stay where they are.
                    Line(ref p, -0.36f, -0.36f, -0.7f, 0.0f, 0.26f + 2 * e, c);                     // thumb
                }
                break;
            }
        }
    }
}
