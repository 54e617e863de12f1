using System.Numerics;

namespace Rollcourse.Platform;

public enum AnimationWrap { Loop, Once, PingPong, ClampForever }
public enum AnimatedProperty { localPosition, localRotation, localScale }

public sealed class AnimationKey
{
    public float time;
    /// <summary>Position, Euler degrees or scale at <see cref="time"/>.</summary>
    public Vector3 value;

    public AnimationKey() { }
    public AnimationKey(float time, Vector3 value) { this.time = time; this.value = value; }
}

/// <summary>Keys for one property of one object under the animated one ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property = AnimatedProperty.localPosition;
    /// <summary>Smooth passes a curve through the keys; otherwise straight lines between them.</summary>
    public bool smooth;
    public AnimationKey[] keys = Array.Empty<AnimationKey>();

    /// <summary>Value at <paramref name="t"/> seconds (keys sorted by time).</summary>
    public Vector3 Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return default;
        if (t <= k[0].time || k.Length == 1) return k[0].value;
        int last = k.Length - 1;
        if (t >= k[last].time) return k[last].value;
        int i = 0;
        while (i < last - 1 && t >= k[i + 1].time) i++;
        float span = k[i + 1].time - k[i].time;
        float u = span > 0f ? (t - k[i].time) / span : 1f;
        if (!smooth) return Vector3.Lerp(k[i].value, k[i + 1].value, u);
        // Catmull-Rom through the keys, ends held.
        var p0 = k[Math.Max(0, i - 1)].value;
        var p1 = k[i].value;
        var p2 = k[i + 1].value;
        var p3 = k[Math.Min(last, i + 2)].value;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}

/// <summary>A named, keyframed motion of an object and its children, defined in content.</summary>
public sealed class AnimationClip : Asset
{
    public float length = 1f;
    public AnimationWrap wrapMode = AnimationWrap.Loop;
    public AnimationTrack[] tracks = Array.Empty<AnimationTrack>();

    /// <summary>Clip-local time for <paramref name="elapsed"/> seconds of playing.</summary>
    public float WrapTime(float elapsed)
    {
        if (length <= 0f) return 0f;
        switch (wrapMode)
        {
            case AnimationWrap.Loop: return elapsed % length;
            case AnimationWrap.PingPong:
            {
                float t = elapsed % (2f * length);
                return t <= length ? t : 2f * length - t;
            }
            default: return Math.Min(elapsed, length);
        }
    }
}

/// <summary>
/// Plays named clips on this object and its children. <see cref="CrossFade"/> blends the pose from the
/// clip that is playing to the new one over the fade length, both clips running meanwhile.
/// </summary>
public sealed class Animation : Component, ITreeChecked
{
    /// <summary>Default clip, played when the object is enabled if <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    public bool playAutomatically = true;
    public float speed = 1f;

    struct State
    {
        public int Clip;      // index into _all, -1 none
        public float Elapsed;
    }

    [NonSerialized] List<AnimationClip>? _all;
    [NonSerialized] List<Transform?[]>? _targets;
    [NonSerialized] State _cur = new() { Clip = -1 };
    [NonSerialized] State _from = new() { Clip = -1 };
    [NonSerialized] float _fadeLength;
    [NonSerialized] float _fadeElapsed;
    [NonSerialized] bool _playing;

    public bool isPlaying => _playing;

    /// <summary>True while the named clip plays (or is being faded in).</summary>
    public bool IsPlaying(string name) => _playing && _cur.Clip >= 0 && _all![_cur.Clip].name == name;

    public AnimationClip? GetClip(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? _all![i] : null;
    }

    public void AddClip(AnimationClip newClip, string name)
    {
        EnsureLists();
        if (newClip.name != name) newClip.name = name;
        if (IndexOf(name) < 0) { _all!.Add(newClip); _targets!.Add(null!); }
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Add(RenderRegistry.Animations, this);
        if (playAutomatically && clip != null && !_playing) Play(clip.name);
    }

    protected internal override void OnDisable() => RenderRegistry.Animations.Remove(this);

    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Starts the named clip from its beginning at once.</summary>
    public bool Play(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        _cur = new State { Clip = i, Elapsed = 0f };
        _from.Clip = -1;
        _playing = true;
        Apply();
        return true;
    }

