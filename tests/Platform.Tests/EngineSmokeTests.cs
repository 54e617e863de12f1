/*
 * Checks that Euler angles survive the trip through a rotation: Y must return as 200, not as the
 * equal angle -160.
 */
using Rollcourse.Platform;

namespace Rollcourse.Platform.Tests;

public class EngineSmokeTests
{
    [Fact]
    public void EulerRoundTrip()
    {
        var e = new System.Numerics.Vector3(30, 200, 10);
        var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
        Assert.Equal(30, back.X, 3);
        Assert.Equal(200, back.Y, 3);
        Assert.Equal(10, back.Z, 3);
    }
}
