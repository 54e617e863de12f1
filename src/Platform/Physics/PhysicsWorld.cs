namespace Rollcourse.Platform;

internal static class PhysicsWorld
{
    public static void Step(float dt) { }

    [ResetStatics]
    internal static void Reset() { }
}
