using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>Something drawn on a canvas: a colour (its alpha is the opacity) and whether it catches touches.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>A touch target: catches and swallows touches over its rectangle, even when fully transparent.</summary>
    public bool raycastTarget = true;

    /// <summary>The window's own cache for this element (text layout, textures); never copied.</summary>
    [NonSerialized] public object? PaintCache;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite, or a plain rectangle of <see cref="Graphic.color"/> when it has none.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Visible part, 0..1 (less than 1 shows a partial fill by <see cref="fillMethod"/>).</summary>
    [ContentRange(0, 1)] public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keep the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect = true;

    public Sprite? overrideSprite { get => sprite; set => sprite = value; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label inside the element's rectangle, wrapped at its width.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Line height in canvas units.</summary>
    [ContentRange(0)] public float fontSize = 36f; // body text on the 1080-high canvas
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold = true;
    /// <summary>Wrap at the rectangle's width; off, lines run past it.</summary>
    public bool wrap = true;
    /// <summary>Shrink the size (down to half) until the text fits its rectangle.</summary>
    public bool bestFit;
    public float lineSpacing = 1f;
    public Color outlineColor = Color.clear;
    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float outlineWidth;
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.35f);
    /// <summary>Shadow offset in canvas units (y up).</summary>
    public Vector2 shadowOffset = new(0f, -4f);

    public Text() { raycastTarget = false; }
}
