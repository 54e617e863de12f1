/*
 * Checks that an element with ScreenFill grows to cover the window when its shape differs from the
 * 1920 by 1080 canvas.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.UI;

[Collection("Engine")]
public class ScreenFillTests : UiFixture
{
    [Theory]
    [InlineData(1920, 1080, 1920f, 1080f)]
    [InlineData(1600, 1200, 1920f, 1440f)]    // 4:3: taller than the canvas
    [InlineData(2560, 1080, 2560f, 1080f)]    // 21:9: wider
    [InlineData(960, 540, 1920f, 1080f)]      // smaller, same shape
    public void A_backdrop_covers_the_whole_window(int w, int h, float width, float height)
    {
        // The smaller ratio sets the scale: 1600/1920 is 0.833, and 1200/0.833 gives 1440 canvas
        // units of height.
        Screen.SetSize(w, h);
        var dim = El("Dim", CanvasRoot, 0, 0, 1920, 1080);
        dim.AddComponent<ScreenFill>();
        Engine.Frame(1f / 60f);
        var size = dim.GetComponent<RectTransform>()!.size;
        Assert.Equal(width, size.X, 1);
        Assert.Equal(height, size.Y, 1);
    }
}
