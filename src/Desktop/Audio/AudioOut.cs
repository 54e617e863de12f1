/*
 * Turns the model's current voices into raylib playbacks by comparing two lists once per frame.
 * Update walks the voices of AudioSystem, finds or begins an entry in Active for each by voice id,
 * sends only the values that changed, then ends the entries whose voice was not seen in that pass.
 * Clips holds the loaded data per clip, shared by its playbacks until Shutdown. Init must have
 * found a device first; otherwise Update returns at once.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollcourse.Platform;

namespace Rollcourse.Desktop.Audio;

/// <summary>
/// Plays the audio model through the sound device when one exists; silent otherwise. Each frame it follows
/// the voice list of the model: a new voice starts a playback, a vanished one stops it, volume, pitch and pause
/// follow the model. Looping voices are music streams (raylib loops them without a gap); one-shots are
/// sounds, with aliases so one clip can overlap itself.
/// </summary>
internal static class AudioOut
{
    /// <summary>
    /// Copies beyond the base sound, so one clip can sound nine times at once as a one-shot.
    /// </summary>
    const int MaxAliasesPerClip = 8;

    /// <summary>
    /// An entry that stays in Clips with HasBase false marks a clip that gave no sound, so it is
    /// not tried again before Shutdown.
    /// </summary>
    sealed class ClipData
    {
        public Sound Base;
        public bool HasBase;
        public readonly List<Sound> Aliases = new(MaxAliasesPerClip);
        public readonly List<bool> AliasBusy = new(MaxAliasesPerClip);
        /// <summary>
        /// Native memory owned by this entry and freed in Unload; every stream reading it has to be
        /// ended before that.
        /// </summary>
        public unsafe byte* Wav;
        public int WavLength;
    }

    /// <summary>
    /// A struct, so Active[i] hands out a copy: changes count only once the copy is written back,
    /// as Update does at the end of each pass.
    /// </summary>
    struct Playing
    {
        public int VoiceId;
        public ClipData Data;
        public bool IsMusic;
        public Music Music;
        public int Alias;        // index into Data.Aliases, -1 for the base sound
        /// <summary>
        /// The values last sent to raylib; Begin sets -1 so that the first comparison sends both.
        /// </summary>
        public float Volume, Pitch;
        public bool Held;
        public int SeekVersion;
        public int SeenFrame;
    }

    static bool _ready;
    static bool _initialised;
    static int _frame;
    static readonly Dictionary<AudioClip, ClipData> Clips = new(ReferenceEqualityComparer.Instance);
    static readonly List<Playing> Active = new(AudioSystem.MaxVoices);

    public static bool IsReady => _ready;

    public static void Init()
    {
        if (_initialised) return;
        _initialised = true;
        try
        {
            // Has to come before InitAudioDevice, since opening the device is what makes ALSA
            // print.
            AlsaQuiet.Install();
            // raylib's own warning about a missing device would be a second line saying the same as ours.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            _ready = false;
            Log.Info($"audio: {ex.GetType().Name}: {ex.Message}");
        }
        if (!_ready)
        {
            Log.Info("audio: no sound device, the game runs silent");
            return;
        }
        _ = AudioClips.WarmUp();
    }

    public static void Update()
    {
        if (!_ready) return;
        _frame++;
        float listener = AudioSystem.ListenerVolume;
        int n = AudioSystem.VoiceCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref AudioSystem.VoiceAt(i);
            int slot = Find(v.Id);
            if (slot < 0)
            {
                if (v.Held) continue; // paused before it was ever heard: start it when it resumes
                // A failed start leaves no entry, so the voice is tried again next frame while the
                // model still lists it; a one-shot refused for lack of copies can thus start late.
                slot = Begin(in v);
                if (slot < 0) continue;
            }
            var p = Active[slot];
            p.SeenFrame = _frame;
            float vol = v.Volume * listener;
            if (vol != p.Volume) { p.Volume = vol; SetVolume(in p, vol); }
            // The sign is dropped and the result kept at 0.05 or more: -1.5 plays at 1.5, and 0 at
            // 0.05.
            float pitch = Math.Max(0.05f, Math.Abs(v.Pitch));
            if (pitch != p.Pitch) { p.Pitch = pitch; SetPitch(in p, pitch); }
            if (v.Held != p.Held)
            {
                p.Held = v.Held;
                if (v.Held) Pause(in p); else Resume(in p);
            }
            // Only streams follow a seek. Begin has already taken over the version and position,
            // so a new stream is not sought twice.
            if (p.IsMusic && v.SeekVersion != p.SeekVersion)
            {
                p.SeekVersion = v.SeekVersion;
                Raylib.SeekMusicStream(p.Music, v.Time);
            }
            Active[slot] = p;
        }

        // Runs backwards because RemoveActive moves the last entry into the gap: with A, B, C and
        // B gone, C lands at index 1 after it was handled at index 2.
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            var p = Active[i];
            if (p.SeenFrame != _frame) { End(in p); RemoveActive(i); continue; }
            if (p.IsMusic) Raylib.UpdateMusicStream(p.Music);
        }
    }

    public static void Shutdown()
    {
        // Without a device there is nothing to release; clearing the flag lets a later Init try
        // again.
        if (!_ready) { _initialised = false; return; }
        // Playbacks end first, because streams read the clip memory that Unload frees, and the
        // device closes last.
        for (int i = Active.Count - 1; i >= 0; i--) End(Active[i]);
        Active.Clear();
        foreach (var d in Clips.Values) Unload(d);
        Clips.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
        _initialised = false;
    }

    static int Find(int id)
    {
        for (int i = 0; i < Active.Count; i++)
            if (Active[i].VoiceId == id) return i;
        return -1;
    }

    static void RemoveActive(int i)
    {
        int last = Active.Count - 1;
        Active[i] = Active[last];
        Active.RemoveAt(last);
    }

    static unsafe int Begin(in AudioVoice v)
    {
        var data = DataFor(v.Clip);
        if (data == null) return -1;
        var p = new Playing { VoiceId = v.Id, Data = data, Alias = -1, Volume = -1f, Pitch = -1f, SeekVersion = v.SeekVersion, SeenFrame = _frame };
        if (v.Loop)
        {
            // The file type raylib expects, as a zero-terminated C string.
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(ext, data.Wav, data.WavLength);
            if (!Raylib.IsMusicValid(music)) return -1;
            music.Looping = true;
            p.IsMusic = true;
            p.Music = music;
            Raylib.PlayMusicStream(music);
            if (v.Time > 0f) Raylib.SeekMusicStream(music, v.Time);
        }
        else
        {
            int alias = FreeAlias(data);
            if (alias == -2) return -1; // every copy of this clip is sounding
            p.Alias = alias;
            if (alias >= 0) data.AliasBusy[alias] = true;
            Raylib.PlaySound(SoundOf(in p));
        }
        Active.Add(p);
        return Active.Count - 1;
    }

    static unsafe ClipData? DataFor(AudioClip clip)
    {
        // A known clip without a base sound answers null here, so its failure is logged once and
        // not every frame.
        if (Clips.TryGetValue(clip, out var d)) return d.HasBase ? d : null;
        d = new ClipData();
        Clips[clip] = d;
        if (clip.GetPcm().Length == 0) return null;
        var bytes = clip.ToWav();
        // Music streams read from this memory while they play, so it lives outside the managed heap.
        d.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        d.WavLength = bytes.Length;
        bytes.AsSpan().CopyTo(new Span<byte>(d.Wav, bytes.Length));
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        if (Raylib.IsWaveValid(wave))
        {
            d.Base = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            d.HasBase = Raylib.IsSoundValid(d.Base);
        }
        if (d.HasBase) return d;
        Log.Info($"audio: clip '{clip.name}' could not be loaded");
        Unload(d);
        return null;
    }

    /// <summary>-1: the base sound is free; an alias index; -2: all copies busy.</summary>
    static int FreeAlias(ClipData d)
    {
        // Prefers the base, then a released alias, then a new one. With the base and eight aliases
        // taken, a tenth overlapping start gets -2.
        if (!BaseBusy(d)) return -1;
        for (int i = 0; i < d.Aliases.Count; i++)
            if (!d.AliasBusy[i]) return i;
        if (d.Aliases.Count >= MaxAliasesPerClip) return -2;
        d.Aliases.Add(Raylib.LoadSoundAlias(d.Base));
        d.AliasBusy.Add(false);
        return d.Aliases.Count - 1;
    }

    static bool BaseBusy(ClipData d)
    {
        // Streams carry Alias -1 too, so they must be excluded or a loop would block the base
        // sound.
        for (int i = 0; i < Active.Count; i++)
            if (Active[i].Data == d && !Active[i].IsMusic && Active[i].Alias == -1) return true;
        return false;
    }

    static Sound SoundOf(in Playing p) => p.Alias < 0 ? p.Data.Base : p.Data.Aliases[p.Alias];

    static void SetVolume(in Playing p, float v)
    {
        if (p.IsMusic) Raylib.SetMusicVolume(p.Music, v); else Raylib.SetSoundVolume(SoundOf(in p), v);
    }

    static void SetPitch(in Playing p, float v)
    {
        if (p.IsMusic) Raylib.SetMusicPitch(p.Music, v); else Raylib.SetSoundPitch(SoundOf(in p), v);
    }

    static void Pause(in Playing p)
    {
        if (p.IsMusic) Raylib.PauseMusicStream(p.Music); else Raylib.PauseSound(SoundOf(in p));
    }

    static void Resume(in Playing p)
    {
        if (p.IsMusic) Raylib.ResumeMusicStream(p.Music); else Raylib.ResumeSound(SoundOf(in p));
    }

    /// <summary>
    /// Leaves the entry in Active; the caller removes it, and for the base sound that removal is
    /// what frees it.
    /// </summary>
    static void End(in Playing p)
    {
        if (p.IsMusic)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
            return;
        }
        Raylib.StopSound(SoundOf(in p));
        if (p.Alias >= 0) p.Data.AliasBusy[p.Alias] = false;
    }

    static unsafe void Unload(ClipData d)
    {
        // Aliases go before the base, whose sample data they share. Fields are reset because
        // Shutdown unloads failed clips a second time.
        foreach (var a in d.Aliases) Raylib.UnloadSoundAlias(a);
        d.Aliases.Clear();
        d.AliasBusy.Clear();
        if (d.HasBase) Raylib.UnloadSound(d.Base);
        d.HasBase = false;
        if (d.Wav != null) NativeMemory.Free(d.Wav);
        d.Wav = null;
    }
}
