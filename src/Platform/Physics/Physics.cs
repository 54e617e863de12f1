using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>Scene queries and world settings.</summary>
public static class Physics
{
    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration of every rigid body with useGravity; read at each step.</summary>
    public static Vector3 gravity = DefaultGravity;

    /// <summary>
    /// Casts a ray and reports the nearest solid collider (triggers ignored) closer than <paramref name="maxDistance"/>
    /// (exclusive). The direction need not be normalised; distances are in world units. A collider that contains
    /// the origin is not hit: the ray passes out of it and may hit what lies beyond.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        PhysicsQueries.Raycast(origin, direction, out hit, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        PhysicsQueries.Raycast(origin, direction, out _, maxDistance);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders whose shapes overlap the sphere and
    /// returns their number. Triggers are left out unless <paramref name="includeTriggers"/>.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false) =>
        PhysicsQueries.OverlapSphere(center, radius, results, includeTriggers);

    [ResetStatics]
    internal static void Reset() => gravity = DefaultGravity;
}
