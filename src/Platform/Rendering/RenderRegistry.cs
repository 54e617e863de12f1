namespace Rollcourse.Platform;

/// <summary>
/// Enabled rendering components, kept up to date by their OnEnable/OnDisable so the window and the
/// per-frame systems walk short lists instead of every object.
/// </summary>
internal static class RenderRegistry
{
    public static readonly List<MeshRenderer> Renderers = new();
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Light> Lights = new();
    public static readonly List<ParticleSystem> Particles = new();
    public static readonly List<Animation> Animations = new();

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    [ResetStatics]
    internal static void Reset()
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Particles.Clear();
        Animations.Clear();
    }
}

/// <summary>What the window draws, read-only: the enabled mesh renderers and particle systems.</summary>
public static class Drawables
{
    public static IReadOnlyList<MeshRenderer> Renderers => RenderRegistry.Renderers;
    public static IReadOnlyList<ParticleSystem> Particles => RenderRegistry.Particles;
}
