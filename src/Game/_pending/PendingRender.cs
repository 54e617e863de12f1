// TEMPORARY: stand-ins for the rendering model and resources until the render/audio branches are merged.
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

public static class Resources
{
    public static T? Load<T>(string name) where T : Asset => null;
}
