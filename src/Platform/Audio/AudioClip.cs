namespace Rollcourse.Platform;

/// <summary>
/// A sound clip by name. Samples are synthesised from a built-in recipe (<see cref="synth"/>, or the clip's
/// own name) or read from a small WAV file in content/audio (<see cref="file"/>). 16-bit PCM, generated on
/// first use and shared by every clip of the same recipe.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Samples per second of synthesised clips and the default of every clip.</summary>
    public const int SampleRate = 44100;

    /// <summary>Seconds; set from the samples.</summary>
    public float length;
    /// <summary>Built-in recipe that makes the samples (see <see cref="AudioClips.BuiltInNames"/>); empty: the clip's name.</summary>
    [ContentChoice(typeof(AudioClips), nameof(AudioClips.BuiltInNames))] public string synth = "";
    /// <summary>WAV file under content/audio, used instead of a recipe when set.</summary>
    public string file = "";

    short[]? _pcm;
    int _frequency = AudioClip.SampleRate;
    int _channels = 1;
    bool _loaded;

    public int frequency => _frequency;
    public int channels => _channels;
    /// <summary>Sample frames.</summary>
    public int samples => _pcm == null ? (int)Math.Round(length * _frequency) : _pcm.Length / _channels;
    /// <summary>False when neither a recipe nor a readable file gave samples.</summary>
    public bool isValid => _pcm != null && _pcm.Length > 0;

    /// <summary>Interleaved 16-bit samples (generated on first call).</summary>
    public short[] GetPcm()
    {
        EnsureLoaded();
        return _pcm ?? Array.Empty<short>();
    }

    /// <summary>The samples as a complete .wav file image, for outputs that load sounds from memory.</summary>
    public byte[] ToWav() => Wav.Encode(GetPcm(), _channels, _frequency);

    internal string Recipe => string.IsNullOrEmpty(synth) ? name : synth;

    internal void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!string.IsNullOrEmpty(file))
        {
            var path = AudioClips.ResolveFile(file);
            string error = $"no file '{file}' in content/audio";
            if (path != null && Wav.TryRead(path, out var pcm, out _channels, out _frequency, out error))
                _pcm = pcm;
            else
            {
                Log.Error($"audio clip '{name}': {error}");
                _channels = 1;
                _frequency = AudioClip.SampleRate;
            }
        }
        else
        {
            _pcm = AudioClips.Bank.Render(Recipe);
            if (_pcm == null) Log.Error($"audio clip '{name}': no built-in sound '{Recipe}'");
        }
        length = _pcm == null ? 0f : (float)(_pcm.Length / _channels) / _frequency;
    }

    /// <summary>Wraps ready samples (tests, tools).</summary>
    public static AudioClip FromPcm(string name, short[] pcm, int channels = 1, int frequency = AudioClip.SampleRate)
    {
        var c = new AudioClip { name = name };
        c._pcm = pcm;
        c._channels = Math.Max(1, channels);
        c._frequency = frequency;
        c._loaded = true;
        c.length = (float)(pcm.Length / c._channels) / frequency;
        return c;
    }

    internal void SetLengthFromRecipe(float seconds)
    {
        if (!_loaded) length = seconds;
    }
}

/// <summary>Clips by name: those the content defines, then the built-in synthesised set.</summary>
public static class AudioClips
{
    static readonly Dictionary<string, AudioClip> ByName = new(StringComparer.Ordinal);
    static readonly HashSet<string> Missing = new(StringComparer.Ordinal);
    // Scenes are read on a worker thread while the main thread plays sounds: both reach this table.
    static readonly object Gate = new();

    /// <summary>
    /// The sounds made in code that content and code may name without defining them. The game installs its
    /// own at start-up (before any content loads); until then there are none.
    /// </summary>
    public static ISoundBank Bank { get; set; } = EmptyBank.Instance;

    /// <summary>The content folder; clip files resolve under its "audio" folder.</summary>
    public static string? ContentRoot { get; set; }

    /// <summary>Every built-in clip name.</summary>
    public static IReadOnlyList<string> BuiltInNames => Bank.Names;

    public static bool IsBuiltIn(string name) => Bank.Has(name);

    /// <summary>A content-defined clip, else the built-in one of that name, else null (logged once per name).</summary>
    public static AudioClip? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var c)) return c;
            if (!Bank.Has(name))
            {
                if (Missing.Add(name)) Log.Error($"audio: no clip '{name}'");
                return null;
            }
            c = new AudioClip { name = name };
            c.SetLengthFromRecipe(Bank.LengthOf(name));
            ByName[name] = c;
            return c;
        }
    }

    /// <summary>Adds a clip defined by content (replacing a built-in of the same name).</summary>
    public static void Register(AudioClip clip)
    {
        if (string.IsNullOrEmpty(clip.name)) return;
        if (string.IsNullOrEmpty(clip.file) && Bank.Has(clip.Recipe)) clip.SetLengthFromRecipe(Bank.LengthOf(clip.Recipe));
        else clip.EnsureLoaded();
        lock (Gate) ByName[clip.name] = clip;
    }

    /// <summary>Renders every built-in recipe on a worker thread so the first Play does not stall a frame.</summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        var bank = Bank;
        foreach (var n in bank.Names) bank.Render(n);
    });

    internal static string? ResolveFile(string file)
    {
        if (Path.IsPathRooted(file) || file.Contains("..", StringComparison.Ordinal)) return null;
        var root = ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        var path = Path.Combine(root, "audio", file);
        return File.Exists(path) ? path : null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        lock (Gate)
        {
            ByName.Clear();
            Missing.Clear();
        }
    }
}

/// <summary>Named sounds made in code rather than read from files: 16-bit mono at <see cref="AudioClip.SampleRate"/>.</summary>
public interface ISoundBank
{
    IReadOnlyList<string> Names { get; }
    bool Has(string name);
    /// <summary>Seconds, known without rendering.</summary>
    float LengthOf(string name);
    /// <summary>The samples, the same array for every caller (may run on a worker thread); null for an unknown name.</summary>
    short[]? Render(string name);
}

sealed class EmptyBank : ISoundBank
{
    public static readonly EmptyBank Instance = new();
    public IReadOnlyList<string> Names => Array.Empty<string>();
    public bool Has(string name) => false;
    public float LengthOf(string name) => 0f;
    public short[]? Render(string name) => null;
}
