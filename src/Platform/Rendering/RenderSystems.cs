namespace Rollcourse.Platform;

/// <summary>Per-frame work of the rendering model: animation players and particle systems, in game time.</summary>
internal static class RenderSystems
{
    public static void Update(float dt)
    {
        var anims = RenderRegistry.Animations;
        for (int i = 0; i < anims.Count; i++)
        {
            var a = anims[i];
            if (a.isActiveAndEnabled) a.Simulate(dt);
        }
        var ps = RenderRegistry.Particles;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (p.isActiveAndEnabled) p.Simulate(dt);
        }
    }

    [ResetStatics]
    internal static void Reset() => RenderRegistry.Reset();
}
