using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>A sound clip by name; the samples come from the app's resources or are synthesised.</summary>
public sealed class AudioClip : Asset
{
    public float length;
}

/// <summary>Plays a clip on its object: music, loops, one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public bool isPlaying { get; private set; }

    public void Play() { isPlaying = true; }
    public void Stop() { isPlaying = false; }
    public void Pause() { isPlaying = false; }
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) { }

    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) { }
}

public static class AudioListener
{
    /// <summary>Global volume 0..1 (the sound switch sets 0 or 1).</summary>
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }
}
