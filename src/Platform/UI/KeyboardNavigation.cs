using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Arrow keys move a highlight through the buttons a player could tap now (visible, interactable, nothing on
/// top of them), towards the nearest one in the arrow's direction; Enter presses the highlighted one. The
/// first arrow press lights the screen's main button (the one Enter would press anyway), or the first found.
/// Moving the mouse puts the highlight away. One per scene, on its canvas.
/// </summary>
public sealed class KeyboardNavigation : Component
{
    static KeyboardNavigation? _active;
    [NonSerialized] Button? _selected;
    [NonSerialized] Vector2 _lastMouse;
    [NonSerialized] readonly List<(Button button, Vector2 at)> _candidates = new();

    /// <summary>The highlighted button, if any.</summary>
    public Button? selected => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>True when a highlighted button will take this frame's <paramref name="key"/> press.</summary>
    public static bool Claims(KeyCode key) =>
        key == KeyCode.Return && _active != null && !_active.IsDestroyed && _active.isActiveAndEnabled && _active.selected != null;

    protected internal override void OnEnable() => _active = this;

    protected internal override void OnDisable()
    {
        if (_active == this) _active = null;
        Select(null);
    }

    protected internal override void Update()
    {
        if (Input.mousePosition != _lastMouse)
        {
            _lastMouse = Input.mousePosition;
            Select(null);
        }
        var dir = Input.GetKeyDown(KeyCode.RightArrow) ? new Vector2(1, 0)
            : Input.GetKeyDown(KeyCode.LeftArrow) ? new Vector2(-1, 0)
            : Input.GetKeyDown(KeyCode.UpArrow) ? new Vector2(0, -1)
            : Input.GetKeyDown(KeyCode.DownArrow) ? new Vector2(0, 1)
            : Vector2.Zero;
        if (dir != Vector2.Zero) Move(dir);
        if (Input.GetKeyDown(KeyCode.Return) && selected is { } b && Tappable(b, out _) && KeyShortcut.TryConsume(KeyCode.Return))
            b.Press();
    }

    void Move(Vector2 dir)
    {
        Gather();
        if (_candidates.Count == 0) { Select(null); return; }
        var current = selected;
        int at = current == null ? -1 : _candidates.FindIndex(c => c.button == current);
        if (at < 0)
        {
            int main = _candidates.FindIndex(c => c.button.GetComponent<KeyShortcut>() is { } k && Array.IndexOf(k.keys, KeyCode.Return) >= 0);
            Select(_candidates[main >= 0 ? main : 0].button);
            return;
        }
        var from = _candidates[at].at;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (button, p) in _candidates)
        {
            if (button == current) continue;
            var d = p - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead first: a button off to the side counts as twice as far.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = button; }
        }
        if (best != null) Select(best);
    }

    void Gather()
    {
        _candidates.Clear();
        var all = Engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var b = go.GetComponent<Button>();
            if (b != null && Tappable(b, out var p)) _candidates.Add((b, p));
        }
    }

    /// <summary>Interactable, visible and the top-most touch target at its centre; <paramref name="at"/> is that centre (pixels, top-left).</summary>
    static bool Tappable(Button b, out Vector2 at)
    {
        at = default;
        if (!b.IsInteractable() || !UiQuery.TryGetScreenCenter(b.gameObject, out at)) return false;
        var hit = EventSystem.RaycastScreen(new Vector2(at.X, Screen.height - at.Y));
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == b.transform) return true;
        return false;
    }

    void Select(Button? b)
    {
        if (_selected != null && !_selected.IsDestroyed) _selected.Highlighted = false;
        _selected = b;
        if (b != null) b.Highlighted = true;
    }

    [ResetStatics] internal static void Reset() => _active = null;
}
