using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>A perspective camera; the enabled one with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public Color backgroundColor = new(0.4f, 0.6f, 0.9f);

    /// <summary>The enabled camera tagged "MainCamera", else the deepest enabled camera.</summary>
    public static Camera? main => null;

    /// <summary>Screen point (pixels, origin bottom-left; z = distance in front of the camera) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => default;
}
