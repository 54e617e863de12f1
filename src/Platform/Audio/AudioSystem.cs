using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>One sounding clip: a source's clip, one of its one-shots, or a clip played at a point.</summary>
public struct AudioVoice
{
    /// <summary>Unique, never reused within a process; the output keys its playback on it.</summary>
    public int Id;
    public AudioSource? Source;
    public AudioClip Clip;
    /// <summary>One-shot volume scale, or the volume of a clip played at a point.</summary>
    public float Scale;
    /// <summary>Source volume × scale, 0 when muted; the listener volume is applied by the output.</summary>
    public float Volume;
    public float Pitch;
    public bool Loop;
    public bool OneShot;
    /// <summary>Paused by its source.</summary>
    public bool Paused;
    /// <summary>Not advancing this frame: paused by its source or by the listener.</summary>
    public bool Held;
    public Vector3 Position;
    /// <summary>Unscaled time when it started.</summary>
    public float StartedAt;
    /// <summary>Position in the clip, seconds.</summary>
    public float Time;
    /// <summary>Bumped when code moves <see cref="Time"/>, so the output can follow.</summary>
    public int SeekVersion;
    internal int StartFrame;
}

/// <summary>
/// The registry of playing voices. Headless it only keeps time, so a one-shot stops being heard after its
/// length; the desktop output reads the same list each frame and plays it. Fixed capacity, no per-frame
/// allocation.
/// </summary>
public static class AudioSystem
{
    public const int MaxVoices = 48;
    /// <summary>Simultaneous one-shots; a new one replaces the oldest beyond this.</summary>
    public const int MaxOneShots = 16;

    static readonly AudioVoice[] Voices = new AudioVoice[MaxVoices];
    static int _count;
    static int _nextId;

    public static int VoiceCount => _count;
    public static ref readonly AudioVoice VoiceAt(int index) => ref Voices[index];

    /// <summary>The gain the output multiplies every voice by; a listener pause holds voices instead of muting them.</summary>
    public static float ListenerVolume => AudioListener.volume;

    public static int IndexOf(int id)
    {
        if (id == 0) return -1;
        for (int i = 0; i < _count; i++)
            if (Voices[i].Id == id) return i;
        return -1;
    }

    internal static int Start(AudioSource? source, AudioClip clip, float scale, bool oneShot, Vector3 position, float startTime)
    {
        if (clip.length <= 0f) clip.EnsureLoaded();
        if (clip.length <= 0f) return 0;
        if (oneShot)
        {
            int shots = 0, oldest = -1;
            for (int i = 0; i < _count; i++)
            {
                if (!Voices[i].OneShot) continue;
                shots++;
                if (oldest < 0 || Voices[i].StartedAt < Voices[oldest].StartedAt) oldest = i;
            }
            if (shots >= MaxOneShots && oldest >= 0) RemoveAt(oldest);
        }
        if (_count >= MaxVoices)
        {
            // Full of long-running voices: the newest sound is the one to lose.
            Log.Info($"audio: more than {MaxVoices} voices, '{clip.name}' not played");
            return 0;
        }
        ref var v = ref Voices[_count++];
        v = default;
        v.Id = ++_nextId;
        v.Source = source;
        v.Clip = clip;
        v.Scale = float.IsNaN(scale) ? 0f : Math.Max(0f, scale);
        v.OneShot = oneShot;
        v.Position = position;
        v.StartedAt = Platform.Time.unscaledTime;
        v.Time = Math.Min(startTime, clip.length);
        v.StartFrame = Platform.Time.frameCount;
        Refresh(ref v);
        return v.Id;
    }

    internal static void Remove(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) RemoveAt(i);
    }

    internal static void RemoveSource(AudioSource source)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (Voices[i].Source == source) RemoveAt(i);
    }

    internal static void SetPaused(AudioSource source, bool paused)
    {
        for (int i = 0; i < _count; i++)
            if (Voices[i].Source == source) Voices[i].Paused = paused;
    }

    internal static void Seek(int index, float time)
    {
        ref var v = ref Voices[index];
        v.Time = Math.Min(time, v.Clip.length);
        v.SeekVersion++;
    }

    static void RemoveAt(int i)
    {
        var src = Voices[i].Source;
        if (src != null && src.VoiceId == Voices[i].Id)
        {
            src.VoiceId = 0;
            src.Paused = false;
        }
        Voices[i] = Voices[--_count];
        Voices[_count] = default;
    }

    static void Refresh(ref AudioVoice v)
    {
        var s = v.Source;
        if (s == null)
        {
            v.Volume = v.Scale > 1f ? 1f : v.Scale;
            v.Pitch = 1f;
            v.Loop = false;
            v.Held = AudioListener.pause || v.Paused;
            return;
        }
        float vol = s.mute || float.IsNaN(s.volume) ? 0f : Math.Clamp(s.volume, 0f, 1f) * v.Scale;
        v.Volume = vol > 1f ? 1f : vol;
        v.Pitch = float.IsNaN(s.pitch) ? 1f : Math.Clamp(s.pitch, -3f, 3f);
        v.Loop = !v.OneShot && s.loop;
        v.Position = s.gameObject.transform.position;
        v.Held = v.Paused || AudioListener.pause && !s.ignoreListenerPause;
    }

    /// <summary>Per frame: follows source settings (volume fades, mute) and advances voices in real time.</summary>
    internal static void Update(float scaledDt)
    {
        float dt = Platform.Time.unscaledDeltaTime;
        int frame = Platform.Time.frameCount;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var v = ref Voices[i];
            if (v.Source != null && v.Source.IsDestroyed) { RemoveAt(i); continue; }
            Refresh(ref v);
            if (v.Held || v.StartFrame == frame) continue;
            v.Time += dt * Math.Abs(v.Pitch);
            float len = v.Clip.length;
            if (v.Time < len) continue;
            if (v.Loop && len > 0f) v.Time %= len;
            else RemoveAt(i);
        }
    }

    [ResetStatics]
    internal static void Reset()
    {
        Array.Clear(Voices);
        _count = 0;
        // Ids keep rising across resets so an output never mistakes a new voice for an old one.
    }
}
