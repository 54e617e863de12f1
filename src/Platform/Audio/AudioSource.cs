using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Plays a clip on its object: music, loops, one-shots. The source only keeps state; what is audible is the
/// voice list of <see cref="AudioSystem"/>, which the desktop output follows each frame. Playback time runs in
/// real (unscaled) time, so pausing the game by time scale does not stop the music.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    [ContentRange(0)] public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (UI sounds of a pause page).</summary>
    public bool ignoreListenerPause;

    [NonSerialized] internal int VoiceId;
    [NonSerialized] internal bool Paused;
    [NonSerialized] float _pendingTime;

    /// <summary>True while the clip started by <see cref="Play"/> sounds (not while paused; one-shots do not count).</summary>
    public bool isPlaying => VoiceId != 0 && !Paused;

    /// <summary>Position in the playing clip, seconds. Set before Play to start part-way.</summary>
    public float time
    {
        get
        {
            int i = AudioSystem.IndexOf(VoiceId);
            return i < 0 ? _pendingTime : AudioSystem.VoiceAt(i).Time;
        }
        set
        {
            float t = float.IsNaN(value) || value < 0f ? 0f : value;
            int i = AudioSystem.IndexOf(VoiceId);
            if (i < 0) { _pendingTime = t; return; }
            AudioSystem.Seek(i, t);
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning (or from a time set before), replacing what this source played.</summary>
    public void Play()
    {
        if (VoiceId != 0) AudioSystem.Remove(VoiceId);
        VoiceId = 0;
        Paused = false;
        float start = _pendingTime;
        _pendingTime = 0f;
        if (clip == null || Destroyed) return;
        VoiceId = AudioSystem.Start(this, clip, 1f, false, transform.position, start);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        AudioSystem.RemoveSource(this);
        VoiceId = 0;
        Paused = false;
    }

    public void Pause()
    {
        if (VoiceId == 0) return;
        Paused = true;
        AudioSystem.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!Paused) return;
        Paused = false;
        AudioSystem.SetPaused(this, false);
    }

    /// <summary>Plays a clip once over whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || Destroyed) return;
        AudioSystem.Start(this, oneShot, volumeScale, true, transform.position, 0f);
    }

    /// <summary>Plays a clip once at a place in the world, independent of any source.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        AudioSystem.Start(null, clip, volume, true, position, 0f);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
}

public static class AudioListener
{
    static float _volume = 1f;

    /// <summary>Global volume 0..1 (the sound switch sets 0 or 1).</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every voice (except sources that ignore it) where it is, until cleared.</summary>
    public static bool pause { get; set; }

    [ResetStatics]
    internal static void Reset()
    {
        _volume = 1f;
        pause = false;
    }
}
