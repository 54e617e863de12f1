/*
 * Checks decorative movers and the memory use of running hazards. The first two tests set up one
 * component, advance the simulated clock and compare its angle or texture offset with values
 * worked out by hand. The last runs several hazards together and measures what their frames
 * allocate once they have settled.
 */
using System.Numerics;
using Rollcourse.Platform;
using static Rollcourse.Game.Tests.Hazards.HazardSim;

namespace Rollcourse.Game.Tests.Hazards;

[Collection("Engine")]
public class DecorTests
{
    public DecorTests() => Engine.ResetAll();

    [Fact]
    public void A_pendulum_jumps_to_its_low_end_and_swings_about_its_placed_angle()
    {
        var go = Obj("Pendulum");
        go.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        var r = go.AddComponent<RotateObject>();
        r.r_type = Typee.Pendulum;
        r.pendulum_dist = 10f;
        r.speed = 50f; // ignored in this mode
        Engine.Frame(Dt);
        // Placed at 30 with a distance of 10, it swings between 20 and 40. The first frame already
        // puts it near 20, it reaches 40 at 1 s and is back at 20 at 2 s.
        Assert.InRange(go.transform.localEulerAngles.Z, 19.9f, 20.5f);
        Assert.Equal(40f, ClosestOver(() => go.transform.localEulerAngles.Z, 40f, 0.9f, 1.1f), 1);
        Assert.Equal(20f, ClosestOver(() => go.transform.localEulerAngles.Z, 20f, 1.9f, 2.1f), 1);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 0f)] // beyond the renderer's single material: counts on, scrolls nothing
    public void Material_mover_scrolls_its_one_material_only(int index, float expectedU)
    {
        var go = Obj("Belt");
        var mat = new Material();
        go.AddComponent<MeshRenderer>().material = mat;
        var m = go.AddComponent<MaterialMover>();
        // With index 3 the offset still counts up to 1, but the material stays at 0 and no error
        // is logged.
        m.materialIndex = index;
        RunTo(1f);
        Assert.Equal(expectedU, mat.GetTextureOffset("_MainTex").X, 1);
        Assert.Equal(1f, m.uvOffset.X, 1);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Running_hazards_allocate_nothing_per_frame()
    {
        var rocks = Obj("Rocks").AddComponent<StepsMovingThread>();
        rocks.Rocks = Row(4, "Rock");
        Obj("Spin").AddComponent<Rotate>();
        Obj("Bob").AddComponent<MoveUpAndDown>();
        var ast = Obj("Ast").AddComponent<AsteroidMovement>();
        ast.astrdsRight.Add(HazardModels.BuildAsteroid(null));
        ast.speed = 0.1f;
        Run(12f); // past the first start delays, pools warmed
        // Five seconds at 60 frames a second are 300 frames, so the divisor must change with Dt or
        // the span.
        long perFrame = AllocationProbe.SteadyBytes(() => Run(5f)) / 300;
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
    }
}
