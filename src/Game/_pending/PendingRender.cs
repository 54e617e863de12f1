// TEMPORARY: stand-ins for the rendering model until the render branch is merged.
using System.Numerics;

namespace Rollcourse.Platform;

public sealed class Material : Asset
{
    public Color color = Color.white;
}

public class Renderer : Component
{
    public Material? material;
}

public sealed class MeshRenderer : Renderer { }

public static class RenderSettings
{
    public static Material? skybox { get; set; }
}
