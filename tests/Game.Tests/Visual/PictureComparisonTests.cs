/*
 * Draws a small menu in code and compares it with altered versions of itself under the default
 * limits of PictureComparison. Screen makes the good picture and, through its parameters, several
 * of the faulty ones; DrawnElsewhere adds the harmless noise that must still pass. The remaining
 * tests cover the PNG round trip, shrinking and contrast, and hold the stored reference pictures
 * to the same size and contrast. Changing a colour or position in Screen shifts the margins that
 * the fault tests depend on.
 */
namespace Rollcourse.Game.Tests.Visual;

/// <summary>
/// The comparison on made-up 320x180 screens: what software GL changes between machines must pass,
/// every kind of fault a reviewer would see must fail.
/// </summary>
public sealed class PictureComparisonTests
{
    static readonly (byte, byte, byte) Orange = (240, 140, 30), Green = (60, 200, 80), Purple = (110, 80, 200), White = (250, 250, 250);

    /// <summary>A menu-like screen: a sky gradient, a ground band, three labelled buttons and a coin.</summary>
    static Picture Screen(int textShift = 0, (byte, byte, byte)? playColour = null, bool withCoin = true, bool withRanking = true)
    {
        var p = new Picture(320, 180);
        for (int y = 0; y < 180; y++) p.Fill(0, y, 320, 1, ((byte)(90 + y / 3), (byte)(150 + y / 4), (byte)(230 - y / 6)));
        p.Fill(0, 120, 320, 60, (70, 110, 60));
        Button(p, 40, 140, Purple, textShift);
        if (withRanking) Button(p, 130, 140, Orange, textShift);
        Button(p, 220, 140, playColour ?? Green, textShift);
        // The coin touches four large cells, but removing it moves just two of them by more than
        // 12 (about 38 and 63), which the allowance of three forgives. It also fills the small
        // cell at 205,60 completely, and that one is off by 180 in blue, so the small cells catch
        // it.
        if (withCoin) p.Fill(203, 57, 8, 8, (250, 215, 40));
        return p;
    }

    /// <summary>
    /// Five letters, eight pixels apart, begin 12 pixels in. Shifted by three, the last one still
    /// ends within the 60-pixel button, so a shift changes the label alone.
    /// </summary>
    static void Button(Picture p, int x, int y, (byte, byte, byte) colour, int textShift)
    {
        p.Fill(x, y, 60, 24, colour);
        // Letters: short white strokes, as small text comes out once shrunk.
        for (int i = 0; i < 5; i++) p.Fill(x + 12 + textShift + i * 8, y + 7, 2, 10, White).Fill(x + 12 + textShift + i * 8, y + 7, 6, 2, White);
    }

    /// <summary>What another GL driver does: every pixel a little off, and edge pixels blended with a neighbour.</summary>
    static Picture DrawnElsewhere(Picture p, int seed)
    {
        // A fixed seed gives the same picture on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var q = p.Copy();
        // Leaves out the outermost pixels so that the neighbour picked below lies inside the
        // picture. Reading from p and writing to q keeps blended pixels from feeding into later
        // ones.
        for (int y = 1; y < p.Height - 1; y++)
            for (int x = 1; x < p.Width - 1; x++)
            {
                var c = p[x, y];
                var n = p[x + rng.Next(-1, 2), y + rng.Next(-1, 2)];
                // About half of the pixels that differ from their neighbour move towards it, by up
                // to 60 %. With t at 0.5, a channel going from 100 to 200 becomes 150, plus or
                // minus 4.
                double t = c != n && rng.NextDouble() < 0.5 ? rng.NextDouble() * 0.6 : 0;
                byte Mix(byte a, byte b) => (byte)Math.Clamp(a + (b - a) * t + rng.Next(-4, 5), 0, 255);
                q[x, y] = (Mix(c.R, n.R), Mix(c.G, n.G), Mix(c.B, n.B));
            }
        return q;
    }

