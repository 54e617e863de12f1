/*
 * Checks which camera Camera.main picks and how points map between world space and screen pixels.
 * The constructor resets the engine and then sets a 1920 x 1080 screen, on which the expected
 * pixel values rest. Cam puts a camera on a new object with a given depth and tag, and the
 * selection tests then disable cameras or hide their objects to see where the choice falls next.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Rendering;

[Collection("Engine")]
public class CameraTests
{
    public CameraTests()
    {
        Engine.ResetAll();
        Screen.SetSize(1920, 1080);
    }

    static Camera Cam(string name, float depth, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    [Fact]
    public void MainPrefersTaggedCameraOverDeeperOnes()
    {
        Cam("deep", 5);
        var tagged = Cam("tagged", -1, "MainCamera");
        Assert.Same(tagged, Camera.main);

        tagged.enabled = false;
        Assert.Equal("deep", Camera.main!.name);
    }

    [Fact]
    public void MainSkipsDisabledAndHiddenCamerasAndPicksTheDeepest()
    {
        var a = Cam("a", 1);
        var b = Cam("b", 3);
        var hiddenTagged = Cam("hidden", 0, "MainCamera");
        hiddenTagged.gameObject.SetActive(false);
        // The hidden camera has the tag, but its object is inactive, so depth decides: 3 beats 1.
        Assert.Same(b, Camera.main);

        b.gameObject.SetActive(false);
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Null(Camera.main);
    }

    // Camera at the origin, 90 degree vertical view, 16:9 screen: the frustum edge at distance z is z
    // up and z*16/9 across.
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 960f, 540f, 10f)]
    [InlineData(0f, 160f / 9f, 0f, 10f, 1920f, 540f, 10f)]      // right edge
    [InlineData(0f, 0f, -10f, 10f, 960f, 0f, 10f)]              // bottom edge
    [InlineData(90f, 10f, 0f, 0f, 960f, 540f, 10f)]             // yawed to look along +x
    [InlineData(90f, 10f, 0f, -10f, 1500f, 540f, 10f)]          // ... so -z is to its right
    [InlineData(0f, 0f, 0f, -5f, 960f, 540f, -5f)]              // behind: negative depth
    public void WorldToScreenPointProjectsAlongForward(float yaw, float x, float y, float z, float sx, float sy, float sz)
    {
        var cam = Cam("cam", 0);
        cam.fieldOfView = 90f;
        cam.transform.eulerAngles = new Vector3(0, yaw, 0);
        // Screen y grows upwards from 0 at the bottom, and Z is the distance along the view
        // direction. In the 1500 row the point lies 10 to the side at distance 10: 10 / (10 *
        // 16/9) = 0.5625 of the half width, and 960 + 0.5625 * 960 = 1500.
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);
        Assert.Equal(sz, p.Z, 3);
    }

    [Fact]
    public void ScreenPointToRayPassesThroughTheProjectedPoint()
    {
        var cam = Cam("cam", 0);
        cam.transform.position = new Vector3(2, 5, -8);
        cam.transform.eulerAngles = new Vector3(25, 40, 0);
        var world = new Vector3(4, 1, 3);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);
        var toPoint = world - ray.origin;
        // The dot product is a distance along the ray only if the direction has unit length, so
        // the GetPoint check relies on that too. A positive value means the ray runs towards the
        // point.
        var along = Vector3.Dot(toPoint, ray.direction);
        Assert.True(along > 0);
        Assert.True((ray.GetPoint(along) - world).Length() < 1e-3f);
        // The way back to a world point needs the depth that WorldToScreenPoint left in Z, so the
        // whole vector is passed on.
        Assert.True((cam.ScreenToWorldPoint(screen) - world).Length() < 1e-3f);
    }
}
