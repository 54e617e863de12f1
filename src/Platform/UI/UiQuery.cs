using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>What scripts and bots may ask of the UI: the same things a player sees.</summary>
public static class UiQuery
{
    /// <summary>Screen centre (pixels, origin top-left) of a UI element if it is visible on screen
    /// (the centre of its visible part when a scroll view or the screen edge cuts it).</summary>
    public static bool TryGetScreenCenter(GameObject element, out Vector2 topLeftPixels)
    {
        topLeftPixels = default;
        if (!TryVisibleBounds(element, out var b)) return false;
        var s = Canvas.CanvasToScreen(b.center);
        topLeftPixels = new Vector2(s.X, Screen.height - s.Y);
        return true;
    }

    /// <summary>True when the element and its ancestors are active, it lies on screen and nothing hides it by zero scale or alpha.</summary>
    public static bool IsVisible(GameObject element) => TryVisibleBounds(element, out _);

    static bool TryVisibleBounds(GameObject go, out Rect visible)
    {
        visible = default;
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        if (!UiLayout.TryGetCanvasMatrix(go, out var m, out var canvas) || canvas == null || !canvas.isActiveAndEnabled) return false;
        if (MathF.Abs(m.GetDeterminant()) < 1e-9f) return false;
        if (UiLayout.GroupAlpha(go) <= 0f) return false;
        bool hasGraphic = false, shows = false;
        foreach (var c in go.ComponentsUnsafe)
        {
            if (c is not Graphic g || c.Destroyed) continue;
            hasGraphic = true;
            if (g.enabled && g.color.a > 0f && !(g is Image { fillAmount: <= 0f }) && !(g is Text { text.Length: 0 })) shows = true;
        }
        if (hasGraphic && !shows) return false;
        var b = UiLayout.Bounds(UiLayout.LocalRect(go), m);
        var screen = Rect.MinMax(Canvas.ScreenToCanvas(Vector2.Zero).X, Canvas.ScreenToCanvas(Vector2.Zero).Y,
            Canvas.ScreenToCanvas(new Vector2(Screen.width, Screen.height)).X, Canvas.ScreenToCanvas(new Vector2(Screen.width, Screen.height)).Y);
        var clip = UiLayout.ClipOf(go).Intersect(screen);
        if (b.width <= 0f && b.height <= 0f)
        {
            // A point-sized element is visible when its pivot is.
            if (!clip.Contains(b.min)) return false;
            visible = b;
            return true;
        }
        visible = b.Intersect(clip);
        return visible.width > 0.5f && visible.height > 0.5f;
    }

    /// <summary>Visible, interactable buttons whose click invokes <paramref name="operation"/> (with <paramref name="argument"/> when given).</summary>
    public static IEnumerable<GameObject> ButtonsInvoking(string operation, string? argument)
    {
        var found = new List<GameObject>();
        var all = Engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var b = go.GetComponent<Button>();
            if (b == null || !b.IsInteractable() || !b.onClick.Invokes(operation, argument)) continue;
            if (IsVisible(go)) found.Add(go);
        }
        return found;
    }

    /// <summary>Visible elements whose text shows exactly <paramref name="text"/>.</summary>
    public static IEnumerable<GameObject> ElementsShowingText(string text)
    {
        var found = new List<GameObject>();
        var all = Engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var t = go.GetComponent<Text>();
            if (t != null && t.enabled && t.text == text && IsVisible(go)) found.Add(go);
        }
        return found;
    }
}
