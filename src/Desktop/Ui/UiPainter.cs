/*
 * Turns the UI hierarchy and the scene's world-space text and sprites into raylib draw calls. Init
 * runs once, then DrawWorld and Draw in that order on each frame, and Shutdown at the end. Both
 * passes are bracketed by Begin and End, which set up the canvas-to-pixel matrix, window size and
 * clip that the helpers share as static state. Draw walks the canvases through DrawTree and
 * DrawOwn, while DrawWorld sorts its items and projects them through the camera. The two meet in
 * DrawImage and DrawLines, so both kinds of element share their shape, texture and text code.
 */
using System.Numerics;
using Raylib_cs;
using Rollcourse.Platform;
using PColor = Rollcourse.Platform.Color;
using Image = Rollcourse.Platform.Image;
using Camera = Rollcourse.Platform.Camera;
using Transform = Rollcourse.Platform.Transform;

namespace Rollcourse.Desktop.Ui;

/// <summary>
/// Draws the UI canvases and world-space text over the 3D frame. Every element is drawn in its own
/// pixel frame (origin at its pivot, turned with it), so the geometry matches the event system's
/// hit tests exactly. Only active, enabled elements are drawn, in hierarchy order.
/// </summary>
internal static class UiPainter
{
    static Matrix3x2 _toScreen;
    static int _w, _h;
    /// <summary>
    /// The region drawing is limited to, in window pixels. DrawTree narrows it for a mask and puts
    /// it back afterwards; _scissor records whether raylib's scissor mode is on, so that it is
    /// ended only when it was begun.
    /// </summary>
    static Rect _clip;
    static bool _scissor;
    /// <summary>
    /// Each sprite is uploaded on its first draw and its texture kept until Shutdown, so pixels
    /// changed after that draw do not reach the screen.
    /// </summary>
    static readonly Dictionary<Sprite, Texture2D> Textures = new();

    /// <summary>Called once after the window exists (fonts are loaded here).</summary>
    public static void Init() => UiFonts.Init();

