using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Geometry of UI elements in canvas space, shared by the event system, the queries and the painter, so
/// what is drawn is exactly what can be touched.
/// </summary>
public static class UiLayout
{
    /// <summary>Element-to-parent transform in 2D (row vectors: p_parent = p * M), press feedback included.</summary>
    public static Matrix3x2 Local(Transform t)
    {
        var p = t.localPosition;
        var s = t.localScale;
        var q = t.localRotation;
        float press = Button.PressScaleOf(t.gameObject);
        float sx = s.X * press, sy = s.Y * press;
        if (q == Quaternion.Identity) return new Matrix3x2(sx, 0, 0, sy, p.X, p.Y);
        var m = Matrix4x4.CreateScale(sx, sy, s.Z) * Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, p.X, p.Y);
    }

    /// <summary>
    /// Element-to-canvas transform and the root canvas above the element. False when the element is not
    /// under a canvas. The root canvas's own transform does not count.
    /// </summary>
    public static bool TryGetCanvasMatrix(GameObject go, out Matrix3x2 toCanvas, out Canvas? rootCanvas)
    {
        var m = Matrix3x2.Identity;
        toCanvas = default;
        rootCanvas = null;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) { rootCanvas = c; toCanvas = m; }
            m *= Local(t);
        }
        return rootCanvas != null;
    }

    /// <summary>The element's rectangle in its own space (zero size without a RectTransform).</summary>
    public static Rect LocalRect(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt != null ? rt.rect : default;
    }

    /// <summary>Axis-aligned bounds of a local rectangle mapped to canvas space.</summary>
    public static Rect Bounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>True when canvas point <paramref name="p"/> lies in the element's rectangle (a singular transform never hits).</summary>
    public static bool Contains(Rect local, in Matrix3x2 toCanvas, Vector2 p)
    {
        if (local.width <= 0f || local.height <= 0f) return false;
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false;
        if (MathF.Abs(toCanvas.GetDeterminant()) < 1e-9f) return false;
        return local.Contains(Vector2.Transform(p, inv));
    }

    /// <summary>Product of the CanvasGroup alphas from the element up to its canvas.</summary>
    public static float GroupAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) a *= g.alpha;
        }
        return a;
    }

    /// <summary>False when an enabled CanvasGroup above (or on) the element is not interactable.</summary>
    public static bool GroupsInteractable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Canvas-space clip of the RectMask2D elements above the element (not the element itself).</summary>
    public static Rect ClipOf(GameObject go)
    {
        var clip = Rect.Infinite;
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask2D>();
            if (mask == null || !mask.enabled) continue;
            if (TryGetCanvasMatrix(t.gameObject, out var m, out _)) clip = clip.Intersect(Bounds(LocalRect(t.gameObject), m));
        }
        return clip;
    }

    /// <summary>Uniform-ish scale of a transform (length of its x axis), used for pixel sizes.</summary>
    public static float ScaleX(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    public static float ScaleY(in Matrix3x2 m) => MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
}

/// <summary>Screen points to element space, as pointer handlers need them.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left) to a point in <paramref name="rect"/>'s own
    /// space (origin at its pivot, canvas units before the element's scale). The camera is accepted for
    /// familiarity and ignored: canvases are screen overlays. False when the element has no canvas or a
    /// zero scale.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!UiLayout.TryGetCanvasMatrix(rect.gameObject, out var m, out _)) return false;
        if (MathF.Abs(m.GetDeterminant()) < 1e-12f || !Matrix3x2.Invert(m, out var inv)) return false;
        localPoint = Vector2.Transform(Canvas.ScreenToCanvas(screenPoint), inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.rect.Contains(p);
}
