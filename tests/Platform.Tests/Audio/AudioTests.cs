/*
 * Drives the engine by hand and checks when sounds end, how loud their voices are, what pausing
 * holds and which clip a name yields. The playback tests build speakers with NewSource, give them
 * silent half-second clips and advance time through Run, so an expected position follows from a
 * frame count. Results are read from the sources and from AudioSystem's static voice list. That
 * state is shared by the whole process, so every test starts and ends with Engine.ResetAll.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Audio;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, so other tests in "Engine" cannot
/// change the static voices, listener or time scale halfway through a test here.
/// </summary>
[Collection("Engine")]
public sealed class AudioTests : IDisposable
{
    const float Frame = 1f / 60f;

    public AudioTests() => Engine.ResetAll();
    public void Dispose() => Engine.ResetAll();

    /// <summary>
    /// Half a sample rate's worth of zeros is 0.5 s of silence. Each call makes a new clip object,
    /// so clips can be told apart by reference.
    /// </summary>
    static AudioClip HalfSecond() => AudioClip.FromPcm("half", new short[AudioClip.SampleRate / 2]);

    static AudioSource NewSource(bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        // The object is inactive while the component is added, so playOnAwake already has its
        // value when activation comes.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    static void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    public static TheoryData<string, float> PlayWays => new()
    {
        { "Play", 1f }, { "Play", 0f }, { "PlayOneShot", 1f }, { "PlayClipAtPoint", 0f },
    };

    // Audio keeps real time: a paused game (time scale 0) still lets a sound run out.
    [Theory, MemberData(nameof(PlayWays))]
    public void NonLoopingClipEndsAfterItsLength(string way, float timeScale)
    {
        var src = NewSource();
        var clip = HalfSecond();
        Time.timeScale = timeScale;
        switch (way)
        {
            case "Play": src.clip = clip; src.Play(); break;
            case "PlayOneShot": src.PlayOneShot(clip); break;
            default: AudioSource.PlayClipAtPoint(clip, new Vector3(1, 2, 3)); break;
        }
        Assert.Equal(1, AudioSystem.VoiceCount);
        // The clip lasts 30 frames. 28 frames are 0.467 s, just short of its end; three more make
        // 31, or 0.517 s, just past it.
        Run(28);
        Assert.Equal(1, AudioSystem.VoiceCount);
        if (way == "Play") Assert.True(src.isPlaying);
        Run(3);
        Assert.Equal(0, AudioSystem.VoiceCount);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void LoopKeepsPlayingAndWrapsItsTime()
    {
        var src = NewSource();
        src.clip = HalfSecond();
        src.loop = true;
        src.Play();
        Run(100);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.5f);
        // 100 frames are 1.667 s: three full loops and 0.167 s of the fourth. Comparing two
        // decimals absorbs the rounding summed over the frames.
        Assert.Equal(100 * Frame % 0.5f, src.time, 2);
    }

    [Fact]
    public void OutputVolumeFollowsSourceMuteAndListener()
    {
        var src = NewSource();
        src.clip = HalfSecond();
        src.loop = true;
        src.volume = 0.8f;
        src.Play();
        src.PlayOneShot(HalfSecond(), 0.5f);
        AudioListener.volume = 0.5f;
        Run(1);
        Assert.Equal(0.5f, AudioSystem.ListenerVolume);
        // The one-shot's 0.5 scales the source's 0.8 to 0.4, while the listener's 0.5 stays apart
        // in ListenerVolume and is not multiplied in. Sorting makes the check independent of voice
        // order.
        float[] volumes = { AudioSystem.VoiceAt(0).Volume, AudioSystem.VoiceAt(1).Volume };
        Array.Sort(volumes);
        Assert.Equal(new[] { 0.4f, 0.8f }, volumes);

        src.volume = 0.25f; // a fade moves the playing voice on the next frame
        Run(1);
        Assert.Equal(0.25f, AudioSystem.VoiceAt(AudioSystem.IndexOf(src.VoiceId)).Volume);
        src.mute = true;
        Run(1);
        Assert.Equal(0f, AudioSystem.VoiceAt(AudioSystem.IndexOf(src.VoiceId)).Volume);

        AudioListener.volume = 7f;
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void PauseHoldsTimeAndListenerPauseSparesSourcesThatIgnoreIt()
    {
        var music = NewSource();
        music.clip = HalfSecond();
        music.loop = true;
        music.Play();
        var ui = NewSource();
        ui.clip = HalfSecond();
        ui.loop = true;
        ui.ignoreListenerPause = true;
        ui.Play();
        Run(6);

        // Music plays 12 frames (0.2 s) and ui 24 (0.4 s) in this test. Both stay below 0.5 s, so
        // no loop wraps and a later time is also a larger one.
        music.Pause();
        Assert.False(music.isPlaying);
        float held = music.time;
        Run(6);
        Assert.Equal(held, music.time);
        music.UnPause();
        Run(6);
        Assert.True(music.time > held);

        AudioListener.pause = true;
        float m = music.time, u = ui.time;
        Run(6);
        Assert.Equal(m, music.time);
        Assert.True(ui.time > u);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndDeactivationStops()
    {
        var src = NewSource();
        src.gameObject.SetActive(false);
        src.clip = HalfSecond();
        src.loop = true;
        src.playOnAwake = true;
        src.gameObject.SetActive(true);
        Assert.True(src.isPlaying);
        src.PlayOneShot(HalfSecond());
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
        src.gameObject.SetActive(true);
        Assert.True(src.isPlaying);
        GameObject.Destroy(src.gameObject);
        Run(1);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void OneShotsBeyondTheCapReplaceTheOldest()
    {
        var src = NewSource();
        var first = HalfSecond();
        src.PlayOneShot(first);
        // One frame makes the first sound the oldest but is far too short to end it, so its
        // absence below means it was replaced.
        Run(1);
        for (int i = 0; i < AudioSystem.MaxOneShots + 4; i++) src.PlayOneShot(HalfSecond());
        Assert.Equal(AudioSystem.MaxOneShots, AudioSystem.VoiceCount);
        for (int i = 0; i < AudioSystem.VoiceCount; i++) Assert.NotSame(first, AudioSystem.VoiceAt(i).Clip);
    }

    [Fact]
    public void ContentClipOverridesBuiltInAndReadsItsWavFile()
    {
        var dir = Directory.CreateTempSubdirectory("rc-audio");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "audio"));
            short[] samples = { 0, 1000, -1000, 32767, -32767, 5 };
            File.WriteAllBytes(Path.Combine(dir.FullName, "audio", "beep.wav"), Wav.Encode(samples, 1, 22050));
            AudioClips.ContentRoot = dir.FullName;
            AudioClips.Register(new AudioClip { name = "coin", file = "beep.wav" });
            var c = AudioClips.Get("coin")!;
            Assert.Equal(samples, c.GetPcm());
            Assert.Equal(22050, c.frequency);
            Assert.Equal(6f / 22050, c.length, 6);
        }
        finally
        {
            // ContentRoot is static and would otherwise still point at the deleted folder in later
            // tests.
            AudioClips.ContentRoot = null;
            dir.Delete(true);
        }
    }
}
