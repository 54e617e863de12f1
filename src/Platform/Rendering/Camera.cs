using System.Numerics;

namespace Rollcourse.Platform;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>A ray from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective camera looking along its transform's forward (+z) axis; <see cref="fieldOfView"/> is the
/// vertical angle in degrees. The enabled one with the highest depth draws the scene.
/// </summary>
public sealed class Camera : Component
{
    [ContentRange(1, 179)] public float fieldOfView = 60f;
    [ContentRange(0)] public float nearClipPlane = 0.3f;
    [ContentRange(0)] public float farClipPlane = 1000f;
    public float depth;
    public Color backgroundColor = new(0.4f, 0.6f, 0.9f);
    /// <summary>Skybox draws <see cref="RenderSettings.skybox"/> (or the background colour when the scene has none).</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Cameras, this);
    protected internal override void OnDisable() => RenderRegistry.Cameras.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera" (the deepest of them), else the deepest enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? tagged = null, any = null;
            var list = RenderRegistry.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.isActiveAndEnabled) continue;
                if (any == null || c.depth > any.depth) any = c;
                if (c.gameObject.CompareTag("MainCamera") && (tagged == null || c.depth > tagged.depth)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    public static int allCamerasCount => RenderRegistry.Cameras.Count;

    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>Screen point (pixels, origin bottom-left; z = distance in front of the camera) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.width, v.Y * Screen.height, v.Z);
    }

    /// <summary>Viewport point (0..1 across the screen, origin bottom-left; z = distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float z = local.Z;
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X * f / aspect / div;
        float ny = local.Y * f / div;
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, z);
    }

    /// <summary>World point at distance z in front of the camera under a screen point (pixels, bottom-left origin).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = LocalDirection(screen.X, screen.Y);
        var local = dir / dir.Z * screen.Z;
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>Ray from the camera through a screen point (pixels, bottom-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var local = LocalDirection(screen.X, screen.Y);
        var rot = transform.rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = transform.position + Vector3.Transform(local / local.Z * nearClipPlane, rot);
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    Vector3 LocalDirection(float sx, float sy)
    {
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = sx / Math.Max(1, Screen.width) * 2f - 1f;
        float ny = sy / Math.Max(1, Screen.height) * 2f - 1f;
        return new Vector3(nx * t * aspect, ny * t, 1f);
    }
}
