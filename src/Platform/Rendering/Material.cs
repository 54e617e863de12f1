using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Surface of a renderer: base colour (alpha below 1 draws it see-through), an optional procedural pattern
/// that mixes <see cref="color"/> with <see cref="color2"/>, tiling and offset, gloss and emission. A sky
/// material uses <see cref="topColor"/>, <see cref="horizonColor"/> and <see cref="bottomColor"/>.
/// Materials are shared by reference: changing one changes every renderer that uses it.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Names of the procedural patterns the window can draw.</summary>
    public static readonly string[] TextureNames =
    {
        "none", "checker", "stripes", "grid", "noise", "bricks", "wood", "tiles", "marble", "stars", "gradient", "dots", "hexagons",
    };

    public Color color = Color.white;
    /// <summary>Procedural pattern name (see <see cref="TextureNames"/>); "none" draws the plain colour.
    /// On the sky material, "clear" leaves out the soft clouds.</summary>
    public string texture = "none";
    /// <summary>Second colour of the pattern (mortar of the bricks, dark squares of the checker, ...).</summary>
    public Color color2 = new(0.75f, 0.75f, 0.75f);
    /// <summary>Pattern repeats across the mesh's texture coordinates.</summary>
    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset;
    /// <summary>When above 0 the pattern is projected per face in world units (repeats per metre) instead
    /// of stretched over the mesh, so long scaled platforms keep square tiles.</summary>
    public float worldTiling;
    public Color emission = Color.black;
    /// <summary>0 matt .. 1 polished.</summary>
    public float glossiness = 0.35f;

    public Color topColor = new(0.30f, 0.55f, 0.92f);
    public Color horizonColor = new(0.80f, 0.90f, 1.00f);
    public Color bottomColor = new(0.55f, 0.62f, 0.70f);

    // Offsets of properties other than the main texture; rare, so made on first use.
    Dictionary<string, Vector2>? _otherOffsets;

    public Material() { }

    public Material(Material other)
    {
        name = other.name;
        color = other.color;
        texture = other.texture;
        color2 = other.color2;
        textureScale = other.textureScale;
        textureOffset = other.textureOffset;
        worldTiling = other.worldTiling;
        emission = other.emission;
        glossiness = other.glossiness;
        topColor = other.topColor;
        horizonColor = other.horizonColor;
        bottomColor = other.bottomColor;
        if (other._otherOffsets != null) _otherOffsets = new Dictionary<string, Vector2>(other._otherOffsets);
    }

    public Vector2 mainTextureOffset { get => textureOffset; set => textureOffset = value; }
    public Vector2 mainTextureScale { get => textureScale; set => textureScale = value; }

    static bool IsMain(string property) => property is "_MainTex" or "_BaseMap" or "_BaseColorMap";

    /// <summary>Sets the offset of a texture property; "_MainTex" is the pattern that is drawn.</summary>
    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (IsMain(property)) { textureOffset = offset; return; }
        (_otherOffsets ??= new Dictionary<string, Vector2>())[property] = offset;
    }

    public Vector2 GetTextureOffset(string property)
    {
        if (IsMain(property)) return textureOffset;
        return _otherOffsets != null && _otherOffsets.TryGetValue(property, out var v) ? v : Vector2.Zero;
    }

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (IsMain(property)) textureScale = scale;
    }

    public Vector2 GetTextureScale(string property) => IsMain(property) ? textureScale : Vector2.One;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_EmissionColor": emission = value; break;
            case "_Color2": color2 = value; break;
            case "_SkyTint" or "_TopColor": topColor = value; break;
            case "_HorizonColor": horizonColor = value; break;
            case "_GroundColor" or "_BottomColor": bottomColor = value; break;
            default: color = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_EmissionColor" => emission,
        "_Color2" => color2,
        "_SkyTint" or "_TopColor" => topColor,
        "_HorizonColor" => horizonColor,
        "_GroundColor" or "_BottomColor" => bottomColor,
        _ => color,
    };
}
