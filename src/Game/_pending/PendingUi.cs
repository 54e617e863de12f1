// TEMPORARY: stand-ins for the UI toolkit until the ui branch is merged. Delete this file then.
using System.Numerics;

namespace Rollcourse.Platform;

public sealed class Sprite : Asset { }

public sealed class RectTransform : Component
{
    /// <summary>
    /// Plain stored values: nothing here computes a layout from them, so setting one property
    /// leaves the others as they were.
    /// </summary>
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
}

public sealed class Canvas : Component
{
    public int sortingOrder;
}

public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
    /// <summary>
    /// Looks the component up on each read and adds one when the object has none, so the result is
    /// never null but merely reading it can change the game object.
    /// </summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    /// <summary>
    /// Starts at 1, a full image; the setter stores what it is given without clamping it to 0..1.
    /// </summary>
    public float fillAmount { get; set; } = 1f;
}

public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 32;
}

public sealed class Button : Component
{
    public bool interactable { get; set; } = true;
}

public sealed class PointerEventData
{
    public Vector2 position;
    public Camera? pressEventCamera;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public sealed class EventSystem : Component
{
    public static EventSystem? current { get; set; }
    /// <summary>
    /// Answers false whatever the pointer does, so code that skips input over the UI goes on to
    /// handle it.
    /// </summary>
    public bool IsPointerOverGameObject() => false;
}

public static class RectTransformUtility
{
    /// <summary>
    /// Ignores the rectangle and the camera: the screen point comes back unchanged as the local
    /// point, so (300, 200) stays (300, 200), and the result is true for any input.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = screenPoint;
        return true;
    }
}
