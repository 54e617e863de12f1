using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// A short message at the bottom of the screen that fades out. Every toast is also logged as
/// "toast: ..."; on a window (<see cref="OnScreen"/>) it is drawn on a canvas above everything else.
/// </summary>
public static class Toast
{
    /// <summary>Set by a host with a window; headless runs only log.</summary>
    public static bool OnScreen;
    public const float Seconds = 2.5f;

    public static void Show(string message)
    {
        Log.Info("toast: " + message);
        if (!OnScreen) return;
        var root = new GameObject("Toast");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var rect = panel.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(Math.Max(360f, 24f * message.Length + 80f), 84f);
        rect.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 140f));
        var bg = panel.AddComponent<Image>();
        bg.color = new Color(0.08f, 0.09f, 0.14f, 0.85f);
        bg.raycastTarget = false;
        var label = new GameObject("Text");
        label.transform.SetParent(panel.transform, false);
        var lrect = label.AddComponent<RectTransform>();
        lrect.sizeDelta = rect.sizeDelta;
        var text = label.AddComponent<Text>();
        text.text = message;
        text.fontSize = 36;
        text.raycastTarget = false;
        var view = root.AddComponent<ToastView>();
        view.Background = bg;
        view.Label = text;
        Tween.ValueTo(root, new TweenArgs { From = 1f, To = 0f, Duration = 0.6f, Delay = Seconds - 0.6f, Ease = Ease.Linear, OnUpdate = nameof(ToastView.Fade), IgnoreTimeScale = true });
        GameObject.Destroy(root, Seconds);
    }
}

/// <summary>Fades a toast's panel and text together.</summary>
public class ToastView : Component
{
    public Image? Background;
    public Text? Label;

    public void Fade(float value)
    {
        if (Background != null) Background.color = Background.color.WithAlpha(0.85f * value);
        if (Label != null) Label.color = Label.color.WithAlpha(value);
    }
}
