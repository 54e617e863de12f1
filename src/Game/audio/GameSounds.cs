/*
 * Synthesises the game's effects and music loops as 16-bit mono samples the first time each is
 * asked for. A request passes through GameSounds to Synth, which finds the recipe by name, lets it
 * mix into a new Buf, converts that to PCM and caches the array under a lock. Effects call Tone
 * and Noise directly, while Song writes chords, bass and drums bar by bar and then a melody
 * through the same two methods. Random choices come from Rand generators with fixed seeds, so the
 * order of draws inside a recipe is part of its sound.
 */
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>The game's sounds as the platform sees them: content and code name them without defining them.</summary>
public sealed class GameSounds : ISoundBank
{
    public static readonly GameSounds Instance = new();
    /// <summary>
    /// Private, so Instance is the one bank; it has no state of its own, since the cache lives in
    /// Synth.
    /// </summary>
    GameSounds() { }
    public IReadOnlyList<string> Names => Synth.Names;
    public bool Has(string name) => Synth.Has(name);
    public float LengthOf(string name) => Synth.LengthOf(name);
    public short[]? Render(string name) => Synth.Render(name);
}

/// <summary>
/// The built-in sounds, made in code so the game ships no sound files: short effects and four looping music
/// beds. Every recipe is deterministic (fixed seeds, table sine) and rendered once per process.
/// </summary>
internal static class Synth
{
    public const int SampleRate = AudioClip.SampleRate;

    /// <summary>
    /// Seconds fixes the buffer length before Make runs, so Make has to fit its notes into it.
    /// Wraps decides whether sound past the end folds back to the start or is dropped, and which
    /// loudness targets apply.
    /// </summary>
    sealed record Recipe(string Name, double Seconds, bool Wraps, Action<Buf> Make);

    /// <summary>
    /// Has to stay above ByName and Names: static initialisers run in textual order and both read
    /// this array. For the music entries, the tempo and bar count passed to Song.Seconds must equal
    /// the song's Bpm and number of ChordRoots, or the loop point no longer falls on the bar line.
    /// </summary>
    static readonly Recipe[] Recipes =
    {
        new("click", 0.06, false, Click),
        new("coin", 0.5, false, Coin),
        new("star", 1.0, false, Star),
        new("key", 0.7, false, Key),
        new("hit", 0.4, false, Hit),
        new("thud", 0.4, false, Thud),
        new("whoosh", 0.65, false, Whoosh),
        new("jump", 0.3, false, Jump),
        new("glass", 1.1, false, Glass),
        new("wood", 0.22, false, Wood),
        new("bumper", 0.55, false, Bumper),
        new("win", 2.0, false, Win),
        new("fail", 1.6, false, Fail),
        new("checkpoint", 0.8, false, Checkpoint),
        new("unlock", 1.0, false, Unlock),
        new("buy", 0.8, false, Buy),
        new("error", 0.45, false, Error),
        new("countdown", 0.25, false, Countdown),
        new("fire", 2.0, true, Fire),
        new("laser", 0.42, false, Laser),
        new("music_menu", Song.Seconds(84, 4), true, b => Song.Menu.Render(b)),
        new("music_game1", Song.Seconds(120, 8), true, b => Song.Game1.Render(b)),
        new("music_game2", Song.Seconds(132, 8), true, b => Song.Game2.Render(b)),
        new("music_game3", Song.Seconds(124, 8), true, b => Song.Game3.Render(b)),
    };

    static readonly Dictionary<string, Recipe> ByName = BuildIndex();
    /// <summary>
    /// Read and written only while holding Gate.
    /// </summary>
    static readonly Dictionary<string, short[]> Rendered = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    public static readonly string[] Names = Array.ConvertAll(Recipes, static r => r.Name);

    static Dictionary<string, Recipe> BuildIndex()
    {
        var d = new Dictionary<string, Recipe>(StringComparer.Ordinal);
        foreach (var r in Recipes) d[r.Name] = r;
        return d;
    }

    public static bool Has(string name) => ByName.ContainsKey(name);

    static int FramesOf(Recipe r) => (int)Math.Round(r.Seconds * SampleRate);

    /// <summary>
    /// Derived from the rounded frame count, not from Seconds, so it agrees with the length of the
    /// array that Render returns. An unknown name gives 0.
    /// </summary>
    public static float LengthOf(string name) => ByName.TryGetValue(name, out var r) ? (float)FramesOf(r) / SampleRate : 0f;