    /// <summary>Fades from the current pose to the named clip over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        int i = IndexOf(name);
        if (i < 0) return;
        if (_playing && _cur.Clip == i && _from.Clip < 0) return;
        if (!_playing || _cur.Clip < 0 || fadeLength <= 0f) { Play(name); return; }
        _from = _cur;
        _cur = new State { Clip = i, Elapsed = 0f };
        _fadeLength = fadeLength;
        _fadeElapsed = 0f;
        _playing = true;
    }

    public void Stop()
    {
        _playing = false;
        _from.Clip = -1;
    }

    void EnsureLists()
    {
        if (_all != null) return;
        _all = new List<AnimationClip>();
        _targets = new List<Transform?[]>();
        if (clip != null) { _all.Add(clip); _targets.Add(null!); }
        foreach (var c in clips)
            if (c != null && !_all.Contains(c)) { _all.Add(c); _targets.Add(null!); }
    }

    int IndexOf(string name)
    {
        EnsureLists();
        for (int i = 0; i < _all!.Count; i++)
            if (_all[i].name == name) return i;
        return -1;
    }

    /// <summary>Every track's object must be below this one: a misspelt path would animate nothing, silently.</summary>
    public IEnumerable<(string Field, string Problem)> CheckTree()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var (field, c) in Clips())
        {
            if (c == null || !seen.Add(c)) continue;
            foreach (var track in c.tracks)
                if (!string.IsNullOrEmpty(track.path) && transform.Find(track.path) == null)
                    yield return (field, $"clip '{c.name}' animates '{track.path}', which is not below '{transform.Path}'");
        }
    }

    IEnumerable<(string, AnimationClip?)> Clips()
    {
        yield return (nameof(clip), clip);
        foreach (var c in clips) yield return (nameof(clips), c);
    }

    Transform?[] Targets(int index)
    {
        var t = _targets![index];
        if (t != null) return t;
        var tracks = _all![index].tracks;
        t = new Transform?[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
            t[i] = string.IsNullOrEmpty(tracks[i].path) ? transform : transform.Find(tracks[i].path);
        _targets[index] = t;
        return t;
    }

    internal void Simulate(float dt)
    {
        if (!_playing || _cur.Clip < 0) return;
        float step = dt * speed;
        _cur.Elapsed += step;
        if (_from.Clip >= 0)
        {
            _from.Elapsed += step;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeLength) _from.Clip = -1;
        }
        Apply();
        var c = _all![_cur.Clip];
        if (c.wrapMode == AnimationWrap.Once && _cur.Elapsed >= c.length && _from.Clip < 0) _playing = false;
    }

    void Apply()
    {
        if (_from.Clip >= 0)
        {
            ApplyClip(_from, 1f);
            ApplyClip(_cur, MathUtil.Clamp01(_fadeElapsed / _fadeLength));
        }
        else ApplyClip(_cur, 1f);
    }

    // weight 1 sets the clip's value; below 1 blends from whatever the property holds now (the outgoing
    // clip's value, or the pose it had when the fade began for properties that clip does not animate).
    void ApplyClip(State s, float weight)
    {
        var c = _all![s.Clip];
        var targets = Targets(s.Clip);
        float t = c.WrapTime(s.Elapsed);
        for (int i = 0; i < c.tracks.Length; i++)
        {
            var tr = targets[i];
            if (tr == null) continue;
            var track = c.tracks[i];
            var v = track.Evaluate(t);
            switch (track.property)
            {
                case AnimatedProperty.localPosition:
                    tr.localPosition = weight >= 1f ? v : Vector3.Lerp(tr.localPosition, v, weight);
                    break;
                case AnimatedProperty.localScale:
                    tr.localScale = weight >= 1f ? v : Vector3.Lerp(tr.localScale, v, weight);
                    break;
                default:
                {
                    var q = MathUtil.FromEuler(v);
                    tr.localRotation = weight >= 1f ? q : Quaternion.Slerp(tr.localRotation, q, weight);
                    break;
                }
            }
        }
    }
}
