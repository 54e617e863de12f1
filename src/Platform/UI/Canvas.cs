using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Size and pivot of a UI element in canvas units. The element's <c>transform.localPosition</c> is its
/// pivot's position relative to the parent's pivot (x right, y up); an element without one has zero size.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Width and height in canvas units.</summary>
    public Vector2 size;
    /// <summary>Point of the rectangle that sits at the local position: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 sizeDelta { get => size; set => size = value; }

    /// <summary>Same as the local position's x and y (the pivot relative to the parent's pivot).</summary>
    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set => transform.localPosition = new Vector3(value.X, value.Y, transform.localPosition.Z);
    }

    /// <summary>The rectangle in the element's own space (origin at the pivot).</summary>
    public Rect rect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>
    /// Places this element so that its pivot lands on the point of the parent's rectangle given by
    /// <paramref name="anchor"/> (0..1 per axis), plus <paramref name="offset"/> canvas units.
    /// </summary>
    public void SetAnchored(Vector2 anchor, Vector2 offset)
    {
        var parentRt = transform.parent?.gameObject.GetComponent<RectTransform>();
        var r = parentRt != null ? parentRt.rect : transform.parent?.gameObject.GetComponent<Canvas>() != null
            ? new Rect(-Canvas.ReferenceWidth / 2, -Canvas.ReferenceHeight / 2, Canvas.ReferenceWidth, Canvas.ReferenceHeight)
            : default;
        anchoredPosition = new Vector2(r.x + r.width * anchor.X, r.y + r.height * anchor.Y) + offset;
    }
}

/// <summary>Axis-aligned rectangle, y up.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public static Rect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);
    public static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public override string ToString() => $"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})";
}

/// <summary>
/// Root of a UI tree. Its own transform is ignored: the canvas is 1920x1080 units with the origin at
/// its centre, scaled uniformly to fit the window and centred (bars where the window is not 16:9).
/// Canvases draw in sortingOrder (then creation order); inside one, later siblings are on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public int sortingOrder;

    [NonSerialized] internal int Serial;
    static int _serial;
    static readonly List<Canvas> Active = new();

    protected internal override void OnEnable()
    {
        Serial = ++_serial;
        Active.Add(this);
    }

    protected internal override void OnDisable()
    {
        Active.Remove(this);
    }

    /// <summary>True for a canvas that is not inside another canvas (nested ones draw with their parent).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Enabled canvases in drawing order (bottom first). Sorted in place, no allocation.</summary>
    public static IReadOnlyList<Canvas> Sorted()
    {
        // Insertion sort: stable, and the list is nearly always already in order. Sorting orders may
        // change at any time, so it runs on every call.
        for (int i = 1; i < Active.Count; i++)
        {
            var c = Active[i];
            int j = i - 1;
            while (j >= 0 && Before(c, Active[j])) { Active[j + 1] = Active[j]; j--; }
            Active[j + 1] = c;
        }
        return Active;
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.Serial < b.Serial;

    // ------------------------------------------------------------------ canvas <-> screen

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public static float ScaleFactor(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    public static float scaleFactor => ScaleFactor(Screen.width, Screen.height);

    /// <summary>Canvas point (centre origin, y up) to screen pixels with the origin at the bottom-left.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas, int screenWidth, int screenHeight)
    {
        float k = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(screenWidth * 0.5f + canvas.X * k, screenHeight * 0.5f + canvas.Y * k);
    }

    public static Vector2 ScreenToCanvas(Vector2 screenBottomLeft, int screenWidth, int screenHeight)
    {
        float k = ScaleFactor(screenWidth, screenHeight);
        return new Vector2((screenBottomLeft.X - screenWidth * 0.5f) / k, (screenBottomLeft.Y - screenHeight * 0.5f) / k);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas) => CanvasToScreen(canvas, Screen.width, Screen.height);
    public static Vector2 ScreenToCanvas(Vector2 screenBottomLeft) => ScreenToCanvas(screenBottomLeft, Screen.width, Screen.height);

    [ResetStatics]
    internal static void Reset()
    {
        Active.Clear();
        _serial = 0;
    }
}

/// <summary>Fades and locks a subtree: alpha multiplies every graphic below; interactable false disables
/// its buttons; blocksRaycasts false lets touches pass through the whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips everything below this element to its rectangle (drawing and touches).</summary>
public sealed class RectMask2D : Component { }