    /// <summary>Mono 16-bit samples of a recipe; the same array for every caller.</summary>
    public static short[]? Render(string name)
    {
        if (!ByName.TryGetValue(name, out var r)) return null;
        // Held during the rendering itself, so two threads asking for the same sound cannot both
        // make it; a request for another sound waits too. The array is shared, so a caller that
        // wrote into it would change the sound for the rest of the process.
        lock (Gate)
        {
            if (Rendered.TryGetValue(name, out var done)) return done;
            var pcm = Make(r);
            Rendered[name] = pcm;
            return pcm;
        }
    }

    /// <summary>Renders a recipe afresh, bypassing the cache.</summary>
    internal static short[]? RenderUncached(string name) => ByName.TryGetValue(name, out var r) ? Make(r) : null;

    static short[] Make(Recipe r)
    {
        // The buffer's noise is seeded from the recipe's name, so renaming a recipe changes its
        // noise even when its numbers stay the same.
        var buf = new Buf(FramesOf(r), r.Wraps, Seed(r.Name));
        r.Make(buf);
        // Loops get lower peak and average targets than one-shots, 0.8 and 0.16 against 0.9 and
        // 0.26, so they sit beneath the effects.
        return buf.ToPcm(r.Wraps ? 0.8f : 0.9f, r.Wraps ? 0.16f : 0.26f);
    }

