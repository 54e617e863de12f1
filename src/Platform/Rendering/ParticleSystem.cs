using System.Numerics;

namespace Rollcourse.Platform;

public enum ParticleShape { Sphere, Cone, Box }
public enum ParticleSimulationSpace { World, Local }

/// <summary>
/// Simple particle emitter: a rate per second and a burst at the start of each cycle, particles fly from
/// the shape (a cone opens along the object's forward axis), fall with gravity times
/// <see cref="gravityModifier"/>, fade from <see cref="startColor"/> to <see cref="endColor"/> and shrink
/// towards <see cref="endSizeFactor"/> of their size. Runs in game time, in the rendering frame system;
/// particle storage is allocated once and the random stream is seeded per object, so runs repeat exactly.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    [ContentRange(0)] public float duration = 5f;
    public bool playOnAwake = true;
    [ContentRange(0)] public float emissionRate = 10f;
    /// <summary>Particles emitted at once when each cycle starts.</summary>
    public int burstCount;
    [ContentRange(0)] public float startLifetime = 1.5f;
    public float startSpeed = 3f;
    [ContentRange(0)] public float startSize = 0.25f;
    /// <summary>0..1: lifetime, speed and size of each particle vary by up to this fraction.</summary>
    public float variation = 0.25f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>When set, each particle starts with a random colour between startColor and startColor2 (confetti)
    /// and keeps it, fading only to endColor's alpha.</summary>
    public bool randomColor;
    public Color startColor2 = Color.white;
    public float endSizeFactor = 1f;
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Sphere;
    [ContentRange(0)] public float radius = 0.5f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    [ContentRange(0)] public int maxParticles = 200;
    /// <summary>0: derived from the object, so each emitter differs but repeats run for run.</summary>
    public int randomSeed;

    [NonSerialized] internal Vector3[] Positions = Array.Empty<Vector3>();
    [NonSerialized] internal Vector3[] Velocities = Array.Empty<Vector3>();
    [NonSerialized] internal float[] Ages = Array.Empty<float>();
    [NonSerialized] internal float[] Lifetimes = Array.Empty<float>();
    [NonSerialized] internal float[] Sizes = Array.Empty<float>();
    [NonSerialized] internal Color[] Colors = Array.Empty<Color>();
    [NonSerialized] internal int Count;
    [NonSerialized] bool _playing;
    [NonSerialized] float _cycleTime;
    [NonSerialized] float _emitDebt;
    [NonSerialized] bool _burstDone;
    [NonSerialized] uint _rng;
    [NonSerialized] bool _seeded;

    public bool isPlaying => _playing;
    /// <summary>True while the system still adds particles.</summary>
    public bool isEmitting => _playing && (looping || _cycleTime < duration);
    public bool isStopped => !_playing && Count == 0;
    public int particleCount => Count;

    protected internal override void OnEnable()
    {
        RenderRegistry.Add(RenderRegistry.Particles, this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => RenderRegistry.Particles.Remove(this);

    public void Play()
    {
        EnsureStorage();
        _playing = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _burstDone = false;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => Count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (int i = 0; i < count; i++) Spawn();
    }

    void EnsureStorage()
    {
        int n = Math.Max(1, maxParticles);
        if (Positions.Length != n)
        {
            Positions = new Vector3[n];
            Velocities = new Vector3[n];
            Ages = new float[n];
            Lifetimes = new float[n];
            Sizes = new float[n];
            Colors = new Color[n];
            Count = 0;
        }
        if (!_seeded)
        {
            _seeded = true;
            uint s = randomSeed != 0 ? (uint)randomSeed : (uint)gameObject.SerialId * 2654435761u;
            _rng = s == 0 ? 0x9E3779B9u : s;
        }
    }

    float Next01()
    {
        // xorshift32: cheap, deterministic, good enough for sparks.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    float Vary(float v) => v * (1f + variation * (Next01() * 2f - 1f));

    Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    void Spawn()
    {
        if (Count >= Positions.Length) return;
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Cone:
            {
                float half = angle * MathUtil.Deg2Rad;
                float cosT = 1f - Next01() * (1f - MathF.Cos(half));
                float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                float phi = Next01() * MathF.Tau;
                dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
                float rr = radius * MathF.Sqrt(Next01());
                pos = new Vector3(rr * MathF.Cos(phi), rr * MathF.Sin(phi), 0f);
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((Next01() - 0.5f) * boxSize.X, (Next01() - 0.5f) * boxSize.Y, (Next01() - 0.5f) * boxSize.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                dir = RandomUnit();
                pos = dir * (radius * Next01());
                break;
        }
        int i = Count++;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            Positions[i] = Vector3.Transform(pos, m);
            Velocities[i] = Vector3.Transform(dir, transform.rotation) * Vary(startSpeed);
        }
        else
        {
            Positions[i] = pos;
            Velocities[i] = dir * Vary(startSpeed);
        }
        Ages[i] = 0f;
        Lifetimes[i] = Math.Max(0.01f, Vary(startLifetime));
        Sizes[i] = Vary(startSize);
        Colors[i] = randomColor ? Color.Lerp(startColor, startColor2, Next01()) : startColor;
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing)
        {
            if (!_burstDone)
            {
                _burstDone = true;
                for (int b = 0; b < burstCount; b++) Spawn();
            }
            float emitUntil = _cycleTime + dt;
            float active = looping ? dt : Math.Max(0f, Math.Min(duration, emitUntil) - _cycleTime);
            _emitDebt += active * emissionRate;
            // The tolerance keeps float rounding from dropping a particle when rate and frame time divide evenly.
            while (_emitDebt >= 0.9999f) { _emitDebt -= 1f; Spawn(); }
            _cycleTime = emitUntil;
            if (looping && duration > 0f && _cycleTime >= duration)
            {
                _cycleTime -= duration;
                _burstDone = false;
            }
        }

        var g = Physics.gravity * (gravityModifier * dt);
        for (int i = 0; i < Count;)
        {
            Ages[i] += dt;
            if (Ages[i] >= Lifetimes[i])
            {
                int last = --Count;
                Positions[i] = Positions[last];
                Velocities[i] = Velocities[last];
                Ages[i] = Ages[last];
                Lifetimes[i] = Lifetimes[last];
                Sizes[i] = Sizes[last];
                Colors[i] = Colors[last];
                continue;
            }
            Velocities[i] += g;
            Positions[i] += Velocities[i] * dt;
            i++;
        }

        if (_playing && !looping && _cycleTime >= duration && Count == 0) _playing = false;
    }

    /// <summary>World position, size and colour of live particle <paramref name="i"/> for drawing.</summary>
    public void GetParticle(int i, out Vector3 position, out float size, out Color color)
    {
        float t = Ages[i] / Lifetimes[i];
        position = simulationSpace == ParticleSimulationSpace.World ? Positions[i] : Vector3.Transform(Positions[i], transform.localToWorldMatrix);
        size = Sizes[i] * MathUtil.Lerp(1f, endSizeFactor, t);
        var c = Colors[i];
        color = randomColor ? c.WithAlpha(MathUtil.Lerp(c.a, endColor.a, t)) : Color.Lerp(c, endColor, t);
    }
}
