namespace Rollcourse.Platform;

internal static class AudioSystem
{
    public static void Update(float dt) { }
}
