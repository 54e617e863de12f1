/*
 * Holds the state and per-frame logic of three pointer-driven controls: a switch, a track with a
 * handle, and a scrolling view. Pointer handlers only record input or move things, and the frame
 * methods then settle the rest: the scrollbar places its handle and reports changes in Update,
 * while the scrolling view runs wheel, inertia and limits in LateUpdate. View and scrollbar are
 * joined through the bar's value, which the view both writes and watches, remembering the last
 * value it saw to tell an outside change from its own. Geometry comes from UiLayout, and change
 * lists run through the ButtonBinding extension Invoke.
 */
using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>An on/off switch: a click flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> and runs
/// <see cref="onValueChanged"/> with the new value (bindings without an argument receive it).</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    public bool interactable = true;
    public bool isOn = true;
    public Graphic? graphic;
    public List<ButtonBinding> onValueChanged = new();

    public bool IsInteractable() => interactable && isActiveAndEnabled && UiLayout.GroupsInteractable(gameObject);

    public void SetIsOn(bool value, bool notify = true)
    {
        // Setting the current value again does nothing, so a handler that sets the same value back
        // does not run the list a second time.
        if (isOn == value) return;
        isOn = value;
        // State and graphic are updated before the list runs, so a handler that reads isOn sees
        // the new value.
        Sync();
        if (notify) onValueChanged.Invoke(this, value);
    }

    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, false);

    /// <summary>
    /// Runs every frame because isOn is a public field: code that writes it directly gets the
    /// graphic updated at the next Update, but onValueChanged does not run for such a write.
    /// </summary>
    void Sync()
    {
        if (graphic != null && graphic.enabled != isOn) graphic.enabled = isOn;
    }

    protected internal override void Start() => Sync();
    protected internal override void Update() => Sync();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) SetIsOn(!isOn);
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A track with a handle: <see cref="value"/> 0..1 is the handle's place, <see cref="size"/> 0..1 its
/// length. Dragging or pressing on the track moves it; a change runs <see cref="onValueChanged"/> with the
/// value. Without a <see cref="handleRect"/> the painter draws a handle itself.
/// </summary>
public sealed class Scrollbar : Component, IPointerDownHandler, IDragHandler
{
    public float value;
    [ContentRange(0, 1)] public float size = 0.2f;
    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    public RectTransform? handleRect;
    public bool interactable = true;
    public List<ButtonBinding> onValueChanged = new();

    /// <summary>
    /// Last value seen by Update. NaN means none yet, and as NaN differs from every number, the
    /// first Update enters the change branch and records the starting value without reporting it.
    /// </summary>
    [NonSerialized] float _notified = float.NaN;

    bool Horizontal => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
    bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>The handle's rectangle in the scrollbar's own space.</summary>
    public Rect HandleLocalRect()
    {
        // The handle travels only over the part of the track it does not cover. With a track from
        // -100 to 100, size 0.25 and value 0.5, the handle is 50 wide and its left edge is at -100
        // + 0.5 * 150 = -25. The length is held at 5% of the track or more, so a tiny size still
        // leaves something to grab.
        var track = UiLayout.LocalRect(gameObject);
        float s = Math.Clamp(size, 0.05f, 1f), v = Math.Clamp(value, 0f, 1f);
        // From here v counts from the left or bottom edge, so the reversed directions flip it:
        // value 0.2 in TopToBottom is placed at 0.8 from the bottom.
        if (Reversed) v = 1f - v;
        if (Horizontal)
        {
            float w = track.width * s;
            return new Rect(track.x + v * (track.width - w), track.y, w, track.height);
        }
        float h = track.height * s;
        return new Rect(track.x, track.y + v * (track.height - h), track.width, h);
    }

