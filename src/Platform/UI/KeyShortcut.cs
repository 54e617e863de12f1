using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Desktop keys for an on-screen button: when one of <see cref="keys"/> goes down, the button is pressed as a
/// tap would press it, provided a player could tap it now: it is visible, interactable, and nothing lies on
/// top of it (a popup over a page takes the key, not the page beneath). One key press presses one button:
/// the first shortcut (or game code, through <see cref="TryConsume"/>) to act on a key in a frame takes it.
/// </summary>
public sealed class KeyShortcut : Component
{
    public KeyCode[] keys = Array.Empty<KeyCode>();

    static int _frame = -1;
    static readonly List<KeyCode> Consumed = new();

    /// <summary>Claims this frame's press of <paramref name="key"/>; false when something else already acted on it.</summary>
    public static bool TryConsume(KeyCode key)
    {
        if (_frame != Time.frameCount)
        {
            _frame = Time.frameCount;
            Consumed.Clear();
        }
        if (Consumed.Contains(key)) return false;
        Consumed.Add(key);
        return true;
    }

    /// <summary>True when a shortcut or game code has acted on this frame's press of <paramref name="key"/>.</summary>
    public static bool IsConsumed(KeyCode key) => _frame == Time.frameCount && Consumed.Contains(key);

    protected internal override void Update()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (!Input.GetKeyDown(key) || IsConsumed(key) || KeyboardNavigation.Claims(key)) continue;
            var button = GetComponent<Button>();
            if (button == null || !button.IsInteractable() || !Reachable()) continue;
            if (!TryConsume(key)) continue;
            button.Press();
            return;
        }
    }

    /// <summary>Visible, and the top-most touch target at its centre is this button or one of its children.</summary>
    bool Reachable()
    {
        if (!UiQuery.TryGetScreenCenter(gameObject, out var topLeft)) return false;
        var hit = EventSystem.RaycastScreen(new Vector2(topLeft.X, Screen.height - topLeft.Y));
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }

    [ResetStatics]
    internal static void Reset()
    {
        _frame = -1;
        Consumed.Clear();
    }
}
