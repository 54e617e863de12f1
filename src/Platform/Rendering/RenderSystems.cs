namespace Rollcourse.Platform;

/// <summary>Per-frame work of the rendering model: animation players and particle systems.</summary>
internal static class RenderSystems
{
    public static void Update(float dt) { }

    [ResetStatics]
    internal static void Reset() { }
}
