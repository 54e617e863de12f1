/*
 * Keeps a chosen index and its caption in step, and builds the open list from scratch on each
 * opening. A click toggles between Show and Hide; Show puts a new tree of objects under the
 * canvas, and each row's button leads back to Select, which closes the list, stores the index and
 * notifies listeners. The list is not a child of the drop-down, so disabling or destroying the
 * component has to remove it explicitly. Update polls for direct writes to the public fields.
 */
using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// A drop-down list: shows the chosen option in <see cref="captionText"/>; a click opens the list of
/// <see cref="options"/> below it (on top of everything, with a blocker that closes it); picking one sets
/// <see cref="value"/> and runs <see cref="onValueChanged"/> with the index.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    public List<string> options = new();
    public int value;
    public Text? captionText;
    public bool interactable = true;
    public List<ButtonBinding> onValueChanged = new();
    /// <summary>Height of one row of the open list, canvas units.</summary>
    public float itemHeight = 76f;
    /// <summary>Rows shown before the list scrolls.</summary>
    public int maxVisibleItems = 6;
    // A cream list with ink text and a gold selection, like the panels around it.
    public Color listColor = Cream;
    public Color itemTextColor = Ink;
    public Color selectedColor = Gold;
    static readonly Color Cream = Color.Hex("#FFF6E5"), Ink = Color.Hex("#3B2A63"), Gold = Color.Hex("#FFC83D");

    [NonSerialized] GameObject? _list;
    /// <summary>
    /// Starts at a value no real index uses, so the first comparison with value counts as a change.
    /// </summary>
    [NonSerialized] int _shown = int.MinValue;
    [NonSerialized] string? _shownText;

    public bool IsExpanded => _list != null && !_list.IsDestroyed;
    /// <summary>The open list's root (for tests and scripts), or null.</summary>
    public GameObject? listObject => IsExpanded ? _list : null;

    public bool IsInteractable() => interactable && isActiveAndEnabled && UiLayout.GroupsInteractable(gameObject);

    public void AddOptions(List<string> items) { options.AddRange(items); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        _shown = value;
        // An index outside the list shows an empty caption: with 3 options, value 3 or -1 gives
        // "".
        var t = value >= 0 && value < options.Count ? options[value] : "";
        _shownText = t;
        if (captionText != null) captionText.text = t;
    }

    public void SetValueWithoutNotify(int index)
    {
        value = index;
        RefreshShownValue();
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void Update()
    {
        // Comparing references is cheap enough for each frame and notices a replaced entry even
        // when the index stays the same.
        if (value != _shown || (value >= 0 && value < options.Count && !ReferenceEquals(options[value], _shownText))) RefreshShownValue();
    }

    protected internal override void OnDisable() => Hide();
    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Picks an option as the player would (runs the bindings when the value changes).</summary>
    public void Select(int index)
    {
        Hide();
        // Rows are built once per opening, so options may have shrunk since; a stale row then only
        // closes the list.
        if (index < 0 || index >= options.Count) return;
        bool changed = index != value;
        // Stored before the listeners run, so they already read the new value.
        value = index;
        RefreshShownValue();
        if (changed) onValueChanged.Invoke(this, index);
    }

    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed) GameObject.DestroyImmediate(_list);
        _list = null;
    }

    public void Show()
    {
        Hide();
        if (!UiLayout.TryGetCanvasMatrix(gameObject, out var m, out var canvas) || canvas == null) return;
        var own = UiLayout.Bounds(UiLayout.LocalRect(gameObject), m);
        // The floor keeps row height above zero when the drop-down is scaled down to nothing.
        float scale = MathF.Max(0.01f, UiLayout.ScaleY(m));
        float rowH = itemHeight * scale;
        int visible = Math.Max(1, Math.Min(options.Count, maxVisibleItems));
        // The 16 units are an 8-unit margin above and below the rows. At scale 1 with 10 options,
        // 6 rows show: 76 * 6 + 16 = 472.
        float listH = rowH * visible + 16f;
        float width = MathF.Max(own.width, 200f);

        var root = NewElement("DropdownList", canvas.transform, Vector2.Zero, new Vector2(Canvas.ReferenceWidth * 4, Canvas.ReferenceHeight * 4));
        _list = root;
        var blocker = root.AddComponent<Image>();
        blocker.color = Color.clear;
        root.AddComponent<Button>().onClick.AddListener(Hide);
        root.GetComponent<Button>()!.pressedScale = 1f;

        // Below the drop-down when there is room, else above it.
        float top = own.yMin;
        // The canvas origin is its centre, so the bottom edge is at minus half the height. On a
        // 1080-high canvas, a 472-high list starting at -200 would end at -672, below -540, so it
        // moves up until its bottom rests on the drop-down's top edge.
        if (top - listH < -Canvas.ReferenceHeight / 2) top = own.yMax + listH;
        var panel = NewElement("Panel", root.transform, new Vector2(own.xMin + width / 2, top - listH / 2), new Vector2(width, listH));
        var bg = panel.AddComponent<Image>();
        bg.sprite = Sprite.Icon("panel");
        bg.color = listColor;
        bg.preserveAspect = false;

        var viewport = NewElement("Viewport", panel.transform, Vector2.Zero, new Vector2(width - 16f, listH - 16f));
        var viewImage = viewport.AddComponent<Image>();
        viewImage.color = Color.clear;
        float contentH = rowH * options.Count;
        var content = NewElement("Content", viewport.transform, new Vector2(0f, (listH - 16f) / 2), new Vector2(width - 16f, contentH));
        // With the pivot at the top, rows are placed downwards from zero: at row height 76 their
        // centres are -38, -114 and so on.
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = content.GetComponent<RectTransform>();
        scroll.horizontal = false;

        for (int i = 0; i < options.Count; i++)
        {
            var item = NewElement("Item " + i, content.transform, new Vector2(0f, -rowH * (i + 0.5f)), new Vector2(width - 24f, rowH - 6f));
            var img = item.AddComponent<Image>();
            img.sprite = Sprite.Icon("pill");
            img.color = i == value ? selectedColor : listColor;
            img.preserveAspect = false;
            // Each handler needs its own copy; the loop variable is shared and would equal
            // options.Count by the time of a click.
            int index = i;
            item.AddComponent<Button>().onClick.AddListener(() => Select(index));
            var label = NewElement("Text", item.transform, Vector2.Zero, new Vector2(width - 60f, rowH - 6f));
            var txt = label.AddComponent<Text>();
            txt.text = options[i];
            txt.fontSize = itemHeight * 0.5f;
            txt.color = itemTextColor;
            txt.alignment = TextAnchor.MiddleCenter;
            txt.wrap = false;
            txt.bestFit = true;
        }
        // Scrolls only if the chosen row is below the first screenful. Of 10 options, value 9
        // gives 0 and value 6 about 0.33. Having more options than visible rows also keeps the
        // divisor at 1 or more.
        if (value > visible - 1 && options.Count > visible)
            scroll.verticalNormalizedPosition = 1f - (float)value / (options.Count - 1);
    }

    static GameObject NewElement(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(pos.X, pos.Y, 0f);
        go.AddComponent<RectTransform>().size = size;
        return go;
    }
}
