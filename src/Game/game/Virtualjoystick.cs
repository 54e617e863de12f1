/*
 * Pointer events write a steering vector, and Horizontal and Vertical read it back, falling back
 * to the input axes when their component is zero. Those two reads also have a side effect: when
 * the sign of an axis flips, they raise the ball's angular drag through Brake, and a delayed
 * Resetvalue drops it to zero. Start must run first, since OnDrag does nothing without the
 * background image.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The on-screen pad: a background image whose first child is the knob. It follows the finger within the
/// pad, keeps a normalised input vector, and changes the ball's drag when pressed.
/// </summary>
public class Virtualjoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [NonSerialized] public Image? Bgimage;
    [NonSerialized] public Image? Joystickimage;
    [NonSerialized] public Vector3 inputvector;
    /// <summary>0: the pad's local origin is at its right edge; anything else: at its left edge (x mirrored).</summary>
    public int Sidecount;

    protected override void Start()
    {
        Bgimage = GetComponent<Image>();
        if (transform.childCount > 0) Joystickimage = transform.GetChild(0).gameObject.GetComponent<Image>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var pc = PlayerController.Instance;
        // Off the ground a press only stops the ball; the vector stays as it was until a drag
        // event arrives.
        if (!PlayerController.Is_OnGround)
        {
            pc?.StopBall();
            return;
        }
        OnDrag(eventData);
        pc?.MoveBall();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Bgimage == null) return;
        var rect = Bgimage.rectTransform;
        if (rect == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, null, out var p)) return;
        var size = rect.sizeDelta;
        if (size.X == 0f || size.Y == 0f) return;
        float u = p.X / size.X, v = p.Y / size.Y;
        // Maps the pad to -1..1 on both axes. With Sidecount 0, width 200 and p.X -50, u is -0.25
        // and X is 0.5; otherwise p.X 50 gives 0.5 too.
        inputvector = Sidecount == 0 ? new Vector3(2f * u + 1f, 0f, 2f * v - 1f) : new Vector3(-2f * u + 1f, 0f, 2f * v - 1f);
        // Only longer vectors are cut to length 1, so a small push stays proportional.
        if (inputvector.Length() > 1f) inputvector = Vector3.Normalize(inputvector);
        var knob = Joystickimage?.rectTransform;
        if (knob != null)
        {
            // Undoes the mirroring so the knob stays on the finger's side.
            float x = Sidecount == 0 ? inputvector.X : -inputvector.X;
            knob.anchoredPosition = new Vector2(x * size.X / 2f, inputvector.Z * size.Y / 2f);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        inputvector = Vector3.Zero;
        var knob = Joystickimage?.rectTransform;
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
    }

    public float Horizontal()
    {
        var pc = PlayerController.Instance;
        if (pc != null)
        {
            // The stored 1 or 0 is the last nonzero direction, so holding the stick brakes once,
            // not on every call.
            if (inputvector.X > 0f && pc.previoushorizontalvalue != 1) { pc.previoushorizontalvalue = 1; Brake(0.1f); }
            else if (inputvector.X < 0f && pc.previoushorizontalvalue != 0) { pc.previoushorizontalvalue = 0; Brake(0.1f); }
        }
        return inputvector.X != 0f ? inputvector.X : Input.GetAxis("Horizontal");
    }

    public float Vertical()
    {
        var pc = PlayerController.Instance;
        if (pc != null)
        {
            if (inputvector.Z > 0f && pc.previousverticalvalue != 1) { pc.previousverticalvalue = 1; Brake(0.15f); }
            else if (inputvector.Z < 0f && pc.previousverticalvalue != 0) { pc.previousverticalvalue = 0; Brake(0.15f); }
        }
        return inputvector.Z != 0f ? inputvector.Z : Input.GetAxis("Vertical");
    }

    /// <summary>A change of stick direction briefly damps the ball's spin.</summary>
    void Brake(float resetAfter)
    {
        var body = PlayerController.Instance?.myRBody;
        if (body != null) body.angularDrag = 10f;
        // Both axes share this timer; cancelling keeps an earlier brake from ending the new one
        // early.
        CancelInvoke(nameof(Resetvalue));
        Invoke(nameof(Resetvalue), resetAfter);
    }

    public void Resetvalue()
    {
        var body = PlayerController.Instance?.myRBody;
        if (body != null) body.angularDrag = 0f;
    }
}
