using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>One pointer's state as handlers see it. A single instance is reused (no allocation per event).</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left (like Input.mousePosition).</summary>
    public Vector2 position;
    /// <summary>Movement since the last event, screen pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public int pointerId;
    /// <summary>Touch target under the pointer when it went down.</summary>
    public GameObject? pointerPressRaycast;
    /// <summary>Touch target under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>Object that got the pointer-down (or would get the click).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;

    /// <summary>The pointer position in canvas units (centre origin, y up).</summary>
    public Vector2 canvasPosition => Canvas.ScreenToCanvas(position);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Turns the pointer (touch 0, the mouse) into UI events once per frame: hit-tests the top-most touch
/// target, sends down / drag / up / click to the nearest object up the hierarchy that handles each, and
/// clicks buttons. Runs the same with or without a window.
/// </summary>
public static class EventSystem
{
    /// <summary>Screen pixels a press must travel before it becomes a drag of a different object (a scroll list under a button).</summary>
    public static float dragThreshold = 10f;

    static readonly PointerEventData Data = new();
    static bool _wasDown;
    static GameObject? _clickTarget;
    static GameObject? _hitScratch;
    static Vector2 _hitPoint;

    public static PointerEventData current => Data;

    /// <summary>True when the pointer is over a touch target of an active canvas.</summary>
    public static bool IsPointerOverGameObject() => RaycastScreen(Input.mousePosition) != null;
    public static bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>Top-most touch target under a screen point (pixels, origin bottom-left), or null.</summary>
    public static GameObject? RaycastScreen(Vector2 screenBottomLeft) => Raycast(Canvas.ScreenToCanvas(screenBottomLeft));

    /// <summary>Top-most touch target under a canvas point: later canvases and later siblings win.</summary>
    public static GameObject? Raycast(Vector2 canvasPoint)
    {
        _hitScratch = null;
        _hitPoint = canvasPoint;
        var canvases = Canvas.Sorted();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var t = c.transform;
            for (int k = 0; k < t.childCount; k++) Walk(t.GetChild(k), Matrix3x2.Identity, Rect.Infinite);
        }
        var hit = _hitScratch;
        _hitScratch = null;
        return hit;
    }

    static void Walk(Transform t, in Matrix3x2 parent, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.ComponentsUnsafe;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { enabled: true, blocksRaycasts: false }) return;
            if (c is RectMask2D { enabled: true }) masks = true;
        }
        var m = UiLayout.Local(t) * parent;
        var rect = UiLayout.LocalRect(go);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { raycastTarget: true } g && g.isActiveAndEnabled && clip.Contains(_hitPoint) && UiLayout.Contains(rect, m, _hitPoint))
            {
                _hitScratch = go;
                break;
            }
        }
        if (masks) clip = clip.Intersect(UiLayout.Bounds(rect, m));
        for (int k = 0; k < t.childCount; k++) Walk(t.GetChild(k), m, clip);
    }

    /// <summary>The object that handles <typeparamref name="T"/> for a hit: the hit itself or its nearest ancestor.</summary>
    public static GameObject? HandlerFor<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentsUnsafe;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    static void Send(GameObject? target, Kind kind)
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.ComponentsUnsafe;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: (c as IPointerDownHandler)?.OnPointerDown(Data); break;
                    case Kind.Up: (c as IPointerUpHandler)?.OnPointerUp(Data); break;
                    case Kind.Click: (c as IPointerClickHandler)?.OnPointerClick(Data); break;
                    case Kind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(Data); break;
                    case Kind.Drag: (c as IDragHandler)?.OnDrag(Data); break;
                    case Kind.EndDrag: (c as IEndDragHandler)?.OnEndDrag(Data); break;
                }
            }
            catch (Exception ex) { Engine.Report(c, "On" + kind, ex); }
        }
    }

    /// <summary>One frame of pointer processing; the engine calls it after Update.</summary>
    public static void Update(float dt)
    {
        bool down = Input.GetMouseButton(0);
        var pos = Input.mousePosition;
        if (down && !_wasDown) Press(pos);
        else if (down) Move(pos);
        else if (_wasDown) Release(pos);
        _wasDown = down;
    }

    static void Press(Vector2 pos)
    {
        var hit = RaycastScreen(pos);
        Data.pointerId = 0;
        Data.position = pos;
        Data.pressPosition = pos;
        Data.delta = Vector2.Zero;
        Data.pointerPressRaycast = hit;
        Data.pointerCurrentRaycast = hit;
        Data.dragging = false;
        Data.eligibleForClick = true;
        var downTarget = HandlerFor<IPointerDownHandler>(hit);
        _clickTarget = HandlerFor<IPointerClickHandler>(hit);
        Data.pointerPress = downTarget ?? _clickTarget;
        Data.pointerDrag = HandlerFor<IDragHandler>(hit);
        Send(downTarget, Kind.Down);
        // A handler that drags what it was pressed on (a joystick pad) gets the drag at once.
        if (Data.pointerDrag != null && Data.pointerDrag == Data.pointerPress) BeginDrag();
    }

    static void BeginDrag()
    {
        Data.dragging = true;
        Send(Data.pointerDrag, Kind.BeginDrag);
        if (Data.pointerPress != null && Data.pointerPress != Data.pointerDrag)
        {
            // Dragging something else (a list under a button) cancels the press.
            Send(Data.pointerPress, Kind.Up);
            Data.pointerPress = null;
            Data.eligibleForClick = false;
        }
    }

    static void Move(Vector2 pos)
    {
        Data.delta = pos - Data.position;
        Data.position = pos;
        if (Data.pointerDrag == null) return;
        if (!Data.dragging && Vector2.Distance(pos, Data.pressPosition) >= dragThreshold) BeginDrag();
        if (Data.dragging && Data.delta != Vector2.Zero) Send(Data.pointerDrag, Kind.Drag);
    }

    static void Release(Vector2 pos)
    {
        Data.delta = pos - Data.position;
        Data.position = pos;
        if (Data.dragging && Data.delta != Vector2.Zero) Send(Data.pointerDrag, Kind.Drag);
        var hit = RaycastScreen(pos);
        Data.pointerCurrentRaycast = hit;
        Send(Data.pointerPress, Kind.Up);
        if (Data.eligibleForClick && _clickTarget != null && HandlerFor<IPointerClickHandler>(hit) == _clickTarget)
            Send(_clickTarget, Kind.Click);
        if (Data.dragging) Send(Data.pointerDrag, Kind.EndDrag);
        Data.pointerPress = null;
        Data.pointerDrag = null;
        Data.dragging = false;
        _clickTarget = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        _wasDown = false;
        _clickTarget = null;
        _hitScratch = null;
        Data.pointerPress = Data.pointerDrag = Data.pointerPressRaycast = Data.pointerCurrentRaycast = null;
        Data.dragging = false;
        dragThreshold = 10f;
    }
}