    /// <summary>
    /// An FNV-1a style hash over the characters. string.GetHashCode would not do, because .NET
    /// varies it between processes and the noise would differ on each start.
    /// </summary>
    static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }

    // ---------------------------------------------------------------- effects

    static void Click(Buf b)
    {
        // Arguments run: start, duration, first and last frequency, waveform, amplitude, attack,
        // decay. Decay is a time constant, not a length: the level falls to about 37% every 0.008
        // s here, so the tone is almost silent well before its 0.035 s are over.
        b.Tone(0, 0.035, 2300, 1700, W.Sine, 0.7, 0.0005, 0.008);
        // Arguments run: start, duration, amplitude, attack, decay, first and last low-pass
        // frequency, high-pass frequency.
        b.Noise(0, 0.012, 0.3, 0.0002, 0.003, 7000, 7000, 1500);
    }

    static void Coin(Buf b)
    {
        b.Tone(0, 0.09, 988, 988, W.Square, 0.3, 0.002, 0.15);
        // Starts 0.01 s before the first note ends, so there is no gap, and ends at 0.08 + 0.42 =
        // 0.5 s, exactly the recipe's length. Anything longer would be cut off, as one-shots do
        // not wrap.
        b.Tone(0.08, 0.42, 1319, 1319, W.Square, 0.34, 0.002, 0.12);
        b.Tone(0.08, 0.42, 2638, 2638, W.Sine, 0.1, 0.002, 0.08);
    }

    static void Star(Buf b)
    {
        double[] f = { 1047, 1319, 1568, 2093 };
        // Notes enter 0.07 s apart and ring over each other; the last runs from 0.21 to 0.91 s,
        // inside the recipe's 1.0 s.
        for (int i = 0; i < f.Length; i++)
        {
            b.Tone(i * 0.07, 0.7, f[i], f[i], W.Tri, 0.28, 0.003, 0.25);
            b.Tone(i * 0.07, 0.5, f[i] * 2, f[i] * 2, W.Sine, 0.08, 0.003, 0.15);
        }
        b.Noise(0.05, 0.8, 0.05, 0.05, 0.3, 12000, 9000, 5000);
    }

    static void Key(Buf b)
    {
        b.Tone(0, 0.6, 1760, 1760, W.Sine, 0.3, 0.001, 0.15);
        // A partial at 2.76 times the pitch is not a whole-number harmonic, which makes the note
        // ring like struck metal; its short decay leaves the plain tone behind.
        b.Tone(0, 0.3, 1760 * 2.76, 1760 * 2.76, W.Sine, 0.12, 0.001, 0.05);
        b.Tone(0.09, 0.6, 2349, 2349, W.Sine, 0.28, 0.001, 0.18);
        b.Tone(0.09, 0.3, 2349 * 2.76, 2349 * 2.76, W.Sine, 0.1, 0.001, 0.05);
        b.Noise(0, 0.02, 0.15, 0.0002, 0.006, 10000, 10000, 4000);
    }

    static void Hit(Buf b)
    {
        b.Tone(0, 0.35, 180, 55, W.Sine, 0.8, 0.001, 0.08);
        b.Noise(0, 0.15, 0.5, 0.0005, 0.03, 3000, 700, 0);
    }

    static void Thud(Buf b)
    {
        b.Tone(0, 0.35, 110, 40, W.Sine, 0.9, 0.002, 0.1);
        b.Noise(0, 0.1, 0.3, 0.001, 0.02, 900, 300, 0);
    }

    static void Whoosh(Buf b)
    {
        // With decay 0 the shape comes from attack and release alone: 0.3 s rising, 0.02 s at full
        // level, 0.33 s falling, while the filter opens from 300 to 3500 Hz.
        b.Noise(0, 0.65, 0.7, 0.3, 0, 300, 3500, 150, release: 0.33);
    }

    static void Jump(Buf b)
    {
        b.Tone(0, 0.26, 320, 760, W.Square, 0.28, 0.003, 0.12);
        b.Tone(0, 0.26, 640, 1520, W.Sine, 0.08, 0.003, 0.1);
    }

    static void Glass(Buf b)
    {
        b.Noise(0, 0.07, 0.6, 0.0003, 0.015, 12000, 9000, 3000);
        double[] p = { 1850, 2930, 4170, 5510, 7020 };
        // Higher partials are both quieter and shorter: the first has amplitude 0.22 and decay
        // 0.35 s, the fifth about 0.085 and 0.117 s.
        for (int i = 0; i < p.Length; i++) b.Tone(0, 1.0, p[i], p[i], W.Sine, 0.22 / (1 + i * 0.4), 0.0005, 0.35 / (1 + i * 0.5));
        b.Tone(0.13, 0.6, 3520, 3520, W.Sine, 0.1, 0.0005, 0.12);
        b.Tone(0.22, 0.6, 4830, 4830, W.Sine, 0.08, 0.0005, 0.1);
        b.Noise(0.12, 0.05, 0.15, 0.0003, 0.01, 12000, 12000, 5000);
    }

    static void Wood(Buf b)
    {
        b.Tone(0, 0.16, 420, 380, W.Tri, 0.5, 0.0008, 0.035);
        b.Tone(0, 0.1, 1100, 1000, W.Sine, 0.25, 0.0005, 0.015);
        b.Noise(0, 0.03, 0.3, 0.0002, 0.006, 4000, 4000, 800);
    }

    static void Bumper(Buf b)
    {
        b.Tone(0, 0.5, 300, 180, W.Sine, 0.55, 0.002, 0.2, vibHz: 14, vibDepth: 0.06);
        b.Tone(0, 0.1, 900, 600, W.Tri, 0.2, 0.001, 0.03);
    }

    static void Win(Buf b)
    {
        double[] run = { 523.25, 659.26, 783.99 };
        for (int i = 0; i < run.Length; i++)
        {
            b.Tone(i * 0.12, 0.2, run[i], run[i], W.Square, 0.22, 0.003, 0.3);
            b.Tone(i * 0.12, 0.2, run[i] * 2, run[i] * 2, W.Sine, 0.06, 0.003, 0.1);
        }
        double[] chord = { 523.25, 659.26, 783.99, 1046.5 };
        foreach (var f in chord)
        {
            // The wavering saw over the steady triangle at the same pitch thickens the chord. It
            // ends at 0.38 + 1.6 = 1.98 s, just inside the 2.0 s buffer.
            b.Tone(0.38, 1.6, f, f, W.Saw, 0.1, 0.01, 0.7, vibHz: 5, vibDepth: 0.004);
            b.Tone(0.38, 1.6, f, f, W.Tri, 0.1, 0.01, 0.8);
        }
        b.Noise(0.38, 1.2, 0.04, 0.1, 0.4, 12000, 8000, 6000);
    }

    static void Fail(Buf b)
    {
        double[] f = { 392.0, 369.99, 349.23 };
        // Each falling note lasts 0.32 s but the next starts after 0.3 s, so they join without a
        // gap; the fourth, longer one follows at 0.9 s.
        for (int i = 0; i < f.Length; i++) b.Tone(i * 0.3, 0.32, f[i], f[i] * 0.99, W.Saw, 0.25, 0.01, 0.5);
        b.Tone(0.9, 0.65, 329.63, 311.0, W.Saw, 0.27, 0.01, 0.6, vibHz: 6, vibDepth: 0.012);
        b.Tone(0, 1.55, 98, 82, W.Sine, 0.15, 0.05, 0.9);
    }

    static void Checkpoint(Buf b)
    {
        b.Tone(0, 0.5, 783.99, 783.99, W.Tri, 0.35, 0.002, 0.25);
        b.Tone(0, 0.4, 1567.98, 1567.98, W.Sine, 0.08, 0.002, 0.12);
        b.Tone(0.12, 0.65, 1174.66, 1174.66, W.Tri, 0.35, 0.002, 0.3);
        b.Tone(0.12, 0.5, 2349.3, 2349.3, W.Sine, 0.08, 0.002, 0.15);
    }

    static void Unlock(Buf b)
    {
        // Decay 0 holds the rising sweep at full level until its release begins at 0.2 s; the
        // chimes enter at 0.22 s, while it fades.
        b.Tone(0, 0.25, 400, 1200, W.Square, 0.18, 0.005, 0, release: 0.05);
        b.Tone(0.22, 0.75, 1567.98, 1567.98, W.Tri, 0.3, 0.002, 0.3);
        b.Tone(0.22, 0.7, 2093, 2093, W.Sine, 0.2, 0.002, 0.25);
        b.Tone(0.3, 0.65, 2637, 2637, W.Sine, 0.12, 0.002, 0.2);
    }

    static void Buy(Buf b)
    {
        b.Tone(0, 0.08, 1318.5, 1318.5, W.Square, 0.28, 0.002, 0.1);
        b.Tone(0.06, 0.1, 1760, 1760, W.Square, 0.28, 0.002, 0.1);
        double[] ching = { 2637, 3951, 5274 };
        for (int i = 0; i < ching.Length; i++) b.Tone(0.14, 0.65, ching[i], ching[i], W.Sine, 0.22 / (i + 1), 0.0008, 0.3);
        b.Noise(0.14, 0.05, 0.2, 0.0003, 0.012, 12000, 12000, 4000);
    }

    static void Error(Buf b)
    {
        b.Tone(0, 0.14, 196, 190, W.Square, 0.35, 0.003, 0, release: 0.02);
        b.Tone(0.18, 0.22, 165, 160, W.Square, 0.35, 0.003, 0, release: 0.04);
    }

    static void Countdown(Buf b)
    {
        b.Tone(0, 0.2, 880, 880, W.Sine, 0.5, 0.002, 0.08);
        b.Tone(0, 0.2, 1760, 1760, W.Sine, 0.12, 0.002, 0.05);
    }

    static void Fire(Buf b)
    {
        double len = b.Seconds;
        // Both noise beds span the whole loop with no attack, decay or release, because a fade
        // would be heard as a dip on each repeat.
        b.Noise(0, len, 0.5, 0, 0, 160, 160, 0, release: 0);
        b.Noise(0, len, 0.25, 0, 0, 900, 900, 80, release: 0);
        for (int i = 0; i < 46; i++)
        {
            // These draws share the buffer's generator with Noise, so adding, removing or
            // reordering calls here changes the crackles that follow. One that starts near the end
            // carries on at the start of the loop.
            double t = b.Random() * len;
            b.Noise(t, 0.03, 0.2 + 0.4 * b.Random(), 0.0003, 0.004 + 0.01 * b.Random(), 9000, 6000, 1800);
        }
    }

    static void Laser(Buf b)
    {
        b.Tone(0, 0.4, 1800, 220, W.Square, 0.3, 0.002, 0.15, vibHz: 30, vibDepth: 0.02);
        // Slightly detuned from the tone above, 1812 against 1800 Hz at the start, so the two beat
        // against each other on the way down.
        b.Tone(0, 0.4, 1812, 225, W.Saw, 0.1, 0.002, 0.12);
    }

    // ---------------------------------------------------------------- music

    /// <summary>A gentle loop: pad chords, a bass, a seeded melody and soft drums; tails wrap into the start so it loops without a seam.</summary>
    sealed class Song
    {
        /// <summary>
        /// Semitones above the tonic for the seven scale degrees; Note relies on there being
        /// exactly seven.
        /// </summary>
        static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
        static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

        public enum Lead { Pluck, Bell, Soft }
        public enum Drums { Light, Full, Half }

        public required int Bpm;
        public required int Key;          // midi note of the tonic, around 60
        public required bool MinorKey;
        public required int[] ChordRoots; // scale degree of each bar's chord
        public required Lead LeadSound;
        public required Drums DrumStyle;
        public required uint Seed;

        /// <summary>
        /// Counts four beats to a bar: 4 bars at 84 bpm are 16 * 60 / 84, about 11.43 s.
        /// </summary>
        public static double Seconds(int bpm, int bars) => bars * 4 * 60.0 / bpm;

        public static readonly Song Menu = new()
        {
            Bpm = 84, Key = 65, MinorKey = false, ChordRoots = Bars(0, 5, 3, 4), LeadSound = Lead.Bell, DrumStyle = Drums.Light, Seed = 11,
        };
        public static readonly Song Game1 = new()
        {
            Bpm = 120, Key = 60, MinorKey = false, ChordRoots = Bars(0, 4, 5, 3, 0, 4, 5, 3), LeadSound = Lead.Pluck, DrumStyle = Drums.Full, Seed = 23,
        };
        public static readonly Song Game2 = new()
        {
            Bpm = 132, Key = 57, MinorKey = true, ChordRoots = Bars(0, 5, 2, 6, 0, 5, 2, 6), LeadSound = Lead.Soft, DrumStyle = Drums.Full, Seed = 37,
        };
        public static readonly Song Game3 = new()
        {
            Bpm = 124, Key = 62, MinorKey = false, ChordRoots = Bars(0, 4, 5, 3, 0, 4, 3, 4), LeadSound = Lead.Pluck, DrumStyle = Drums.Half, Seed = 41,
        };

        static int[] Bars(params int[] degrees) => degrees;

        /// <summary>
        /// Equal temperament around note 69 at 440 Hz; twelve semitones halve or double it, so note
        /// 57 is 220 Hz.
        /// </summary>
        static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

        int[] Scale => MinorKey ? Minor : Major;

        /// <summary>Midi note of scale degree <paramref name="d"/> (may run past the octave) above the key.</summary>
        int Note(int d)
        {
            var s = Scale;
            // Floor, with the double modulo below, keeps negative degrees right. With Key 60 in
            // major, degree 8 gives 60 + 2 + 12 = 74 and degree -1 gives 60 + 11 - 12 = 59.
            int oct = (int)Math.Floor(d / 7.0);
            return Key + s[((d % 7) + 7) % 7] + 12 * oct;
        }

        public void Render(Buf b)
        {
            double beat = 60.0 / Bpm, bar = 4 * beat, eighth = beat / 2;
            int bars = ChordRoots.Length;
            // One generator serves drums and melody: the drum pattern of all bars is drawn first,
            // then the melody. Full drums use one draw per bar and the other styles none, so
            // changing DrumStyle also changes the tune.
            var rng = new Rand(Seed);

            for (int i = 0; i < bars; i++)
            {
                int root = ChordRoots[i];
                double t = i * bar;
                // Pad: the triad around middle C, soft attack, overlapping into the next bar.
                for (int k = 0; k < 3; k++)
                {
                    // Steps of two scale degrees build the triad. Keys above 62 drop an octave:
                    // the menu song, Key 65 and root 0, gets 53, 57 and 60 instead of 65, 69 and
                    // 72.
                    double f = Hz(Note(root + 2 * k) - (Key > 62 ? 12 : 0));
                    // Runs 0.25 s past the bar so that neighbouring chords cross-fade; for the
                    // last bar, that tail wraps under the first chord.
                    b.Tone(t, bar + 0.25, f, f, W.Tri, 0.045, 0.35, 0, release: 0.4);
                    b.Tone(t, bar + 0.25, f * 1.003, f * 1.003, W.Sine, 0.04, 0.4, 0, release: 0.4);
                }
                // Bass on beats 1 and 3, a fifth as a pick-up in the busier beds.
                double bass = Hz(Note(root) - 24);
                b.Tone(t, beat * 1.6, bass, bass, W.Sine, 0.3, 0.006, 0.7);
                b.Tone(t, beat * 1.6, bass, bass, W.Tri, 0.06, 0.006, 0.5);
                b.Tone(t + 2 * beat, beat * 1.2, bass, bass, W.Sine, 0.26, 0.006, 0.6);
                if (DrumStyle != Drums.Light)
                {
                    double fifth = Hz(Note(root + 4) - 24);
                    b.Tone(t + 3.5 * beat, beat * 0.45, fifth, fifth, W.Sine, 0.2, 0.006, 0.3);
                }
                // Passed by ref because Rand is a struct: a copy would leave this generator
                // unmoved, and each bar would get the same draw.
                Drum(b, t, beat, ref rng);
            }

            // Melody: the first half is written from the seed, the second half repeats it with a new ending on the tonic.
            int half = Math.Max(1, bars / 2);
            // One scale degree per eighth note, eight to a bar; int.MinValue marks a rest.
            var line = new int[bars * 8];
            // Degree 7 is the tonic an octave above Key, and the melody moves from there.
            int deg = 7;
            for (int i = 0; i < bars * 8; i++)
            {
                int barIdx = i / 8, slot = i % 8;
                // Copied slots take no draws and leave deg alone. With 8 bars, bars 4 to 6 repeat
                // bars 0 to 2, and bar 7 is written afresh from where bar 3 ended.
                if (barIdx >= half && barIdx < bars - 1) { line[i] = line[i - half * 8]; continue; }
                int root = ChordRoots[barIdx];
                bool strong = slot == 0 || slot == 4;
                // Strong slots never rest and, through the short circuit, draw nothing here; about
                // 38% of the others become rests.
                if (!strong && rng.Next() < 0.38) { line[i] = int.MinValue; continue; }
                if (strong)
                {
                    // Nearest chord tone above the key's middle register.
                    int best = deg, bestDist = int.MaxValue;
                    // Scans two octaves up from the root for its triad degrees and keeps the
                    // closest to the previous note. The strict comparison settles ties downwards:
                    // with root 0 and deg 8, both 7 and 9 are one step away and 7 wins.
                    for (int c = root; c < root + 15; c++)
                    {
                        int m = ((c - root) % 7 + 7) % 7;
                        if (m != 0 && m != 2 && m != 4) continue;
                        int dist = Math.Abs(c - deg);
                        if (dist < bestDist) { best = c; bestDist = dist; }
                    }
                    deg = best;
                }
                else
                {
                    double r = rng.Next();
                    // One draw picks the step: 35% up one, 35% down one, 12% up two, 12% down two,
                    // 6% repeat.
                    deg += r < 0.35 ? 1 : r < 0.7 ? -1 : r < 0.82 ? 2 : r < 0.94 ? -2 : 0;
                }
                // Stops the walk from drifting out of register; with Key 60 in major the limits
                // are notes 67 and 83.
                deg = Math.Clamp(deg, 4, 13);
                line[i] = deg;
            }
            // Land on the tonic at the last strong beat so the loop resolves into its start.
            line[(bars - 1) * 8 + 4] = 7;
            // Clears the slots after the closing tonic, so nothing follows it and the length
            // search below can hold it for three eighths.
            for (int s = (bars - 1) * 8 + 5; s < bars * 8; s++) line[s] = int.MinValue;

            for (int i = 0; i < line.Length; i++)
            {
                if (line[i] == int.MinValue) continue;
                // A note is held through the rests after it, up to three eighths in all; a fourth
                // slot stays silent apart from the sound's own tail.
                int len = 1;
                while (len < 3 && i + len < line.Length && line[i + len] == int.MinValue) len++;
                double f = Hz(Note(line[i]));
                LeadNote(b, i * eighth, len * eighth * 0.95, f);
            }
        }

        void LeadNote(Buf b, double t, double dur, double f)
        {
            switch (LeadSound)
            {
                case Lead.Bell:
                    // Rings 0.6 s beyond its written length, over the notes that follow; near the
                    // end of the song the tail wraps into the start.
                    b.Tone(t, dur + 0.6, f, f, W.Sine, 0.16, 0.004, 0.55);
                    b.Tone(t, dur + 0.3, f * 3.0, f * 3.0, W.Sine, 0.03, 0.002, 0.18);
                    break;
                case Lead.Soft:
                    b.Tone(t, dur, f, f, W.Square, 0.08, 0.01, 0.35, release: 0.05, vibHz: 5, vibDepth: 0.003);
                    b.Tone(t, dur, f, f, W.Sine, 0.08, 0.01, 0.4, release: 0.05);
                    break;
                default:
                    b.Tone(t, dur + 0.15, f, f, W.Tri, 0.15, 0.003, 0.3);
                    b.Tone(t, dur, f * 2, f * 2, W.Sine, 0.035, 0.002, 0.12);
                    break;
            }
        }

        void Drum(Buf b, double t, double beat, ref Rand rng)
        {
            switch (DrumStyle)
            {
                case Drums.Light:
                    Kick(b, t, 0.35);
                    Kick(b, t + 2.5 * beat, 0.2);
                    // Eight hats per bar, with those on the beat louder than those between.
                    for (int e = 0; e < 8; e++) Hat(b, t + e * beat / 2, e % 2 == 0 ? 0.05 : 0.03);
                    break;
                case Drums.Full:
                    Kick(b, t, 0.5);
                    Kick(b, t + 2 * beat, 0.45);
                    if (rng.Next() < 0.5) Kick(b, t + 2.5 * beat, 0.3);
                    Snare(b, t + beat, 0.22);
                    Snare(b, t + 3 * beat, 0.24);
                    for (int e = 0; e < 8; e++) Hat(b, t + e * beat / 2, e % 2 == 0 ? 0.07 : 0.045);
                    break;
                // Covers Half: a single snare on beat 3, where Full has one on beats 2 and 4,
                // makes the same tempo feel slower.
                default:
                    Kick(b, t, 0.5);
                    Kick(b, t + 1.5 * beat, 0.3);
                    Snare(b, t + 2 * beat, 0.25);
                    for (int e = 0; e < 8; e++) Hat(b, t + e * beat / 2, e % 2 == 0 ? 0.06 : 0.04);
                    break;
            }
        }

        static void Kick(Buf b, double t, double amp)
        {
            // The fast drop from 140 to 45 Hz gives the thump; the short noise below adds the
            // beater's tap.
            b.Tone(t, 0.28, 140, 45, W.Sine, amp, 0.001, 0.12);
            b.Noise(t, 0.01, amp * 0.15, 0.0002, 0.003, 3000, 3000, 0);
        }

        static void Snare(Buf b, double t, double amp)
        {
            b.Noise(t, 0.18, amp, 0.001, 0.06, 5000, 3500, 400);
            b.Tone(t, 0.08, 200, 170, W.Sine, amp * 0.6, 0.001, 0.04);
        }

        static void Hat(Buf b, double t, double amp) => b.Noise(t, 0.05, amp, 0.0005, 0.018, 12000, 12000, 6500);
    }
}

