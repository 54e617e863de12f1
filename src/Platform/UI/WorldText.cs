namespace Rollcourse.Platform;

/// <summary>
/// Text in the 3D world, drawn over the scene at its projected position. Line height in world units is
/// <see cref="characterSize"/> (times <see cref="fontSize"/>/10 when a font size is set) times the
/// object's scale. Billboard text always faces the camera; otherwise it turns with the object.
/// </summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.white;
    public float characterSize = 1f;
    [ContentRange(0)] public int fontSize;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool billboard = true;
    public bool bold = true;
    public Color outlineColor = InkOutline;
    static readonly Color InkOutline = Color.Hex("#3B2A63"); // the ink of every outline
    /// <summary>Outline as a fraction of the line height (0: none).</summary>
    public float outlineWidth = 0.06f;

    /// <summary>The window's own cache for this text (its layout); never copied.</summary>
    [NonSerialized] public object? PaintCache;

    static readonly List<TextMesh> ActiveList = new();
    /// <summary>Enabled 3D texts, for drawing.</summary>
    public static IReadOnlyList<TextMesh> Active => ActiveList;

    /// <summary>World height of one line.</summary>
    public float WorldLineHeight => characterSize * (fontSize > 0 ? fontSize / 10f : 1f) * MathF.Abs(transform.lossyScale.Y);

    protected internal override void OnEnable() => ActiveList.Add(this);
    protected internal override void OnDisable() => ActiveList.Remove(this);

    [ResetStatics]
    internal static void Reset() => ActiveList.Clear();
}

/// <summary>A sprite in the 3D world (a flat picture at the object), <see cref="size"/> world units before scale.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public System.Numerics.Vector2 size = System.Numerics.Vector2.One;
    public bool flipX;
    public bool flipY;
    public int sortingOrder;
    /// <summary>Always face the camera; otherwise turn in the picture plane with the object.</summary>
    public bool billboard = true;

    static readonly List<SpriteRenderer> ActiveList = new();
    /// <summary>Enabled sprite renderers, for drawing.</summary>
    public static IReadOnlyList<SpriteRenderer> Active => ActiveList;

    protected internal override void OnEnable() => ActiveList.Add(this);
    protected internal override void OnDisable() => ActiveList.Remove(this);

    [ResetStatics]
    internal static void Reset() => ActiveList.Clear();
}