    protected internal override void Update()
    {
        value = Math.Clamp(value, 0f, 1f);
        if (handleRect != null)
        {
            var r = HandleLocalRect();
            handleRect.size = new Vector2(r.width, r.height);
            // anchoredPosition is where the handle's pivot goes relative to its parent's pivot,
            // while r is in the scrollbar's space, so the handle should be a direct child of the
            // scrollbar for the two to agree.
            handleRect.anchoredPosition = new Vector2(r.x + handleRect.pivot.X * r.width, r.y + handleRect.pivot.Y * r.height);
        }
        if (value != _notified)
        {
            bool first = float.IsNaN(_notified);
            // Recorded before the list runs, so a handler that changes value again is reported in
            // the next Update rather than by recursion.
            _notified = value;
            if (!first) onValueChanged.Invoke(this, value);
        }
    }

    /// <summary>
    /// Only writes value; the next Update moves the handle and runs onValueChanged, so input and
    /// code changes share one path.
    /// </summary>
    void SetFromPointer(PointerEventData e)
    {
        if (!interactable || !UiLayout.GroupsInteractable(gameObject)) return;
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.position, null, out var p)) return;
        var track = rt.rect;
        var h = HandleLocalRect();
        // Half the handle is subtracted so that its centre lands under the pointer: on a track
        // from -100 to 100 with a 50 wide handle, a press at 0 gives (100 - 25) / 150 = 0.5. The
        // floor on the divisor avoids dividing by zero when the handle fills the track.
        float t = Horizontal
            ? (p.X - track.x - h.width / 2) / MathF.Max(1e-3f, track.width - h.width)
            : (p.Y - track.y - h.height / 2) / MathF.Max(1e-3f, track.height - h.height);
        t = Math.Clamp(t, 0f, 1f);
        value = Reversed ? 1f - t : t;
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e);
    public void OnDrag(PointerEventData e) => SetFromPointer(e);
}

