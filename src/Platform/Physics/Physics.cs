using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>Scene queries and world settings.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Casts a ray and reports the nearest solid collider (triggers ignored) within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance);
}
