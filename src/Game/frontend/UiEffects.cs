/*
 * Animates UI elements by handing tweens to the platform's engine: fades, swings, pulses, a popup
 * that opens and closes by width, and configurable entrances. The fades in AlphaScript and
 * MoveUIBase start at the graphic's current alpha and pass their step and completion methods by
 * name; those methods write through UiFade. MoveUIBase depends on order: its Awake stores the
 * resting coordinate in _val and shifts the element away, and the slides in CallStart, Call,
 * Reverse and MoveOut are computed from that value.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>Fades the opacity of the UI image (or UI text) on its object.</summary>
public class AlphaScript : Component
{
    /// <summary>
    /// Holds the instance whose Awake ran last, until Reset clears it.
    /// </summary>
    public static AlphaScript? myScript;

    public bool IsText;
    public Color _textColor = Color.white;
    public float AlphaValue;
    public float TimeInSec;
    public float Delay;
    public bool IsOnStart;
    /// <summary>
    /// Applies to image fades only: the object is deactivated once the fade completes.
    /// </summary>
    public bool IsNeedImageFalse;
    public float IsFrom;

    protected override void Awake() => myScript = this;

    protected override void Start()
    {
        if (IsOnStart) AlphFade();
    }

    /// <summary>
    /// Looked up on each use, so a change of IsText takes effect at the next fade.
    /// </summary>
    Graphic? Target => IsText ? GetComponent<Text>() : GetComponent<Image>();

    public void AlphFade()
    {
        var g = Target;
        // With no graphic on the object the tween still runs, starting from 0, and its updates
        // change nothing because SetAlpha ignores null.
        float from = g?.color.a ?? 0f;
        Tween.ValueTo(gameObject, new TweenArgs
        {
            From = from, To = AlphaValue, Duration = TimeInSec, Delay = Delay, Ease = Ease.Linear,
            OnUpdate = IsText ? nameof(TextFade) : nameof(SpriteFade),
            OnComplete = IsText ? nameof(OnTextFadeComplete) : nameof(OnSpriteFadeComplete),
        });
    }

    public void TextFade(float value) => UiFade.SetAlpha(GetComponent<Text>(), value);
    public void SpriteFade(float value) => UiFade.SetAlpha(GetComponent<Image>(), value);
    /// <summary>
    /// Sets the exact end value, whatever the last update step delivered.
    /// </summary>
    public void OnTextFadeComplete() => UiFade.SetAlpha(GetComponent<Text>(), AlphaValue);

    public void OnSpriteFadeComplete()
    {
        if (IsNeedImageFalse) gameObject.SetActive(false);
        UiFade.SetAlpha(GetComponent<Image>(), AlphaValue);
    }

    [ResetStatics]
    internal static void Reset() => myScript = null;
}

internal static class UiFade
{
    /// <summary>
    /// Replaces the alpha and keeps the rest of the colour; a null graphic is ignored, so callers
    /// can pass a GetComponent result unchecked.
    /// </summary>
    public static void SetAlpha(Graphic? g, float alpha)
    {
        if (g != null) g.color = g.color.WithAlpha(alpha);
    }
}

/// <summary>Keeps an element swinging (rotation) or pulsing (scale). The same request each frame is dropped
/// by the tween engine while the first one runs, so the element shows one continuous motion.</summary>
public class ScaleEffect : Component
{
    public bool Is_Rotate;
    public bool Is_Scale;
    /// <summary>
    /// Target scale of the pulse, the same on all three axes.
    /// </summary>
    public float _val;
    public float _time;

    protected override void Update()
    {
        // Rotation wins when both flags are set; the pulse then never starts.
        if (Is_Rotate)
            Tween.RotateTo(gameObject, new TweenArgs { Y = 60f, Duration = 2f, Ease = Ease.Linear, Loop = LoopMode.PingPong });
        else if (Is_Scale)
            Tween.ScaleTo(gameObject, new TweenArgs(new Vector3(_val)) { Duration = _time, Ease = Ease.EaseOutSine, Loop = LoopMode.PingPong });
    }
}

/// <summary>Opens and closes the popup of the social follow buttons.</summary>
public class TweenFreeCashButtons : Component
{
    public GameObject? SociolBtns_Popup;

    public void _FreeBtn_Pressed()
    {
        if (SociolBtns_Popup == null) return;
        // Activated before the tween so the popup is visible while it widens; after Close_Popup it
        // grows from zero width.
        SociolBtns_Popup.SetActive(true);
        Tween.ScaleTo(SociolBtns_Popup, new TweenArgs { X = 1f, Duration = 0.2f, Ease = Ease.Linear });
    }

    /// <summary>The popup stays active, flattened to zero width.</summary>
    public void Close_Popup()
    {
        if (SociolBtns_Popup == null) return;
        Tween.ScaleTo(SociolBtns_Popup, new TweenArgs { X = 0f, Duration = 0.1f, Ease = Ease.Linear });
    }
}

/// <summary>
/// A configurable entrance for a UI element (slide in from a side, pop in, pulse, fade in, move to a
/// point) and an optional way back.
/// </summary>
public class MoveUIBase : Component
{
    public bool xDir;
    public bool yDir;
    public bool left;
    public bool up;
    public bool scale;
    public bool popup;
    public bool directPlay;
    public float distance;
    public float time;
    public float delay;
    public float revdelay;
    public float alphaVal;
    /// <summary>
    /// Meaning depends on the mode: the resting coordinate for a slide along xDir or yDir,
    /// otherwise the scale a popup grows from.
    /// </summary>
    public float _val;
    public Ease effectType;
    public LoopMode loopType;
    /// <summary>
    /// Distance in whole units between the waiting and resting positions; 0 becomes 1 in Awake.
    /// </summary>
    public int addValue;
    public Vector3 _pos;
    public bool alphaFade;
    public bool withReverse;
    public bool moveToPos;
    public bool IsText;
    public Color _textColor = Color.white;

    protected override void Awake()
    {
        // An unset value becomes half a unit below the current scale: at scale 1 the popup grows
        // from 0.5.
        if (_val == 0f) _val = transform.localScale.X - 0.5f;
        if (addValue == 0) addValue = 1;
        if (alphaVal == 0f && alphaFade) alphaVal = 1f;
        if (time == 0f) time = 1f;
        // The resting place must be read before the shift. With X at 3, left set and addValue 2,
        // _val becomes 3 and the element waits at 1 until Call slides it back to 3.
        if (xDir)
        {
            _val = transform.position.X;
            transform.position += new Vector3(left ? -addValue : addValue, 0f, 0f);
        }
        if (yDir)
        {
            _val = transform.position.Y;
            transform.position += new Vector3(0f, up ? addValue : -addValue, 0f);
        }
        if (directPlay) CallStart();
        var text = GetComponent<Text>();
        var image = GetComponent<Image>();
        // Only text is made transparent here; an image keeps its alpha, and its colour is copied
        // to _textColor.
        if (IsText && alphaFade && text != null) text.color = _textColor.WithAlpha(0f);
        else if (image != null) _textColor = image.color;
    }

    Graphic? FadeTarget => IsText ? GetComponent<Text>() : GetComponent<Image>();

    public void CallStart()
    {
        if (popup)
            Tween.ScaleFrom(gameObject, new TweenArgs { X = _val, Y = _val, Duration = time, Delay = delay, Loop = loopType, Ease = effectType });
        if (scale)
            Tween.ScaleAdd(gameObject, new TweenArgs { X = -0.5f, Y = -0.5f, Duration = time, Delay = delay, Loop = loopType, Ease = effectType });
        if (alphaFade)
        {
            // The fade lasts 0.1 s less than time, so 0.9 s for the default of 1.
            float from = FadeTarget?.color.a ?? 0f;
            Tween.ValueTo(gameObject, new TweenArgs
            {
                From = from, To = alphaVal, Duration = time - 0.1f, Delay = delay, Ease = effectType,
                OnUpdate = IsText ? nameof(TextFade) : nameof(SpriteFade),
                OnComplete = IsText ? nameof(OnTextFadeComplete) : nameof(OnSpriteFadeComplete),
            });
        }
        if (moveToPos)
            Tween.MoveTo(gameObject, new TweenArgs(_pos) { Duration = time, Delay = delay, Loop = loopType, Ease = effectType });
        // With alphaFade set the slide is not started here; it takes a separate Call.
        if (!alphaFade) Call();
    }

    public void Call()
    {
        if (xDir) Tween.MoveTo(gameObject, new TweenArgs { X = _val, Duration = time, Delay = delay, Loop = loopType, Ease = effectType });
        if (yDir) Tween.MoveTo(gameObject, new TweenArgs { Y = _val, Duration = time, Delay = delay, Loop = loopType, Ease = effectType });
    }

    public void CallWithReverse()
    {
        Call();
        // The way back is requested time + 1 seconds after this call, 2 s when time is 1; revdelay
        // is then added by the tweens.
        Invoke(nameof(Reverse), time + 1f);
    }

    public void Reverse()
    {
        // Leaves by a fixed single unit, not by addValue: resting at 3 with left set, it goes to
        // 2.
        if (xDir) Tween.MoveTo(gameObject, new TweenArgs { X = left ? _val - 1f : _val + 1f, Duration = time, Delay = revdelay, Loop = loopType, Ease = effectType });
        if (yDir) Tween.MoveTo(gameObject, new TweenArgs { Y = up ? _val + 1f : _val - 1f, Duration = time, Delay = revdelay, Loop = loopType, Ease = effectType });
        if (alphaFade)
        {
            float from = FadeTarget?.color.a ?? 0f;
            Tween.ValueTo(gameObject, new TweenArgs
            {
                From = from, To = 0f, Duration = time, Delay = revdelay, Ease = effectType,
                OnUpdate = IsText ? nameof(TextFade) : nameof(SpriteFade),
                OnComplete = IsText ? nameof(OnTextFadeReverseComplete) : nameof(OnSpriteFadeReverseComplete),
            });
        }
    }

    /// <summary>
    /// Takes the element back to where it waited before <see cref="CallStart"/> (off screen, or faded out):
    /// a page that came in and must go again without its usual way out (a load that failed).
    /// </summary>
    public void MoveOut()
    {
        // Running tweens on the object are stopped first, so an unfinished entrance does not
        // compete with the move out.
        Tween.Stop(gameObject);
        const float seconds = 0.3f;
        // Mirrors the shift made in Awake: resting at 3 with left set and addValue 2, it returns
        // to 1.
        if (xDir) Tween.MoveTo(gameObject, new TweenArgs { X = _val + (left ? -addValue : addValue), Duration = seconds, Ease = Ease.EaseInQuad });
        if (yDir) Tween.MoveTo(gameObject, new TweenArgs { Y = _val + (up ? addValue : -addValue), Duration = seconds, Ease = Ease.EaseInQuad });
        if (alphaFade)
        {
            // The alpha drops to 0 at once, without a tween, while the slide takes its 0.3 s.
            if (IsText) OnTextFadeReverseComplete();
            else OnSpriteFadeReverseComplete();
        }
    }

    public void TextFade(float value) => UiFade.SetAlpha(GetComponent<Text>(), value);
    public void SpriteFade(float value) => UiFade.SetAlpha(GetComponent<Image>(), value);
    public void OnTextFadeComplete() => UiFade.SetAlpha(GetComponent<Text>(), alphaVal);
    public void OnSpriteFadeComplete() => UiFade.SetAlpha(GetComponent<Image>(), alphaVal);
    public void OnTextFadeReverseComplete() => UiFade.SetAlpha(GetComponent<Text>(), 0f);
    public void OnSpriteFadeReverseComplete() => UiFade.SetAlpha(GetComponent<Image>(), 0f);
}
