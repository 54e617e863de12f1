/*
 * Checks the synthesised clips through AudioClips.Get, the lookup by name, against a direct render
 * by Synth. The engine is reset before and after each test, so no test inherits another's state.
 */
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Audio;

/// <summary>The game's synthesised sounds, as content and code find them by name.</summary>
[Collection("Engine")]
public sealed class GameSoundsTests : IDisposable
{
    public GameSoundsTests() => Engine.ResetAll();
    public void Dispose() => Engine.ResetAll();

    public static TheoryData<string> SomeBuiltIns => new() { "click", "coin", "glass", "fire", "win", "music_menu" };

    [Theory, MemberData(nameof(SomeBuiltIns))]
    public void BuiltInClipsAreDeterministicAndAsLongAsTheirSamples(string name)
    {
        var clip = AudioClips.Get(name)!;
        float promised = clip.length; // known before any sample is made
        var pcm = clip.GetPcm();
        // A second, uncached render must give the same samples, which fails if synthesis depends
        // on chance or on earlier calls.
        Assert.Equal(pcm, Synth.RenderUncached(name));
        Assert.Equal(promised, clip.length);
        Assert.Equal(pcm.Length / (float)Synth.SampleRate, clip.length, 4);
        // One sample above 8000 is enough; widening to int lets Math.Abs take -32768, which has no
        // positive counterpart in 16 bits.
        Assert.Contains(pcm, s => Math.Abs((int)s) > 8000); // not silent
        Assert.Same(clip, AudioClips.Get(name));
    }

    [Fact]
    public void EveryBuiltInNameResolvesWithSensibleLengths()
    {
        foreach (var n in new[] { "click", "coin", "star", "key", "hit", "thud", "whoosh", "jump", "glass", "wood", "bumper",
                     "win", "fail", "checkpoint", "unlock", "buy", "error", "countdown", "fire", "laser",
                     "music_menu", "music_game1", "music_game2", "music_game3" })
        {
            var c = AudioClips.Get(n);
            Assert.NotNull(c);
            if (n.StartsWith("music_", StringComparison.Ordinal)) Assert.InRange(c!.length, 8f, 16.01f);
            else Assert.InRange(c!.length, 0.03f, 2.5f);
        }
        // An unknown name gives null, not an exception or a substitute clip.
        Assert.Null(AudioClips.Get("no_such_sound"));
    }
}
