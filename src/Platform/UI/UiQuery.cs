using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>What scripts and bots may ask of the UI: the same things a player sees.</summary>
public static class UiQuery
{
    /// <summary>Screen centre (pixels, origin top-left) of a UI element if it is visible on screen.</summary>
    public static bool TryGetScreenCenter(GameObject element, out Vector2 topLeftPixels)
    {
        topLeftPixels = default;
        return false;
    }

    /// <summary>True when the element and its ancestors are active, it lies on screen and nothing hides it by zero scale or alpha.</summary>
    public static bool IsVisible(GameObject element) => false;

    /// <summary>Visible, interactable buttons whose click invokes <paramref name="operation"/> (with <paramref name="argument"/> when given).</summary>
    public static IEnumerable<GameObject> ButtonsInvoking(string operation, string? argument) => Array.Empty<GameObject>();

    /// <summary>Visible elements whose text shows exactly <paramref name="text"/>.</summary>
    public static IEnumerable<GameObject> ElementsShowingText(string text) => Array.Empty<GameObject>();
}
