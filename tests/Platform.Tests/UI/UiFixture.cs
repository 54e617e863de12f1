/*
 * Gives UI tests an empty 1920x1080 canvas and a simulated pointer. El builds elements under a
 * parent, while Tap and Drag are made of Pointer calls that run one engine frame apiece. Engine
 * and screen size are process-wide, so both are reset before and after a test.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.UI;

/// <summary>Builds small canvases and drives the pointer the way the host does, in canvas units.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly GameObject CanvasRoot;

    protected UiFixture()
    {
        Engine.ResetAll();
        Screen.SetSize(1920, 1080);
        CanvasRoot = new GameObject("Canvas");
        CanvasRoot.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        Engine.ResetAll();
        Screen.SetSize(1920, 1080);
        GC.SuppressFinalize(this);
    }

    protected static GameObject El(string name, GameObject parent, float x, float y, float w, float h, bool image = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        if (image) go.AddComponent<Image>();
        return go;
    }

    /// <summary>Canvas point to the host's pointer coordinates (pixels, origin top-left).</summary>
    protected static Vector2 TopLeft(Vector2 canvas)
    {
        var s = Canvas.CanvasToScreen(canvas);
        // Screen Y grows upward and pointer Y downward: canvas (0, -100) is screen (960, 440) and
        // becomes (960, 640).
        return new Vector2(s.X, Screen.height - s.Y);
    }

    protected static void Pointer(Vector2 canvas, bool down)
    {
        // The frame's input is opened first, then the pointer set, so Engine.Frame sees this
        // state.
        Input.BeginFrame();
        Input.SetPointer(TopLeft(canvas), down);
        Engine.Frame(1f / 60f);
    }

    protected static void Tap(Vector2 canvas)
    {
        Pointer(canvas, true);
        Pointer(canvas, false);
    }

    protected static void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Pointer(from, true);
        // The last step lands exactly on the end point, so the release adds no movement.
        for (int i = 1; i <= steps; i++) Pointer(Vector2.Lerp(from, to, (float)i / steps), true);
        Pointer(to, false);
    }
}
