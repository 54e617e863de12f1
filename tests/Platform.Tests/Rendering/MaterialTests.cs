/*
 * Checks on bare Material objects that texture offsets are kept by property name, that certain
 * names also move the main texture, and that a copied material is independent of its source.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("_MainTex", true)]
    [InlineData("_BaseMap", true)]
    [InlineData("_DetailAlbedoMap", false)]
    public void TextureOffsetByPropertyNameMovesTheMainTextureOnlyForItsNames(string property, bool isMain)
    {
        var m = new Material();
        m.SetTextureOffset(property, new Vector2(0.25f, -1.5f));
        Assert.Equal(new Vector2(0.25f, -1.5f), m.GetTextureOffset(property));
        // An offset under any other name is still stored and read back, but leaves the main one at
        // zero.
        Assert.Equal(isMain ? new Vector2(0.25f, -1.5f) : Vector2.Zero, m.mainTextureOffset);
    }

    [Fact]
    public void CopyTakesEveryValueAndThenLivesItsOwnLife()
    {
        var a = new Material { name = "Belt", color = Color.red, texture = "stripes", glossiness = 0.8f };
        a.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        a.SetTextureOffset("_Mask", new Vector2(0, 0.5f));
        var b = new Material(a);
        Assert.Equal(("Belt", "stripes", 0.8f), (b.name, b.texture, b.glossiness));
        Assert.Equal(new Vector2(0, 0.5f), b.GetTextureOffset("_Mask"));

        // Changes both the main offset and a named one, because a copy sharing the storage of
        // named offsets would alter the source here.
        b.SetTextureOffset("_MainTex", new Vector2(0.9f, 0));
        b.SetTextureOffset("_Mask", Vector2.One);
        Assert.Equal(new Vector2(0.5f, 0), a.mainTextureOffset);
        Assert.Equal(new Vector2(0, 0.5f), a.GetTextureOffset("_Mask"));
    }
}