/// <summary>
/// Elastic lets a drag pass the ends by a damped amount and springs back in Step, Clamped stops at
/// the ends, and Unrestricted skips both limits. The wheel stops at the ends in all three.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scrolling view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (this element when
/// unset), which clips it. Movement keeps going with inertia after release and is held inside the
/// viewport (springing back when elastic). A linked scrollbar follows the position, and moving the
/// scrollbar (by hand or by a tween of its value) moves the content.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring-back; smaller values return faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    [NonSerialized] public Vector2 velocity;
    [NonSerialized] bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag, both in the space of the content's
    /// parent, so their differences can be added directly.
    /// </summary>
    [NonSerialized] Vector2 _pointerStart;
    [NonSerialized] Vector2 _contentStart;
    [NonSerialized] Vector2 _prevPosition;
    /// <summary>
    /// Scrollbar values as SyncBars last left them, NaN before its first run.
    /// </summary>
    [NonSerialized] float _barH = float.NaN, _barV = float.NaN;

    RectTransform? View => viewport ?? gameObject.GetComponent<RectTransform>();

    protected internal override void Awake()
    {
        var v = viewport != null ? viewport.gameObject : gameObject;
        // Clipping is set up once, for the viewport known at this moment; assigning another
        // viewport later does not add a mask to it.
        if (v.GetComponent<RectMask2D>() == null) v.AddComponent<RectMask2D>();
    }

    /// <summary>Viewport and content bounds in the content's parent space; false when the parts are missing.</summary>
    bool Bounds(out Rect view, out Rect contentBounds)
    {
        view = contentBounds = default;
        var vp = View;
        if (content == null || vp == null || content.transform.parent == null) return false;
        if (!UiLayout.TryGetCanvasMatrix(vp.gameObject, out var mv, out _)) return false;
        if (!UiLayout.TryGetCanvasMatrix(content.transform.parent.gameObject, out var mp, out _)) return false;
        if (!Matrix3x2.Invert(mp, out var inv)) return false;
        // Matrices apply left to right: viewport space to canvas, then canvas to the content's
        // parent. The inversion above fails when the parent is scaled to zero, and callers then
        // leave the content where it is.
        view = UiLayout.Bounds(vp.rect, mv * inv);
        var r = content.rect;
        var s = content.transform.localScale;
        var p = content.transform.localPosition;
        contentBounds = Rect.MinMax(p.X + r.xMin * s.X, p.Y + r.yMin * s.Y, p.X + r.xMax * s.X, p.Y + r.yMax * s.Y);
        // A negative scale swaps the edges; they are put back in order because Offset relies on
        // min being below max.
        if (contentBounds.width < 0) contentBounds = Rect.MinMax(contentBounds.xMax, contentBounds.yMin, contentBounds.xMin, contentBounds.yMax);
        if (contentBounds.height < 0) contentBounds = Rect.MinMax(contentBounds.xMin, contentBounds.yMax, contentBounds.xMax, contentBounds.yMin);
        return true;
    }

    /// <summary>How far the content must move to sit inside the view (content smaller than the view
    /// stays at the top-left).</summary>
    static Vector2 Offset(Rect view, Rect c, bool h, bool v)
    {
        // Example: with a view from -100 to 100 and content from -80 to 320, the gap on the left
        // gives X = -20. Content that covers the view on an axis gives 0, as does an axis that is
        // switched off.
        var o = Vector2.Zero;
        if (h)
        {
            if (c.width <= view.width) o.X = view.xMin - c.xMin;
            else if (c.xMin > view.xMin) o.X = view.xMin - c.xMin;
            else if (c.xMax < view.xMax) o.X = view.xMax - c.xMax;
        }
        if (v)
        {
            if (c.height <= view.height) o.Y = view.yMax - c.yMax;
            else if (c.yMax < view.yMax) o.Y = view.yMax - c.yMax;
            else if (c.yMin > view.yMin) o.Y = view.yMin - c.yMin;
        }
        return o;
    }

    /// <summary>
    /// Maps the overshoot to a smaller one that grows ever more slowly and stays below the view's
    /// size. In a 550 unit view, an overshoot of 100 gives (1 - 1 / 1.1) * 550 = 50. The sign is
    /// kept.
    /// </summary>
    static float RubberDelta(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    Vector2 ContentPos
    {
        get { var p = content!.transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = content!.transform.localPosition; content.transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>0..1 per axis: x 0 shows the left end, 1 the right end; y 0 the bottom, 1 the top.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            // Content that fits reports the left end here and the top (1) in the vertical getter,
            // matching where Offset holds it; this also avoids dividing by zero.
            if (!Bounds(out var view, out var c) || c.width <= view.width) return 0f;
            return Math.Clamp((view.xMin - c.xMin) / (c.width - view.width), 0f, 1f);
        }
        set
        {
            if (!Bounds(out var view, out var c)) return;
            float range = MathF.Max(0f, c.width - view.width);
            // Works on edges rather than positions, so the content's pivot does not matter. With a
            // view 200 wide, content 500 wide and value 0.5, the content's left edge goes 150 left
            // of the view's. Inertia on this axis is dropped, or it would carry the content away
            // again.
            float targetMin = view.xMin - Math.Clamp(value, 0f, 1f) * range;
            ContentPos += new Vector2(targetMin - c.xMin, 0f);
            velocity.X = 0f;
        }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var c) || c.height <= view.height) return 1f;
            return Math.Clamp((view.yMin - c.yMin) / (c.height - view.height), 0f, 1f);
        }
        set
        {
            if (!Bounds(out var view, out var c)) return;
            float range = MathF.Max(0f, c.height - view.height);
            float targetMin = view.yMin - Math.Clamp(value, 0f, 1f) * range;
            ContentPos += new Vector2(0f, targetMin - c.yMin);
            velocity.Y = 0f;
        }
    }

    bool PointerInParent(Vector2 screen, out Vector2 p)
    {
        p = default;
        var parent = content?.transform.parent?.gameObject;
        if (parent == null || !UiLayout.TryGetCanvasMatrix(parent, out var m, out _) || !Matrix3x2.Invert(m, out var inv)) return false;
        p = Vector2.Transform(Canvas.ScreenToCanvas(screen), inv);
        return true;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // Measured from where the finger went down, so the content stays under it even though the
        // drag only starts after the threshold.
        if (content == null || !PointerInParent(e.pressPosition, out _pointerStart)) return;
        // Set only once the pointer could be mapped; otherwise OnDrag ignores the whole gesture.
        _dragging = true;
        velocity = Vector2.Zero;
        _contentStart = ContentPos;
        _prevPosition = _contentStart;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !PointerInParent(e.position, out var p)) return;
        var d = p - _pointerStart;
        if (!horizontal) d.X = 0f;
        if (!vertical) d.Y = 0f;
        // Computed from the start of the drag rather than added per event, so damping at the edge
        // does not build up, and moving the finger back retraces the path.
        var pos = _contentStart + d;
        if (movementType != MovementType.Unrestricted && Bounds(out var view, out var c))
        {
            // The bounds describe the content where it is now, so they are shifted to the wanted
            // place before the overshoot is measured.
            var moved = pos - ContentPos;
            var off = Offset(view, new Rect(c.x + moved.X, c.y + moved.Y, c.width, c.height), horizontal, vertical);
            pos += off;
            if (movementType == MovementType.Elastic)
            {
                // Adding off put the content exactly on the edge; subtracting the damped part lets
                // it out again on the side it was pulled to. An off of -100 with a damped -50
                // leaves it 50 past the edge.
                if (off.X != 0f) pos.X -= RubberDelta(off.X, view.width);
                if (off.Y != 0f) pos.Y -= RubberDelta(off.Y, view.height);
            }
        }
        ContentPos = pos;
    }

    /// <summary>
    /// Velocity is kept, and the next Step turns it into inertia.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected internal override void OnDisable()
    {
        _dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>Canvas units one notch of the mouse wheel moves the content.</summary>
    public float wheelStep = 160f;

    protected internal override void LateUpdate()
    {
        Wheel();
        // Unscaled time keeps scrolling independent of the game's time scale.
        Step(Time.unscaledDeltaTime);
    }

    /// <summary>
    /// The mouse wheel over the view scrolls it: along its one scrolling axis (a sideways list turns the wheel
    /// into sideways motion), or vertically when it scrolls both ways.
    /// </summary>
    void Wheel()
    {
        var notches = Input.mouseScrollDelta;
        if (notches == Vector2.Zero || _dragging || content == null || !PointerOverView()) return;
        float turn = notches.Y != 0f ? notches.Y : notches.X;
        // With y up, a positive vertical notch moves the content down and reveals what is above
        // it: one notch is -160 units at the default step.
        var move = horizontal && !vertical ? new Vector2(turn * wheelStep, 0f)
            : new Vector2(notches.X * wheelStep, -notches.Y * wheelStep);
        velocity = Vector2.Zero;
        var target = ContentPos + move;
        // Must be written before Bounds is called, which reads the content's live position.
        ContentPos = target;
        if (Bounds(out var view, out var c))
        {
            // The wheel stops at the ends rather than stretching past them.
            ContentPos = target + Offset(view, c, horizontal, vertical);
        }
    }

    bool PointerOverView()
    {
        // Goes by the topmost hit, so a child of the view counts, while an element from elsewhere
        // lying over it keeps the wheel from scrolling.
        var hit = EventSystem.RaycastScreen(Input.mousePosition);
        var view = View?.transform;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == view || t == transform) return true;
        return false;
    }

    /// <summary>One frame of inertia, spring-back or clamping, then the scrollbars are brought in line.</summary>
    public void Step(float dt)
    {
        if (content == null) return;
        if (Bounds(out var view, out var c))
        {
            var pos = ContentPos;
            var off = Offset(view, c, horizontal, vertical);
            if (_dragging)
            {
                if (dt > 0f)
                {
                    var v = (pos - _prevPosition) / dt;
                    // Blends towards the speed since the last Step instead of taking it outright,
                    // so one jerky frame does not decide the throw. At 60 frames per second the
                    // new speed weighs about a sixth.
                    velocity = Vector2.Lerp(velocity, v, MathF.Min(1f, dt * 10f));
                }
            }
            else if (dt > 0f)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = axis == 0 ? off.X : off.Y;
                    float vel = axis == 0 ? velocity.X : velocity.Y;
                    float p = axis == 0 ? pos.X : pos.Y;
                    if (movementType == MovementType.Elastic && o != 0f)
                    {
                        p = SmoothDamp(p, p + o, ref vel, elasticity, dt);
                        if (MathF.Abs(vel) < 1f && MathF.Abs(o) < 0.5f) { p += o; vel = 0f; }
                    }
                    else if (inertia)
                    {
                        // decelerationRate is the share of speed left after one second, so the
                        // result hardly depends on frame rate: at 0.135, a speed of 1000 falls to
                        // 135 in a second. Speeds below 1 unit per second are cut to zero, as the
                        // decay alone would not end.
                        vel *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(vel) < 1f) vel = 0f;
                        p += vel * dt;
                    }
                    else vel = 0f;
                    if (axis == 0) { pos.X = p; velocity.X = vel; } else { pos.Y = p; velocity.Y = vel; }
                }
                if (!horizontal) velocity.X = 0f;
                if (!vertical) velocity.Y = 0f;
                if (movementType == MovementType.Clamped)
                {
                    // off was measured before this frame's movement, so the limit is checked again
                    // at the new position, and hitting an end also stops the motion on that axis.
                    var cc = new Rect(c.x + pos.X - ContentPos.X, c.y + pos.Y - ContentPos.Y, c.width, c.height);
                    var o2 = Offset(view, cc, horizontal, vertical);
                    if (o2.X != 0f) velocity.X = 0f;
                    if (o2.Y != 0f) velocity.Y = 0f;
                    pos += o2;
                }
            }
            ContentPos = pos;
            _prevPosition = pos;
            // Comes after the position is written, because the normalized positions are worked out
            // from the live content. The older bounds in c still serve, since only their width and
            // height are used.
            SyncBars(view, c);
        }
    }

    void SyncBars(Rect view, Rect c)
    {
        if (horizontalScrollbar != null)
        {
            // A value that differs from the remembered one was set from outside, so the content
            // follows the bar: with 0.3 remembered and the bar now at 0.6, the content goes to
            // 0.6. Otherwise, on the first run and during a drag, the bar follows the content. The
            // vertical bar below works the same way.
            if (!float.IsNaN(_barH) && horizontalScrollbar.value != _barH && !_dragging) horizontalNormalizedPosition = horizontalScrollbar.value;
            else horizontalScrollbar.value = horizontalNormalizedPosition;
            horizontalScrollbar.size = c.width > 0 ? Math.Clamp(view.width / c.width, 0f, 1f) : 1f;
            _barH = horizontalScrollbar.value;
        }
        if (verticalScrollbar != null)
        {
            if (!float.IsNaN(_barV) && verticalScrollbar.value != _barV && !_dragging) verticalNormalizedPosition = verticalScrollbar.value;
            else verticalScrollbar.value = verticalNormalizedPosition;
            verticalScrollbar.size = c.height > 0 ? Math.Clamp(view.height / c.height, 0f, 1f) : 1f;
            _barV = verticalScrollbar.value;
        }
    }

    /// <summary>
    /// Critically damped spring; exp approximates e to the power -x. At rest 100 units away, with a
    /// smoothing time of 0.1 and a frame of 1/60 s, x is 0.33, exp about 0.72, and about 95.6 units
    /// remain. dt must be above zero, which Step checks.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step went past the target: the result is pinned there and the velocity
        // becomes zero, so the spring does not swing.
        if (target - current > 0f == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    /// <summary>
    /// Ends inertia only; elastic content beyond an end is still pulled back by the next Step.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;
}
