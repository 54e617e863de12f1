namespace Rollcourse.Platform;

/// <summary>
/// Keeps a full-screen element (a dimmed backdrop, a loading picture) as large as the window however its
/// shape differs from the canvas's 16:9: the canvas is scaled to fit, so a wider or taller window shows canvas
/// space beyond 1920x1080 that a fixed-size backdrop would leave bare. The element is assumed to sit at the
/// middle of the screen.
/// </summary>
public sealed class ScreenFill : Component
{
    protected internal override void Awake() => Fit();
    protected internal override void LateUpdate() => Fit();

    void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float scale = Canvas.scaleFactor;
        if (!(scale > 0f)) return;
        var size = new System.Numerics.Vector2(Screen.width / scale, Screen.height / scale);
        // Never smaller than the canvas itself, so the layout the scene was made for is always covered.
        size = System.Numerics.Vector2.Max(size, new System.Numerics.Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));
        if (rt.size != size) rt.size = size;
    }
}