/// <summary>
/// Saw has no case of its own in Osc but is its default, so a value added here without a case there
/// would sound as a saw.
/// </summary>
internal enum W { Sine, Tri, Square, Saw }

/// <summary>Small deterministic generator (xorshift32).</summary>
internal struct Rand
{
    /// <summary>
    /// Must never be 0: xorshift turns 0 into 0 and would return it for ever, hence the replacement
    /// in the constructor.
    /// </summary>
    uint _s;
    public Rand(uint seed) { _s = seed == 0 ? 1u : seed; }

    /// <summary>
    /// Returns a value above 0 and below 1, as the state is never 0 and at most 2^32 - 1. It
    /// changes the struct, so call it on the stored generator and not on a copy.
    /// </summary>
    public double Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s / 4294967296.0;
    }
}

/// <summary>A mono mixing buffer; a wrapping buffer folds sound past its end back to the start (seamless loops).</summary>
internal sealed class Buf
{
    const int TableSize = 4096;
    static readonly float[] SinTable = MakeTable();

    readonly float[] _d;
    readonly bool _wrap;
    /// <summary>
    /// Not readonly on purpose of use: calling Next on a readonly struct field works on a copy, and
    /// each draw would return the same number.
    /// </summary>
    Rand _rng;
    const double Sr = Synth.SampleRate;

