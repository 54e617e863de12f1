using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game.Tests.Hazards;

/// <summary>Frame stepping and small object helpers for the hazard tests.</summary>
internal static class HazardSim
{
    public const float Dt = 1f / 60f;

    /// <summary>Runs frames until game time has advanced by <paramref name="seconds"/>.</summary>
    public static void Run(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end - 1e-4f) Engine.Frame(Dt);
    }

    /// <summary>Runs frames until game time reaches <paramref name="t"/> (from the start of the test).</summary>
    public static void RunTo(float t)
    {
        while (Time.time < t - 1e-4f) Engine.Frame(Dt);
    }

    /// <summary>
    /// Runs to <paramref name="to"/> and returns the value closest to <paramref name="target"/> seen from
    /// <paramref name="from"/> on: a leg that ends in the frame where the next one begins is read there.
    /// </summary>
    public static float ClosestOver(Func<float> read, float target, float from, float to, bool angle = false)
    {
        RunTo(from);
        float best = read();
        while (Time.time < to - 1e-4f)
        {
            Engine.Frame(Dt);
            float v = read();
            float d = angle ? AngleDiff(v, target) : MathF.Abs(v - target);
            float b = angle ? AngleDiff(best, target) : MathF.Abs(best - target);
            if (d < b) best = v;
        }
        return best;
    }

    public static GameObject Obj(string name, string tag = "Untagged")
    {
        return new GameObject(name) { tag = tag };
    }

    public static GameObject[] Row(int n, string name)
    {
        var a = new GameObject[n];
        for (int i = 0; i < n; i++) a[i] = Obj(name + i);
        return a;
    }

    /// <summary>A collider on a fresh object with the given tag, as an entering body.</summary>
    public static Collider Visitor(string tag)
    {
        var go = Obj("Visitor", tag);
        return go.AddComponent<SphereCollider>();
    }

    public static float Angle(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Smallest difference between two angles in degrees.</summary>
    public static float AngleDiff(float a, float b)
    {
        float d = Angle(a - b);
        return d > 180f ? 360f - d : d;
    }
}
