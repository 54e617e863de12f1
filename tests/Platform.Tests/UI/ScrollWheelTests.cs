/*
 * Checks that the wheel moves a horizontal-only ScrollRect, using simulated turns over and beside
 * the view, and that the content halts at both ends.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.UI;

[Collection("Engine")]
public class ScrollWheelTests : UiFixture
{
    [Fact]
    public void The_wheel_over_a_sideways_list_scrolls_it_and_stops_at_the_ends()
    {
        var view = El("View", CanvasRoot, 0, 0, 1000, 300);
        var content = El("Content", view, -500, 0, 3000, 300);
        // With the pivot on the left edge, X = -500 aligns the content with the view's left side.
        // The far end is 3000 - 1000 = 2000 further, at -2500.
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        var sr = view.AddComponent<ScrollRect>();
        sr.content = content.GetComponent<RectTransform>();
        sr.vertical = false;
        Engine.Frame(1f / 60f);
        float X() => content.transform.localPosition.X;

        void Turn(Vector2 at, float notches)
        {
            Input.BeginFrame();
            Input.SetPointer(TopLeft(at), false);
            Input.SetScroll(new Vector2(0f, notches));
            Engine.Frame(1f / 60f);
        }

        Turn(new Vector2(0, 0), -2f);              // towards the player: on down the list
        Assert.Equal(-500f - 2f * sr.wheelStep, X(), 1);
        Turn(new Vector2(0, 400), -2f);            // beside the list: nothing
        Assert.Equal(-500f - 2f * sr.wheelStep, X(), 1);
        // Twenty notches are more than the distance needs, so the limit decides the final
        // position.
        for (int i = 0; i < 20; i++) Turn(new Vector2(0, 0), -1f);
        Assert.Equal(-2500f, X(), 1);              // the far end is in view, no further
        for (int i = 0; i < 20; i++) Turn(new Vector2(0, 0), 1f);
        Assert.Equal(-500f, X(), 1);
    }
}
