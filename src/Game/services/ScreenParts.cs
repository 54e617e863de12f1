using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>The building blocks of the screens the services put up over the game (device dialogs, ad cards).</summary>
internal static class ScreenParts
{
    /// <summary>An empty UI element of a size, placed in canvas units inside its parent.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().size = size;
        go.transform.localPosition = new Vector3(position.X, position.Y, 0f);
        return go;
    }

    /// <summary>A text that shrinks to fit its element.</summary>
    public static Text Label(GameObject go, string text, float size, Color color)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bestFit = true;
        return t;
    }
}