    /// <summary>Draws every active canvas, scaled from 1920x1080 to the window.</summary>
    public static void Draw(int screenWidth, int screenHeight)
    {
        OutlinedTextCache.BeginFrame();
        // Once per frame, here only: fonts are loaded at a size seen on two frames running, and the world
        // pass before this one must not count as a frame of its own (else the canvases' sizes never qualify).
        UiFonts.BeginFrame();
        Begin(screenWidth, screenHeight);
        var canvases = Canvas.Sorted();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A nested canvas is skipped here because the walk of its root's tree reaches it;
            // drawing it here too would paint it twice.
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            float alpha = 1f;
            var g = c.gameObject.GetComponent<CanvasGroup>();
            // DrawTree starts at the root's children and reads only their components, so the group
            // on the root itself has to be applied here.
            if (g != null && g.enabled) alpha = g.alpha;
            var t = c.transform;
            for (int k = 0; k < t.childCount; k++) DrawTree(t.GetChild(k), Matrix3x2.Identity, alpha);
        }
        End();
        OutlinedTextCache.Trim();
    }

    static void Begin(int w, int h)
    {
        _w = w; _h = h;
        // With k = 0.5 in a 960x540 window, the canvas point (100, 200) lands on pixel (530, 170).
        float k = Canvas.ScaleFactor(w, h);
        // Canvas (centre origin, y up) to window pixels (top-left origin, y down).
        _toScreen = new Matrix3x2(k, 0, 0, -k, w * 0.5f, h * 0.5f);
        _clip = new Rect(0, 0, w, h);
        _scissor = false;
        // Vertices are batched but the culling state changes at once, so what is already queued is
        // flushed first and drawn under the state it was issued with. Culling is turned off
        // because mirrored elements reverse their winding. End flushes for the same reason before
        // turning it on again.
        Rlgl.DrawRenderBatchActive();
        OutlinedTextCache.BuildQueued();
        Rlgl.DisableBackfaceCulling();
    }

    static void End()
    {
        if (_scissor) Raylib.EndScissorMode();
        _scissor = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public static void Shutdown()
    {
        // Unloading calls into the graphics context, so this has to run before the window is
        // closed.
        foreach (var t in Textures.Values) Raylib.UnloadTexture(t);
        Textures.Clear();
        OutlinedTextCache.Shutdown();
        UiFonts.Shutdown();
    }

    static void SetClip(Rect r)
    {
        // A clip that covers the window needs no scissor at all. Otherwise the edges are rounded
        // outwards, so 10.4 to 20.2 becomes 10 to 21 and partly covered pixels stay visible. Masks
        // that do not overlap can give a negative extent, which is clamped to zero and hides
        // everything. Scissor calls do not nest: each one replaces the last, so the caller must
        // set the outer clip again.
        _clip = r;
        bool full = r.x <= 0 && r.y <= 0 && r.xMax >= _w && r.yMax >= _h;
        if (full)
        {
            if (_scissor) Raylib.EndScissorMode();
            _scissor = false;
            return;
        }
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _scissor = true;
    }

    /// <summary>The element's pixel frame: origin, turn, flip and pixels per unit along each axis.</summary>
    struct Frame
    {
        public Vector2 Origin;
        public float AngleDeg, Sx, Sy;
        public bool Flip;

        /// <summary>
        /// Splits a matrix into scale, turn and mirror. The angle comes from the y axis, and the x
        /// axis only tells whether the element is mirrored: axes (2, 0) and (0, -2) give scale 2,
        /// angle 0 and no flip, while (-2, 0) and (0, -2) give the same angle with Flip set. A
        /// vertical mirror comes out as a half turn plus a flip. An axis scaled to nearly nothing
        /// has no usable direction, so the result is false.
        /// </summary>
        public static bool From(in Matrix3x2 p, out Frame f)
        {
            f = default;
            var ax = new Vector2(p.M11, p.M12);
            var ay = new Vector2(p.M21, p.M22);
            f.Sx = ax.Length();
            f.Sy = ay.Length();
            if (f.Sx < 1e-5f || f.Sy < 1e-5f) return false;
            float theta = MathF.Atan2(ay.X, -ay.Y);
            var row0 = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            f.Flip = Vector2.Dot(ax, row0) < 0f;
            f.AngleDeg = theta * 180f / MathF.PI;
            f.Origin = new Vector2(p.M31, p.M32);
            return true;
        }

        /// <summary>A canvas-unit rectangle (y up) in the frame's pixels (y down).</summary>
        public readonly Rect Px(Rect r) => new(Flip ? -r.xMax * Sx : r.xMin * Sx, -r.yMax * Sy, r.width * Sx, r.height * Sy);
    }

    /// <summary>
    /// Draws an element and then its children, which therefore lie on top of it. The parent matrix
    /// takes the parent's units to canvas units, and alpha is the product of the groups above.
    /// Returning early drops the whole subtree, for an inactive object, a group faded out or a
    /// scale of nearly zero.
    /// </summary>
    static void DrawTree(Transform t, in Matrix3x2 parent, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            // Groups multiply down the tree: 0.5 inside 0.5 leaves 0.25.
            if (comps[i] is CanvasGroup { enabled: true } g) alpha *= g.alpha;
            else if (comps[i] is RectMask2D { enabled: true }) mask = true;
        }
        if (alpha <= 0.002f) return;
        // Points are row vectors, so the child's own transform stands on the left and is applied
        // first.
        var m = UiLayout.Local(t) * parent;
        var p = m * _toScreen;
        if (!Frame.From(p, out var frame)) return;
        var local = UiLayout.LocalRect(go);
        var screenBounds = UiLayout.Bounds(local, p);
        // This test decides only about the element itself. Children can reach outside their
        // parent, so they are visited even when the parent is off screen.
        bool onScreen = screenBounds.xMax >= _clip.xMin && screenBounds.xMin <= _clip.xMax && screenBounds.yMax >= _clip.yMin && screenBounds.yMin <= _clip.yMax;

        if (onScreen) DrawOwn(go, comps, local, frame, alpha);

        if (mask)
        {
            var saved = _clip;
            // The mask applies to the children alone, since the element was drawn before it. It is
            // intersected with the outer clip so that an inner mask cannot widen it, and it is the
            // upright bounding box even when the element is turned. The saved clip has to come
            // back, or later siblings would be cut as well.
            SetClip(saved.Intersect(screenBounds));
            for (int k = 0; k < t.childCount; k++) DrawTree(t.GetChild(k), m, alpha);
            SetClip(saved);
        }
        else
            for (int k = 0; k < t.childCount; k++) DrawTree(t.GetChild(k), m, alpha);
    }

    static void DrawOwn(GameObject go, IReadOnlyList<Component> comps, Rect local, in Frame f, float alpha)
    {
        // A first pass, because the button's tint must be known before any graphic is drawn, even
        // one that precedes the button in the component list. It also lets plain containers leave
        // before touching the matrix stack.
        Button? button = null;
        bool drawsSomething = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Button b) button = b;
            if (c is Graphic { enabled: true } or Scrollbar { enabled: true, handleRect: null } or Dropdown { enabled: true }) drawsSomething = true;
        }
        if (!drawsSomething) return;

        Rlgl.PushMatrix();
        // Rounding the origin keeps unturned text and edges on whole pixels. From here on, all
        // coordinates are relative to the pivot, with y down.
        Rlgl.Translatef(MathF.Round(f.Origin.X), MathF.Round(f.Origin.Y), 0f);
        if (MathF.Abs(f.AngleDeg) > 0.01f) Rlgl.Rotatef(f.AngleDeg, 0f, 0f, 1f);
        var px = f.Px(local);
        var tint = PColor.white;
        Graphic? tinted = null;
        if (button != null) { tint = button.CurrentTint; tinted = button.graphic; }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case Image img:
                {
                    var col = img.color * (tinted == img ? tint : PColor.white);
                    col.a *= alpha;
                    DrawImage(img, px, f, col);
                    break;
                }
                case Text txt:
                {
                    // Unlike an image's, the text's colour is passed on without the group's alpha.
                    // DrawLines builds its picture key from the unfaded colour, so a fading panel
                    // does not ask for a new picture at every step.
                    var col = txt.color * (tinted == txt ? tint : PColor.white);
                    DrawText(txt, local, px, f, col, alpha);
                    break;
                }
                case Scrollbar { handleRect: null } bar:
                {
                    var h = f.Px(bar.HandleLocalRect());
                    float r = MathF.Min(h.width, h.height) / 2;
                    Shapes.RoundedRect(h.x, h.y, h.width, h.height, r, UiPalette.Secondary.WithAlpha(alpha), Shapes.Darker(UiPalette.Secondary, 0.85f).WithAlpha(alpha));
                    break;
                }
                case Dropdown dd:
                {
                    // The little chevron that says "this opens".
                    float s = MathF.Min(px.height * 0.22f, 22f * f.Sy);
                    float cx = px.xMax - px.height * 0.45f, cy = px.y + px.height * 0.5f;
                    var col = UiPalette.Ink.WithAlpha(alpha * (dd.IsInteractable() ? 1f : 0.5f));
                    float th = MathF.Max(2f, s * 0.45f);
                    if (dd.IsExpanded) { Shapes.Line(new(cx - s, cy + s * 0.5f), new(cx, cy - s * 0.5f), th, col); Shapes.Line(new(cx, cy - s * 0.5f), new(cx + s, cy + s * 0.5f), th, col); }
                    else { Shapes.Line(new(cx - s, cy - s * 0.5f), new(cx, cy + s * 0.5f), th, col); Shapes.Line(new(cx, cy + s * 0.5f), new(cx + s, cy - s * 0.5f), th, col); }
                    break;
                }
            }
        }
        Rlgl.PopMatrix();
    }

    // ------------------------------------------------------------------ images

    static void DrawImage(Image img, Rect px, in Frame f, PColor col)
    {
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f || col.a <= 0f) return;
        var sp = img.sprite;
        float unit = MathF.Min(f.Sx, f.Sy);
        if (sp != null) col *= sp.color;
        // Without a sprite, or with one that names neither an icon nor a file, the image is a
        // plain coloured rectangle. An icon name takes precedence over a file.
        if (sp == null || sp.icon == "rect" || sp.icon.Length == 0 && sp.file.Length == 0)
        {
            FilledRect(px, fill, img, col);
            return;
        }
        if (sp.icon.Length > 0)
        {
            if (sp.IsShape) DrawShape(sp, img, px, unit, fill, col);
            else
            {
                // Half the side of the largest square that fits, so a 96 by 60 image gives 30. The
                // fill amount is not passed on: an icon is drawn whole for any fill above zero.
                float half = MathF.Min(px.width, px.height) / 2f;
                if (!img.preserveAspect) half = MathF.Min(px.width, px.height) / 2f;
                IconPainter.Draw(sp.icon, px.x + px.width / 2, px.y + px.height / 2, half, f.Flip, col, sp.accent);
            }
            return;
        }
        DrawTexture(sp, img, px, f.Flip, fill, col);
    }

    /// <summary>
    /// Angles are in degrees and grow clockwise on screen because y points down: 0 is right, -90
    /// the top, 180 left and 90 the bottom, which also serves any other origin.
    /// </summary>
    static float RadialStart(int origin) => origin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };

    static void FilledRect(Rect px, float fill, Image img, PColor col)
    {
        if (fill >= 1f) { Shapes.RoundedRect(px.x, px.y, px.width, px.height, 0f, col); return; }
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Origin 1 fills from the right, so a quarter of a 200 pixel rectangle covers its
                // last 50 pixels. For a vertical fill, origin 1 means from the top, and any other
                // value from the bottom.
                float w = px.width * fill;
                Shapes.RoundedRect(img.fillOrigin == 1 ? px.xMax - w : px.x, px.y, w, px.height, 0f, col);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = px.height * fill;
                Shapes.RoundedRect(px.x, img.fillOrigin == 1 ? px.y : px.yMax - h, px.width, h, 0f, col);
                break;
            }
            default:
                Shapes.RectPie(px.x, px.y, px.width, px.height, RadialStart(img.fillOrigin), 360f * fill * (img.fillClockwise ? 1f : -1f), col);
                break;
        }
    }

    /// <summary>Part of a rectangle kept by a horizontal or vertical fill.</summary>
    static Rect FillPart(Rect px, float fill, Image img)
    {
        // A pie is not a rectangle, so a radial fill keeps the whole area; shapes that support one
        // handle it themselves.
        if (fill >= 1f || img.fillMethod == FillMethod.Radial360) return px;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = px.width * fill;
            return new Rect(img.fillOrigin == 1 ? px.xMax - w : px.x, px.y, w, px.height);
        }
        float h = px.height * fill;
        return new Rect(px.x, img.fillOrigin == 1 ? px.y : px.yMax - h, px.width, h);
    }

    static void DrawShape(Sprite sp, Image img, Rect px, float unit, float fill, PColor col)
    {
        switch (sp.icon)
        {
            case "panel":
            {
                float r = (sp.cornerRadius > 0 ? sp.cornerRadius : 30f) * unit;
                // The dark base is drawn at full height and the body over it is shorter by this
                // much, which leaves a lip along the bottom: 10 units at most, or 6 on a panel 60
                // high.
                float lip = MathF.Min(10f * unit, px.height * 0.1f);
                var part = FillPart(px, fill, img);
                if (sp.shadow) Shapes.SoftShadow(part.x, part.y + 6f * unit, part.width, part.height, r, 10f * unit, new PColor(0.08f, 0.04f, 0.2f, 0.22f * col.a));
                // A larger rectangle behind the panel, with the radius grown by the same amount so
                // that the border has an even width round the corners. An accent without alpha
                // means a darker shade of the panel's own colour.
                if (sp.outline > 0) { float o = sp.outline * unit; Shapes.RoundedRect(part.x - o, part.y - o, part.width + 2 * o, part.height + 2 * o, r + o, sp.accent.a > 0 ? sp.accent.WithAlpha(sp.accent.a * col.a) : Shapes.Darker(col, 0.6f)); }
                Shapes.RoundedRect(part.x, part.y, part.width, part.height, r, Shapes.Darker(col, 0.84f));
                Shapes.RoundedRect(part.x, part.y, part.width, part.height - lip, r, Shapes.Lighter(col, 0.1f), col);
                break;
            }
            case "pill":
            {
                var part = FillPart(px, fill, img);
                float r = sp.cornerRadius > 0 ? sp.cornerRadius * unit : part.height / 2f;
                float lip = MathF.Min(9f * unit, part.height * 0.12f);
                if (sp.shadow) Shapes.SoftShadow(part.x, part.y + 7f * unit, part.width, part.height, r, 8f * unit, new PColor(0.08f, 0.04f, 0.2f, 0.28f * col.a));
                if (sp.outline > 0) { float o = sp.outline * unit; Shapes.RoundedRect(part.x - o, part.y - o, part.width + 2 * o, part.height + 2 * o, r + o, sp.accent.a > 0 ? sp.accent.WithAlpha(sp.accent.a * col.a) : Shapes.Darker(col, 0.55f)); }
                Shapes.RoundedRect(part.x, part.y, part.width, part.height, r, Shapes.Darker(col, 0.72f));
                float bodyH = part.height - lip;
                // The body is shorter than the pill, so its radius is capped again: at scale 1 a
                // height of 130 has a lip of 9 and a body of 121, and the radius drops from 65 to
                // 60.5.
                Shapes.RoundedRect(part.x, part.y, part.width, bodyH, MathF.Min(r, bodyH / 2), Shapes.Lighter(col, 0.3f), Shapes.Darker(col, 0.95f));
                // Gloss along the top.
                float gi = MathF.Min(r * 0.55f, part.width * 0.2f);
                Shapes.RoundedRect(part.x + gi, part.y + bodyH * 0.1f, part.width - 2 * gi, bodyH * 0.3f, bodyH * 0.15f, PColor.white.WithAlpha(0.3f * col.a));
                break;
            }
            case "circle":
            {
                float rx = px.width / 2, ry = px.height / 2;
                if (img.preserveAspect) rx = ry = MathF.Min(rx, ry);
                float cx = px.x + px.width / 2, cy = px.y + px.height / 2;
                // A radial fill is a flat pie without shadow or shading. Horizontal and vertical
                // fills have no effect on a circle.
                if (fill < 1f && img.fillMethod == FillMethod.Radial360)
                {
                    Shapes.Pie(cx, cy, rx, ry, RadialStart(img.fillOrigin), 360f * fill * (img.fillClockwise ? 1f : -1f), col);
                    break;
                }
                if (sp.shadow) Shapes.Ellipse(cx, cy + 5f * unit, rx + 2f * unit, ry + 2f * unit, new PColor(0.08f, 0.04f, 0.2f, 0.22f * col.a), new PColor(0.08f, 0.04f, 0.2f, 0.22f * col.a));
                Shapes.Ellipse(cx, cy, rx, ry, Shapes.Lighter(col, 0.22f), Shapes.Darker(col, 0.9f));
                break;
            }
            case "ring":
            {
                float r = MathF.Min(px.width, px.height) / 2;
                // Thickness is a fraction of the radius: the default gives a band of 11 pixels on
                // a radius of 50.
                float th = (sp.thickness > 0 ? sp.thickness : 0.22f) * r;
                var c = new Vector2(px.x + px.width / 2, px.y + px.height / 2);
                if (fill < 1f)
                {
                    float start = RadialStart(img.fillOrigin), sweep = 360f * fill * (img.fillClockwise ? 1f : -1f);
                    // A counter-clockwise sweep is negative, so the ends are put in rising order:
                    // a quarter from -90 becomes -180 to -90.
                    float a0 = MathF.Min(start, start + sweep), a1 = MathF.Max(start, start + sweep);
                    Shapes.Ring(c, r - th, r, a0, a1, col);
                }
                else Shapes.Ring(c, r - th, r, 0f, 360f, col);
                break;
            }
            case "bar":
            {
                float r = sp.cornerRadius > 0 ? sp.cornerRadius * unit : px.height / 2f;
                var track = sp.accent.a > 0 ? sp.accent : UiPalette.Track;
                Shapes.RoundedRect(px.x, px.y, px.width, px.height, r, track.WithAlpha(track.a * col.a));
                float inset = MathF.Max(1f, px.height * 0.12f);
                var inner = new Rect(px.x + inset, px.y + inset, px.width - 2 * inset, px.height - 2 * inset);
                var part = FillPart(inner, fill, img);
                // Slivers under half a pixel are skipped. The fill's radius follows the track's
                // inner edge but never exceeds half the part's shorter side: at scale 1 a bar 56
                // high allows 21.28, while a part only 20 wide is limited to 10.
                if (part.width > 0.5f && part.height > 0.5f)
                {
                    float ir = MathF.Min(r - inset, MathF.Min(part.width, part.height) / 2);
                    Shapes.RoundedRect(part.x, part.y, part.width, part.height, ir, Shapes.Lighter(col, 0.25f), Shapes.Darker(col, 0.88f));
                    Shapes.RoundedRect(part.x + ir * 0.6f, part.y + part.height * 0.15f, MathF.Max(0, part.width - ir * 1.2f), part.height * 0.25f, part.height * 0.12f, PColor.white.WithAlpha(0.35f * col.a));
                }
                break;
            }
        }
    }

    static unsafe void DrawTexture(Sprite sp, Image img, Rect px, bool flip, float fill, PColor col)
    {
        if (!Textures.TryGetValue(sp, out var tex))
        {
            // Nothing is stored when the pixels are not available, so the sprite is asked again on
            // its next draw.
            if (!sp.EnsurePixels() || sp.pixels == null) return;
            fixed (byte* data = sp.pixels)
            {
                // The image only borrows the pinned array for the upload and must not be unloaded
                // through raylib, which did not allocate it.
                var image = new Raylib_cs.Image { Data = data, Width = sp.width, Height = sp.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
            // Trilinear filtering blends between mipmap levels, so they have to exist before it is
            // set.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Textures[sp] = tex;
        }
        var dst = px;
        if (img.preserveAspect && sp.height > 0)
        {
            float a = (float)sp.width / sp.height;
            float w = px.width, h = px.height;
            // A 200x100 sprite in a 300x300 rectangle keeps the width of 300, gets a height of 150
            // and is centred with 75 above and below.
            if (w / h > a) w = h * a; else h = w / a;
            dst = new Rect(px.x + (px.width - w) / 2, px.y + (px.height - h) / 2, w, h);
        }
        var part = FillPart(dst, fill, img);
        // The source is cut by the same fractions as the destination, so a partial fill reveals
        // part of the picture instead of squeezing it.
        float u0 = (part.x - dst.x) / dst.width, v0 = (part.y - dst.y) / dst.height;
        var src = new Rectangle(u0 * sp.width, v0 * sp.height, part.width / dst.width * sp.width, part.height / dst.height * sp.height);
        if (flip) { src.X += src.Width; src.Width = -src.Width; }
        Raylib.DrawTexturePro(tex, src, new Rectangle(part.x, part.y, part.width, part.height), Vector2.Zero, 0f, Shapes.ToRl(col));
    }

    // ------------------------------------------------------------------ text

    static void DrawText(Text t, Rect local, Rect px, in Frame f, PColor col, float alpha)
    {
        if (t.text.Length == 0) return;
        if (col.a * alpha <= 0f) return;
        // The layout is made in canvas units and scaled when drawn, so resizing the window does
        // not redo it. The width is passed only for wrapped text; for the rest, best fit looks at
        // the height alone.
        var layout = TextLayout.Get(ref t.PaintCache, t.text, t.fontSize, t.wrap ? local.width : 0f, local.height, t.bold, t.wrap, t.bestFit, t.lineSpacing);
        var outline = t.outlineColor;
        DrawLines(layout, t.alignment, px, f.Sx, f.Sy, col, t.outlineWidth > 0 && outline.a * alpha > 0 ? t.outlineWidth * f.Sy : 0f, outline,
            t.shadow ? new Vector2(t.shadowOffset.X * f.Sx, -t.shadowOffset.Y * f.Sy) : Vector2.Zero, t.shadowColor, t.bold, alpha);
    }

    static readonly Vector2[] OutlineDirs = BuildDirs(12);

    static Vector2[] BuildDirs(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n));
        return d;
    }

    /// <param name="fade">Opacity of the whole text (canvas groups); the colours are the text's own.</param>
    /// <param name="snap">Rasterise at a ladder size and scale (world text, whose size drifts with the camera).</param>
    static unsafe void DrawLines(TextLayout l, TextAnchor align, Rect px, float sx, float sy, PColor col, float outlinePx, PColor outline, Vector2 shadowPx, PColor shadowCol, bool bold, float fade, bool snap = false)
    {
        float drawPx = l.UsedSize * sy;
        if (drawPx < 1f) return;
        var font = UiFonts.Get(drawPx, bold, out _, snap);
        float lineH = l.LineHeight * sy;
        float blockH = lineH * l.LineCount;
        // The anchor is an index into a 3 by 3 grid read row by row: 5 is column 2, row 1, which
        // is right and middle. A block taller than the rectangle overflows evenly when centred.
        int col3 = (int)align % 3, row3 = (int)align / 3;
        float y0 = row3 == 0 ? px.y : row3 == 1 ? px.y + (px.height - blockH) / 2 : px.yMax - blockH;
        bool hasShadow = shadowPx != Vector2.Zero && shadowCol.a > 0;
        if (!hasShadow) shadowPx = Vector2.Zero;
        var main = Shapes.ToRl(col);
        var oc = Shapes.ToRl(outline);
        var sc = Shapes.ToRl(hasShadow ? shadowCol : PColor.clear);
        // A face alone is one copy: nothing to gain from a picture.
        bool picture = outlinePx > 0 || hasShadow;
        // Snapped text is pictured at its ladder size and the picture scaled, so it is pictured again only
        // when its ladder size changes, not on every step of the camera.
        float pictureScale = snap ? UiFonts.LadderSize(drawPx) / drawPx : 1f;
        // Colours enter the key unfaded, and the outline is rounded to quarter pixels so that tiny
        // differences share a picture. Snapped text of 50 pixels has ladder size 53, so everything
        // in the key is scaled by 1.06 and the picture is drawn back at 1 / 1.06.
        var key = new OutlinedTextCache.Key
        {
            Px = drawPx * pictureScale, OutlinePx = MathF.Round(outlinePx * pictureScale * 4f) / 4f,
            ShadowX = shadowPx.X * pictureScale, ShadowY = shadowPx.Y * pictureScale,
            Face = OutlinedTextCache.Pack(main), Outline = OutlinedTextCache.Pack(oc), Shadow = OutlinedTextCache.Pack(sc), Bold = bold,
        };
        var fadeMain = Shapes.ToRl(col.WithAlpha(col.a * fade));
        var fadeOutline = Shapes.ToRl(outline.WithAlpha(outline.a * fade));
        var fadeShadow = Shapes.ToRl(hasShadow ? shadowCol.WithAlpha(shadowCol.a * fade) : PColor.clear);
        for (int i = 0; i < l.LineCount; i++)
        {
            float w = l.Widths[i] * sx;
            float x = col3 == 0 ? px.x : col3 == 1 ? px.x + (px.width - w) / 2 : px.xMax - w;
            // The glyphs are centred in the line's height: at size 40 a line is 47.2 high, so the
            // text starts 3.6 below the line's top.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y0 + i * lineH + (lineH - drawPx) / 2));
            if (picture)
            {
                key.Line = l.Lines[i];
                // When the cache does not draw the line, it is drawn below from separate copies
                // with the faded colours.
                if (OutlinedTextCache.TryDraw(key, pos, fade, 1f / pictureScale)) continue;
            }
            // DrawTextEx reads up to a zero byte, which TextLayout appends to each line, empty
            // ones included.
            fixed (byte* b = l.Lines[i])
                DrawCopies(font, (sbyte*)b, pos, drawPx, fadeMain, fadeOutline, fadeShadow, outlinePx, shadowPx);
        }
    }

    /// <summary>One line as the eye sees it: the shadow (of the outline's rough shape), the outline ring, the face.</summary>
    internal static unsafe void DrawCopies(Font font, sbyte* s, Vector2 pos, float drawPx, Raylib_cs.Color main, Raylib_cs.Color oc, Raylib_cs.Color sc, float outlinePx, Vector2 shadowPx)
    {
        // Thick outlines need more copies to stay round; the shadow only needs the outline's rough shape.
        int dirs = outlinePx > 5f ? 12 : 8;
        // With an outline, the shadow is four copies along the axes; otherwise it is a single one.
        // A thick outline with a shadow therefore costs 4 + 12 + 1 draws for a line.
        if (shadowPx != Vector2.Zero && sc.A > 0)
        {
            if (outlinePx > 0)
                for (int d = 0; d < 8; d += 2) Raylib.DrawTextEx(font, s, pos + shadowPx + Dirs8[d] * outlinePx, drawPx, 0f, sc);
            else Raylib.DrawTextEx(font, s, pos + shadowPx, drawPx, 0f, sc);
        }
        if (outlinePx > 0 && oc.A > 0)
            for (int d = 0; d < dirs; d++) Raylib.DrawTextEx(font, s, pos + OutlineDir(d, dirs) * outlinePx, drawPx, 0f, oc);
        Raylib.DrawTextEx(font, s, pos, drawPx, 0f, main);
    }

    static Vector2 OutlineDir(int i, int n) => n == 12 ? OutlineDirs[i] : Dirs8[i];
    /// <summary>
    /// The diagonals use 0.7071, about one over the square root of two, so that all eight offsets
    /// have the same length.
    /// </summary>
    static readonly Vector2[] Dirs8 = { new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f), new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f) };

    // ------------------------------------------------------------------ world space

    struct WorldItem
    {
        public float Depth;
        public int Order;
        public Component Item;
    }

    /// <summary>
    /// Scratch space reused by each DrawWorld call and filled from index 0, so growing it does not
    /// need to copy the old content.
    /// </summary>
    static WorldItem[] _world = new WorldItem[64];

    /// <summary>Draws text meshes and sprite renderers of the scene over the 3D frame (call after the 3D pass, before <see cref="Draw"/>).</summary>
    public static void DrawWorld(int screenWidth, int screenHeight)
    {
        var cam = Camera.main;
        if (cam == null) return;
        Begin(screenWidth, screenHeight);
        int n = 0;
        var texts = TextMesh.Active;
        var sprites = SpriteRenderer.Active;
        if (_world.Length < texts.Count + sprites.Count) _world = new WorldItem[(texts.Count + sprites.Count) * 2];
        DrawnPoses.CameraPose(cam, out var camPos, out _);
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i].isActiveAndEnabled && sprites[i].sprite != null)
                _world[n++] = new WorldItem { Depth = Vector3.DistanceSquared(camPos, sprites[i].transform.position), Order = sprites[i].sortingOrder, Item = sprites[i] };
        for (int i = 0; i < texts.Count; i++)
            if (texts[i].isActiveAndEnabled && texts[i].text.Length > 0)
                _world[n++] = new WorldItem { Depth = Vector3.DistanceSquared(camPos, texts[i].transform.position), Order = int.MaxValue, Item = texts[i] };
        // Far first, sorting order on top; insertion sort keeps it allocation-free.
        for (int i = 1; i < n; i++)
        {
            var x = _world[i];
            int j = i - 1;
            // Lower orders come first, and within one order the greater squared distance. Text has
            // the highest possible order, so it is drawn after any sprite with a lower one,
            // however near that sprite is.
            while (j >= 0 && (_world[j].Order > x.Order || _world[j].Order == x.Order && _world[j].Depth < x.Depth)) { _world[j + 1] = _world[j]; j--; }
            _world[j + 1] = x;
        }
        for (int i = 0; i < n; i++)
        {
            if (_world[i].Item is TextMesh tm) DrawTextMesh(cam, tm, screenHeight);
            else if (_world[i].Item is SpriteRenderer sr) DrawSpriteRenderer(cam, sr, screenHeight);
            // Clears the reference, so the static array does not keep a component alive after its
            // object is gone.
            _world[i].Item = null!;
        }
        End();
    }

    /// <summary>Screen position (top-left origin) of a world point and the pixels per world unit there.</summary>
    static bool Project(Camera cam, Vector3 world, float height, out Vector2 screen, out float pxPerUnit)
    {
        screen = default; pxPerUnit = 0;
        var a = DrawnPoses.WorldToScreenPoint(cam, world);
        // A point at or before the near plane has no usable screen position, so the item is
        // dropped.
        if (a.Z <= cam.nearClipPlane) return false;
        DrawnPoses.CameraPose(cam, out _, out var camRot);
        // The second point lies height units along the camera's up direction, so the vertical gap
        // between the two gives the scale at that depth: 100 pixels for a height of 2 is 50 pixels
        // per unit.
        var b = DrawnPoses.WorldToScreenPoint(cam, world + MathUtil.Up(camRot) * height);
        screen = new Vector2(a.X, _h - a.Y);
        pxPerUnit = MathF.Abs(b.Y - a.Y) / MathF.Max(1e-5f, height);
        return pxPerUnit > 0.01f;
    }

    static float ScreenAngle(Camera cam, Transform t, Vector2 at)
    {
        var r = DrawnPoses.WorldToScreenPoint(cam, DrawnPoses.Position(t) + t.right);
        var d = new Vector2(r.X, _h - r.Y) - at;
        // The angle from the item to a point one unit along its right axis. When that axis points
        // along the view the two nearly coincide, and 0 is returned instead of a random direction.
        return d.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    static void DrawTextMesh(Camera cam, TextMesh tm, int h)
    {
        float lineWorld = tm.WorldLineHeight;
        if (lineWorld <= 0f || !Project(cam, DrawnPoses.Position(tm.transform), lineWorld, out var at, out var ppu)) return;
        // A fixed size without limits means that camera movement changes only the scale and the
        // cached layout stays valid.
        var layout = TextLayout.Get(ref tm.PaintCache, tm.text, 40f, 0f, 0f, tm.bold, false, false, 1f);
        float scale = lineWorld * ppu / 40f;   // pixels per layout unit
        float w = 0; for (int i = 0; i < layout.LineCount; i++) w = MathF.Max(w, layout.Widths[i]);
        float bh = layout.LineHeight * layout.LineCount;
        int col3 = (int)tm.anchor % 3, row3 = (int)tm.anchor / 3;
        // Places the block round the anchor point, which is the origin here: column 0 starts at
        // it, column 1 is centred on it and column 2 ends at it; rows work the same way downwards.
        var px = new Rect(-w * (col3 * 0.5f) * scale, -bh * (row3 * 0.5f) * scale, w * scale, bh * scale);
        Rlgl.PushMatrix();
        Rlgl.Translatef(MathF.Round(at.X), MathF.Round(at.Y), 0f);
        if (!tm.billboard) Rlgl.Rotatef(ScreenAngle(cam, tm.transform, at), 0, 0, 1);
        var align = (TextAnchor)(row3 * 3 + col3);
        // The outline width is a fraction of the font size: 0.1 becomes 4 layout units before
        // scaling.
        DrawLines(layout, align, px, scale, scale, tm.color, tm.outlineWidth > 0 ? tm.outlineWidth * 40f * scale : 0f, tm.outlineColor, Vector2.Zero, PColor.clear, tm.bold, 1f, snap: true);
        Rlgl.PopMatrix();
    }

    static void DrawSpriteRenderer(Camera cam, SpriteRenderer sr, int h)
    {
        var s = sr.transform.lossyScale;
        float wWorld = sr.size.X * MathF.Abs(s.X), hWorld = sr.size.Y * MathF.Abs(s.Y);
        if (wWorld <= 0 || hWorld <= 0 || !Project(cam, DrawnPoses.Position(sr.transform), hWorld, out var at, out var ppu)) return;
        var px = new Rect(-wWorld * ppu / 2, -hWorld * ppu / 2, wWorld * ppu, hWorld * ppu);
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0f);
        if (!sr.billboard) Rlgl.Rotatef(ScreenAngle(cam, sr.transform, at), 0, 0, 1);
        var img = SpriteScratch;
        // The scratch image is shared by all sprite renderers, so each field that varies or
        // matters is set before the draw. The colour goes in as an argument, and the turn is
        // already in the matrix.
        img.sprite = sr.sprite;
        img.fillAmount = 1f;
        img.preserveAspect = true;
        var f = new Frame { Sx = ppu, Sy = ppu, Flip = sr.flipX };
        DrawImage(img, px, f, sr.color);
        Rlgl.PopMatrix();
    }

    // A detached image used to draw sprite renderers with the same code as UI images.
    static Image? _spriteScratch;
    static Image SpriteScratch => _spriteScratch ??= new Image();
}