    public Buf(int frames, bool wrap, uint seed)
    {
        // At least one frame, so the modulo in Add and the average in ToPcm never divide by zero.
        _d = new float[Math.Max(1, frames)];
        _wrap = wrap;
        _rng = new Rand(seed);
    }

    public double Seconds => _d.Length / Sr;
    public double Random() => _rng.Next();

    static float[] MakeTable()
    {
        // The extra entry repeats the start of the cycle, so Sin can read i + 1 at the last index
        // without wrapping.
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    static double Sin(double phase)
    {
        // Phase counts whole cycles, not radians, and just the fraction matters: 1.25 becomes
        // 0.25, table index 1024, the sine's peak.
        phase -= Math.Floor(phase);
        double x = phase * TableSize;
        int i = (int)x;
        double f = x - i;
        return SinTable[i] + (SinTable[i + 1] - SinTable[i]) * f;
    }

    static double Osc(W w, double p)
    {
        switch (w)
        {
            case W.Sine: return Sin(p);
            case W.Tri:
            {
                double q = p - Math.Floor(p);
                // Starts each cycle at 1, falls to -1 halfway and climbs back.
                return 4 * Math.Abs(q - 0.5) - 1;
            }
            case W.Square:
            {
                double x = Sin(p) * 3.5;
                // Squashes an enlarged sine into a square with rounded edges, which has weaker
                // high overtones than a hard one; its peak is 3.5 / 4.5 * 1.15, about 0.89.
                return x / (1 + Math.Abs(x)) * 1.15;
            }
            default:
                // A saw built from five harmonics at roughly 1/n strength, so nothing in it lies
                // above five times the pitch.
                return (Sin(p) + Sin(2 * p) * 0.5 + Sin(3 * p) * 0.33 + Sin(4 * p) * 0.25 + Sin(5 * p) * 0.2) * 0.55;
        }
    }

    /// <summary>
    /// Sums into floats without limiting, so overlapping notes may pass 1 until ToPcm scales the
    /// whole. In a wrapping buffer of 1000 frames, index 1030 lands on 30; a one-shot drops it.
    /// </summary>
    void Add(int i, double v)
    {
        if (i < 0) return;
        if (i >= _d.Length)
        {
            if (!_wrap) return;
            i %= _d.Length;
        }
        _d[i] += (float)v;
    }

    /// <summary>An oscillator gliding exponentially from f0 to f1, linear attack, exponential decay (0: held), linear release at the end.</summary>
    public void Tone(double t0, double dur, double f0, double f1, W w, double amp, double attack, double decay,
        double release = 0.01, double vibHz = 0, double vibDepth = 0)
    {
        int s0 = (int)Math.Round(t0 * Sr);
        int n = (int)Math.Round(dur * Sr);
        if (n <= 0) return;
        // A constant ratio per sample, so pitch moves evenly in musical terms: 320 to 760 Hz
        // passes about 493 Hz halfway. Both frequencies must be above zero.
        double glide = Math.Pow(f1 / f0, 1.0 / n);
        double decayK = decay > 0 ? Math.Exp(-1.0 / (decay * Sr)) : 1.0;
        // At least 1, so the ramp never divides by zero; the first sample is therefore always
        // silent.
        int attackN = Math.Max(1, (int)(attack * Sr));
        int releaseN = Math.Max(1, (int)(release * Sr));
        double f = f0, phase = 0, env = 1, vib = 0;
        for (int i = 0; i < n; i++)
        {
            double fi = f;
            if (vibDepth > 0)
            {
                vib += vibHz / Sr;
                // Bends this sample's frequency only; f itself keeps to the glide.
                fi *= 1 + vibDepth * Sin(vib);
            }
            // Adding up phase, rather than computing it from time and frequency, keeps the wave
            // unbroken while the pitch moves.
            phase += fi / Sr;
            // Attack and release scale this copy, while env decays from the first sample on,
            // during the attack too.
            double e = env;
            if (i < attackN) e *= (double)i / attackN;
            int left = n - i;
            if (left < releaseN) e *= (double)left / releaseN;
            Add(s0 + i, amp * e * Osc(w, phase));
            f *= glide;
            env *= decayK;
        }
    }

    /// <summary>Filtered noise: a low-pass sweeping from lp0 to lp1 Hz, then an optional high-pass (0: none).</summary>
    public void Noise(double t0, double dur, double amp, double attack, double decay, double lp0, double lp1, double hp,
        double release = 0.005)
    {
        int s0 = (int)Math.Round(t0 * Sr);
        int n = (int)Math.Round(dur * Sr);
        if (n <= 0) return;
        double decayK = decay > 0 ? Math.Exp(-1.0 / (decay * Sr)) : 1.0;
        int attackN = Math.Max(1, (int)(attack * Sr));
        int releaseN = Math.Max(1, (int)(release * Sr));
        double sweep = Math.Pow(lp1 / lp0, 1.0 / n);
        double hpA = hp > 0 ? 1 - Math.Exp(-2 * Math.PI * hp / Sr) : 0;
        double lp = lp0, y = 0, low = 0, env = 1;
        // Coefficient of a one-pole low-pass at lp Hz: the higher the cutoff, the closer y follows
        // the raw noise. It is recomputed per sample only during a sweep, which saves an
        // exponential for steady noise.
        double a = 1 - Math.Exp(-2 * Math.PI * lp / Sr);
        bool sweeping = lp0 != lp1;
        for (int i = 0; i < n; i++)
        {
            if (sweeping) a = 1 - Math.Exp(-2 * Math.PI * lp / Sr);
            // Takes exactly one draw per sample, so changing a noise's duration also alters the
            // later noises in the same buffer.
            double x = _rng.Next() * 2 - 1;
            y += a * (x - y);
            double o = y;
            if (hpA > 0)
            {
                low += hpA * (y - low);
                // The high-pass is the signal minus a slower low-pass of itself, which leaves what
                // lies above hp.
                o = y - low;
            }
            double e = env;
            if (i < attackN) e *= (double)i / attackN;
            int left = n - i;
            // Unlike Tone, a release of 0 skips the ramp altogether, so a bed can run at full
            // level to the loop point.
            if (release > 0 && left < releaseN) e *= (double)left / releaseN;
            Add(s0 + i, amp * e * o * 1.7);
            lp *= sweep;
            env *= decayK;
        }
    }

    /// <summary>Normalised 16-bit samples: peak at <paramref name="peakTarget"/> unless that makes the sound
    /// louder on average than <paramref name="rmsTarget"/> (dense buzzes would shout over the rest).
    /// A short fade keeps one-shots from clicking at their end.</summary>
    public short[] ToPcm(float peakTarget, float rmsTarget)
    {
        double peak = 0, sum = 0;
        foreach (var v in _d)
        {
            peak = Math.Max(peak, Math.Abs(v));
            sum += (double)v * v;
        }
        double rms = Math.Sqrt(sum / _d.Length);
        // The smaller gain wins. A one-shot with peak 2.0 and average 0.8 could take 0.45 by peak
        // but 0.325 by average, so it gets 0.325 and peaks at 0.65. A silent buffer gets 0 instead
        // of a division by zero.
        double g = peak > 1e-6 ? Math.Min(peakTarget / peak, rmsTarget / rms) : 0;
        var pcm = new short[_d.Length];
        // Loops get no fade, since it would dip at the seam; for a sound shorter than 220 samples
        // the fade covers all of it.
        int fade = _wrap ? 0 : Math.Min(_d.Length, 220);
        for (int i = 0; i < _d.Length; i++)
        {
            double v = _d[i] * g;
            int left = _d.Length - i;
            if (left <= fade) v *= (double)left / fade;
            pcm[i] = (short)Math.Clamp(Math.Round(v * 32767), -32767, 32767);
        }
        return pcm;
    }
}