    /// <summary>
    /// Functions, so a picture is built when its test asks for it. The faults lean on different
    /// limits: the tint moves no cell by more than 20, which the small-cell limit of 36 lets
    /// through, but it puts far more than three large cells over 12.
    /// </summary>
    static readonly Dictionary<string, Func<Picture>> Faults = new()
    {
        ["a black frame"] = () => new Picture(320, 180),
        ["a frame of the screen's average colour"] = () => new Picture(320, 180).Fill(0, 0, 320, 180, (120, 150, 170)),
        ["the play button in another colour"] = () => Screen(playColour: (60, 120, 220)),
        ["the play button a little darker"] = () => Screen(playColour: (40, 160, 60)),
        ["a button missing"] = () => Screen(withRanking: false),
        ["the coin missing"] = () => Screen(withCoin: false),
        ["the labels three pixels to the right"] = () => Screen(textShift: 3),
        ["the whole screen tinted"] = () => { var p = Screen(); for (int i = 0; i < p.Rgb.Length; i += 3) p.Rgb[i] = (byte)Math.Min(255, p.Rgb[i] + 20); return p; },
        ["the screen four pixels lower"] = () => { var s = Screen(); var p = s.Copy(); for (int y = 4; y < 180; y++) for (int x = 0; x < 320; x++) p[x, y] = s[x, y - 4]; return p; },
    };

    /// <summary>
    /// Passes the names alone; the test looks up the function, and the name tells which fault
    /// slipped through.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void AVisibleFaultFails(string fault)
    {
        var result = new PictureComparison().Compare(Screen(), Faults[fault]());
        Assert.False(result.Matches, $"{fault} passed: {result.Summary}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheSameScreenDrawnByAnotherDriverPasses(int seed)
    {
        var reference = Screen();
        var result = new PictureComparison().Compare(reference, DrawnElsewhere(reference, seed));
        Assert.True(result.Matches, result.Summary);
        // The faults are told apart from this noise with room to spare, not by a hair.
        var c = new PictureComparison();
        // With the defaults this means below 6 for large cells and below 18 for small ones.
        // Loosening the limits in PictureComparison also loosens this check.
        Assert.True(result.WorstDifference < c.CellTolerance / 2 && result.WorstFineDifference < c.FineLimit / 2, result.Summary);
    }

    [Fact]
    public void AnotherSizeFails()
    {
        var result = new PictureComparison().Compare(Screen(), Screen().Downscale(160, 90));
        Assert.False(result.Matches);
        Assert.Contains("size 160x90, the reference is 320x180", result.Summary);
    }

    [Fact]
    public void AFlatFrameHasNoContrast()
    {
        var c = new PictureComparison();
        // A flat frame has a spread of practically 0, while the menu must exceed 10, the same bar
        // the stored references have to clear below.
        Assert.True(c.Contrast(new Picture(320, 180).Fill(0, 0, 320, 180, (40, 40, 60))) < 1);
        Assert.True(c.Contrast(Screen()) > 10);
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixel()
    {
        // The noisy picture is used because its uneven rows give the filters and the wrap-around
        // at 256 something to do, unlike flat areas.
        var picture = DrawnElsewhere(Screen(), 7);
        var path = Path.Combine(Path.GetTempPath(), $"rollcourse-picture-{Guid.NewGuid():N}.png");
        try
        {
            picture.Save(path);
            var back = Picture.Load(path);
            Assert.Equal((picture.Width, picture.Height), (back.Width, back.Height));
            Assert.Equal(picture.Rgb, back.Rgb);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void DownscaleAveragesBlocks()
    {
        // The left block holds one pixel with red 200 and one with green 100, so over four pixels
        // the means are 50 and 25. The right block is uniform and must come out unchanged.
        var p = new Picture(4, 2).Fill(0, 0, 1, 1, (200, 0, 0)).Fill(1, 1, 1, 1, (0, 100, 0)).Fill(2, 0, 2, 2, (10, 20, 30));
        var half = p.Downscale(2, 1);
        Assert.Equal(((byte)50, (byte)25, (byte)0), half[0, 0]);
        Assert.Equal(((byte)10, (byte)20, (byte)30), half[1, 0]);
        // Refused because 4 is not a multiple of 3.
        Assert.Throws<ArgumentException>(() => p.Downscale(3, 1));
    }

    // Without a display the screenshots are skipped, but the pictures they are held to can still be checked.
    [Theory]
    [MemberData(nameof(ReferencePictureTests.Pictures), MemberType = typeof(ReferencePictureTests))]
    public void EveryReferenceIsAPictureWithContent(string name, string shotArguments, string script)
    {
        // The data rows are shared with ReferencePictureTests and carry three values, so the
        // method has to accept them all although it needs the name alone.
        _ = (shotArguments, script);
        var picture = Picture.Load(Path.Combine(ReferencePictureTests.ReferenceFolder(), name + ".png"));
        Assert.Equal((320, 180), (picture.Width, picture.Height));
        Assert.True(new PictureComparison().Contrast(picture) > 10, $"{name} is nearly flat");
    }
}
