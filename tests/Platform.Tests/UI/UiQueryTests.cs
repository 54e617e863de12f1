/*
 * Covers how UI elements are found, placed on screen and scrolled. Tests build elements through
 * the fixture's El, then ask UiQuery, Canvas or EventSystem about them directly, or run engine
 * frames where a scroll view needs time to react. The scrolling tests share ScrollView, which sets
 * up a 400-unit window over content 1000 units tall. Positions are canvas units from the centre
 * with Y up, while UiQuery answers in pixels from the top left.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.UI;

public sealed class Stub : Component
{
    /// <summary>
    /// Empty because the tests look buttons up by this name and argument and do not click them.
    /// </summary>
    public void Go(int level) { }
}

[Collection("Engine")]
public class UiQueryTests : UiFixture
{
    [Theory]
    [InlineData("plain", true)]
    [InlineData("parent inactive", false)]
    [InlineData("image disabled", false)]
    [InlineData("zero scale parent", false)]
    [InlineData("alpha zero", false)]
    [InlineData("group alpha zero", false)]
    [InlineData("off screen", false)]
    [InlineData("partly off screen", true)]
    [InlineData("scrolled out of its view", false)]
    [InlineData("canvas disabled", false)]
    [InlineData("fill zero", false)]
    public void VisibilityRules(string setup, bool visible)
    {
        // The parent is smaller than its children and has no image; the plain case shows that
        // neither hides the element. Each other row changes one thing in this chain of parent,
        // masked view and element.
        var parent = El("Parent", CanvasRoot, 0, 0, 10, 10, image: false);
        var view = El("View", parent, 0, 0, 400, 400);
        view.AddComponent<RectMask2D>();
        var e = El("Element", view, 0, 0, 200, 100);
        var img = e.GetComponent<Image>()!;
        switch (setup)
        {
            case "parent inactive": parent.SetActive(false); break;
            case "image disabled": img.enabled = false; break;
            case "zero scale parent": parent.transform.localScale = new Vector3(0, 1, 1); break;
            case "alpha zero": img.color = new Color(1, 1, 1, 0); break;
            case "group alpha zero": parent.AddComponent<CanvasGroup>().alpha = 0f; break;
            // The mask is switched off so that only the screen edge decides. At x 1200 the element
            // spans 1100 to 1300, past the canvas edge at 960.
            case "off screen": view.GetComponent<RectMask2D>()!.enabled = false; e.transform.localPosition = new Vector3(1200, 0, 0); break;
            // Spans 900 to 1100, so 60 units are still on screen.
            case "partly off screen": view.GetComponent<RectMask2D>()!.enabled = false; e.transform.localPosition = new Vector3(1000, 0, 0); break;
            // The element spans y 250 to 350 while the view ends at 200. It is still on screen, so
            // only the mask hides it.
            case "scrolled out of its view": e.transform.localPosition = new Vector3(0, 300, 0); break;
            case "canvas disabled": CanvasRoot.GetComponent<Canvas>()!.enabled = false; break;
            case "fill zero": img.fillAmount = 0f; break;
        }
        Assert.Equal(visible, UiQuery.IsVisible(e));
        // A hidden element must give no centre either, or a script could tap something the player
        // cannot see.
        Assert.Equal(visible, UiQuery.TryGetScreenCenter(e, out _));
    }

    [Fact]
    public void ScreenCenterIsTopLeftPixelsOfTheVisiblePart()
    {
        var e = El("E", CanvasRoot, 300, 200, 200, 100);
        Assert.True(UiQuery.TryGetScreenCenter(e, out var p));
        Assert.Equal(new Vector2(960 + 300, 540 - 200), p);

        // Cut by the right edge of the screen: the centre of what is left (x 800..960 of 800..1000).
        e.transform.localPosition = new Vector3(900, 0, 0);
        Assert.True(UiQuery.TryGetScreenCenter(e, out p));
        // 880 is the middle of 800 and 960; the uncut centre would be 900.
        Assert.Equal(960 + 880, p.X, 2);
    }

    [Theory]
    [InlineData(1000, 800)]   // taller than 16:9: bars above and below
    [InlineData(2560, 1080)]  // wider: bars left and right
    public void CanvasMapsToScreenWithUniformScaleAndBars(int w, int h)
    {
        Screen.SetSize(w, h);
        // The smaller ratio wins so the whole canvas fits. At 1000x800 it is about 0.52, which
        // leaves bars of 118.75 pixels above and below; at 2560x1080 it is 1, with 320 pixels on
        // either side.
        float k = MathF.Min(w / 1920f, h / 1080f);
        Assert.Equal(new Vector2(w / 2f, h / 2f), Canvas.CanvasToScreen(Vector2.Zero));
        var corner = Canvas.CanvasToScreen(new Vector2(960, 540));
        Assert.Equal(w / 2f + 960 * k, corner.X, 3);
        Assert.Equal(h / 2f + 540 * k, corner.Y, 3);
        // Going to canvas units and back must return the same point, so the two conversions have
        // to undo each other.
        var back = Canvas.ScreenToCanvas(new Vector2(123, 456));
        Assert.Equal(new Vector2(123, 456), Canvas.CanvasToScreen(back));

        // Touches land where the element is drawn at that size too.
        var e = El("E", CanvasRoot, -800, 400, 100, 100);
        e.AddComponent<Button>();
        Assert.True(UiQuery.TryGetScreenCenter(e, out var p));
        Assert.Equal(w / 2f - 800 * k, p.X, 2);
        Assert.Equal(h / 2f - 400 * k, p.Y, 2);
        Input.BeginFrame();
        // The centre is already in the host's top-left pixels, so it goes in without TopLeft. The
        // raycast then uses the position as Input reports it.
        Input.SetPointer(p, false);
        Assert.Same(e, EventSystem.RaycastScreen(Input.mousePosition));
    }

    [Fact]
    public void ButtonsAndTextsAreFoundByWhatTheyDoAndShow()
    {
        var handlers = new GameObject("Handlers");
        handlers.AddComponent<Stub>();
        // Builds a button whose binding calls Go with the given argument, plus a child label
        // showing the same number.
        GameObject Make(string name, string arg, float x)
        {
            var go = El(name, CanvasRoot, x, 0, 100, 100);
            go.AddComponent<Button>().onClick.Add(new ButtonBinding(handlers, "Go", arg));
            El("Label", go, 0, 0, 100, 100, image: false).AddComponent<Text>().text = "Level " + arg;
            return go;
        }
        var one = Make("One", "1", -300);
        var two = Make("Two", "2", 0);
        var hidden = Make("Hidden", "2", 300);
        // The third button shares argument "2" and its label text with the second, so only its
        // being hidden can keep it out of the results. Button and label are hidden separately
        // because they are looked up separately.
        hidden.GetComponent<Image>()!.enabled = false;
        hidden.transform.GetChild(0).gameObject.SetActive(false);

        // A null argument matches whatever argument the binding has. The comparison also fixes the
        // order of the results.
        Assert.Equal(new[] { one, two }, UiQuery.ButtonsInvoking("Go", null));
        Assert.Equal(new[] { two }, UiQuery.ButtonsInvoking("Go", "2"));
        Assert.Empty(UiQuery.ButtonsInvoking("Stop", null));
        Assert.Equal(new[] { two.transform.GetChild(0).gameObject }, UiQuery.ElementsShowingText("Level 2"));
    }

    /// <summary>
    /// With the pivot on the content's top edge, y 200 puts that edge on the top of the view. The
    /// content is 600 units taller than the view, so y runs from 200 at the top to 800 at the end.
    /// </summary>
    static (ScrollRect, GameObject) ScrollView(GameObject canvas, MovementType type)
    {
        var view = El("View", canvas, 0, 0, 400, 400);
        var content = El("Content", view, 0, 200, 400, 1000);
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        var sr = view.AddComponent<ScrollRect>();
        sr.content = content.GetComponent<RectTransform>();
        sr.horizontal = false;
        sr.movementType = type;
        return (sr, content);
    }

    [Theory]
    [InlineData(MovementType.Clamped, -300f, 200f)]     // pulled down past the top: held at the top
    [InlineData(MovementType.Clamped, 900f, 800f)]      // pushed past the end: held at the end
    [InlineData(MovementType.Elastic, -300f, 200f)]     // stretched, then springs back
    [InlineData(MovementType.Elastic, 900f, 800f)]
    [InlineData(MovementType.Unrestricted, 900f, 1100f)]
    public void ScrollingIsHeldInsideTheView(MovementType type, float dragBy, float restY)
    {
        var (sr, content) = ScrollView(CanvasRoot, type);
        // Without inertia the release adds no fling, so the resting place depends on the drag and
        // the movement type alone.
        sr.inertia = false;
        Engine.Frame(1f / 60f);
        Drag(new Vector2(0, -100), new Vector2(0, -100 + dragBy), 10);
        if (type == MovementType.Elastic)
        {
            // Read before the frames below give the content time to spring back.
            float stretched = content.transform.localPosition.Y;
            Assert.True(MathF.Abs(stretched - 200f) < MathF.Abs(dragBy), "elastic drag gives way less than the finger moved");
        }
        // Two seconds of frames let the elastic cases settle. The unrestricted case has no limit
        // to return to and stays at 200 + 900 = 1100.
        for (int i = 0; i < 120; i++) Engine.Frame(1f / 60f);
        Assert.Equal(restY, content.transform.localPosition.Y, 1);
    }

    [Fact]
    public void NormalizedPositionAndScrollbarFollowEachOther()
    {
        var (sr, content) = ScrollView(CanvasRoot, MovementType.Clamped);
        var bar = El("Bar", CanvasRoot, 220, 0, 20, 400).AddComponent<Scrollbar>();
        bar.direction = ScrollbarDirection.BottomToTop;
        sr.verticalScrollbar = bar;
        Engine.Frame(1f / 60f);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);    // starts at the top
        Assert.Equal(1f, bar.value, 3);
        // The handle covers the visible share of the content: 400 / 1000.
        Assert.Equal(0.4f, bar.size, 3);

        sr.verticalNormalizedPosition = 0f;                      // the bottom
        // The content moves as soon as the position is set; the bar is checked after the next
        // frame.
        Assert.Equal(800f, content.transform.localPosition.Y, 1);
        Engine.Frame(1f / 60f);
        Assert.Equal(0f, bar.value, 3);

        bar.value = 0.5f;                                        // a tween or a drag on the bar
        Engine.Frame(1f / 60f);
        // Halfway through the 600-unit range: 800 - 0.5 * 600 = 500.
        Assert.Equal(500f, content.transform.localPosition.Y, 1);

        sr.velocity = new Vector2(0, 5000);                      // a fling runs out at the end and stops
        sr.inertia = true;
        // Only 300 units are left and one frame at this speed covers about 83, so the end is
        // reached well within the 60 frames.
        for (int i = 0; i < 60; i++) Engine.Frame(1f / 60f);
        Assert.Equal(800f, content.transform.localPosition.Y, 1);
        Assert.Equal(Vector2.Zero, sr.velocity);
    }
}
