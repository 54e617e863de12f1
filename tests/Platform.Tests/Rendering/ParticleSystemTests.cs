/*
 * Runs particle systems through engine frames of 0.02 s and compares particle counts, positions
 * and sizes with values worked out from the settings. Make configures a system inside an engine
 * batch and switches variation off, so that counts and lifetimes can be predicted exactly. Run
 * advances the shared engine, and with it the systems a test has made.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Rendering;

[Collection("Engine")]
public class ParticleSystemTests
{
    public ParticleSystemTests() => Engine.ResetAll();

    static ParticleSystem Make(Action<ParticleSystem> setup, string name = "fx")
    {
        var go = new GameObject(name);
        Engine.BeginBatch();
        var ps = go.AddComponent<ParticleSystem>();
        // Set before setup runs, so that a test can turn variation on again, as the seed test
        // does.
        ps.variation = 0f;
        setup(ps);
        Engine.EndBatch();
        return ps;
    }

    static void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) Engine.Frame(0.02f);
    }

    [Fact]
    public void BurstAndRateEmitAndParticlesDieAfterTheirLifetime()
    {
        var ps = Make(p => { p.burstCount = 12; p.emissionRate = 50f; p.startLifetime = 0.5f; p.looping = false; p.duration = 0.2f; });
        Engine.Frame(0.02f);
        Assert.Equal(12 + 1, ps.particleCount);     // the burst plus one at 50 per second
        Run(0.18f);
        Assert.Equal(12 + 10, ps.particleCount);    // 0.2 s of emission, then none
        Run(0.4f);
        // At 0.6 s the burst has outlived its 0.5 s, but particles emitted near 0.2 s last until
        // about 0.7 s.
        Assert.True(ps.isPlaying);                  // the last ones still live
        Run(0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void LoopingRepeatsTheBurstEachCycleAndMaxParticlesCaps()
    {
        var ps = Make(p => { p.burstCount = 5; p.emissionRate = 0f; p.duration = 0.5f; p.startLifetime = 10f; p.maxParticles = 12; });
        Run(0.02f);
        Assert.Equal(5, ps.particleCount);
        Run(0.5f);
        Assert.Equal(10, ps.particleCount);
        // A third burst would make 15, but the cap of 12 leaves room for two. The 10 s lifetime
        // keeps deaths out of the count.
        Run(0.5f);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void StopEndsEmissionWhileEmitAddsAtOnceAndGravityPulls()
    {
        var ps = Make(p => { p.playOnAwake = false; p.emissionRate = 100f; p.startSpeed = 0f; p.gravityModifier = 1f; p.startLifetime = 5f; });
        Run(0.2f);
        Assert.Equal(0, ps.particleCount);
        ps.Emit(3);
        Assert.Equal(3, ps.particleCount);
        // Start speed is zero, so gravity alone moves the particles; half a second of fall at 9.81
        // m/s² is about 1.2 m.
        Run(0.5f);
        ps.GetParticle(0, out var pos, out _, out _);
        Assert.True(pos.Y < -1f, $"fell to {pos.Y}");

        ps.Play();
        Run(0.1f);
        ps.Stop();
        // With a 5 s lifetime nothing dies during the next 0.2 s, so an unchanged count means that
        // nothing was emitted either.
        int n = ps.particleCount;
        Run(0.2f);
        Assert.Equal(n, ps.particleCount);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        // Variation is on here, since without it the particles could match whatever the seed.
        ParticleSystem Seeded(string name) => Make(p => { p.randomSeed = 42; p.burstCount = 20; p.variation = 0.5f; p.shape = ParticleShape.Cone; }, name);
        var a = Seeded("a");
        var b = Seeded("b");
        Run(0.3f);
        Assert.Equal(a.particleCount, b.particleCount);
        for (int i = 0; i < a.particleCount; i++)
        {
            a.GetParticle(i, out var pa, out var sa, out _);
            b.GetParticle(i, out var pb, out var sb, out _);
            Assert.Equal(pa, pb);
            Assert.Equal(sa, sb);
        }
    }
}
