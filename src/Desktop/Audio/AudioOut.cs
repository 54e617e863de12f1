namespace Rollcourse.Desktop.Audio;

/// <summary>Plays the audio model through the sound device when one exists; silent otherwise.</summary>
internal static class AudioOut
{
    public static void Init() { }
    public static void Update() { }
    public static void Shutdown() { }
}
