using System.Globalization;
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Hosting;

/// <summary>
/// One line that changes when anything in the world does: frames, time, objects, and a hash of every
/// live object's name, active flag and exact transform. Two runs with the same inputs print the same line;
/// comparing the lines of two processes shows whether a run is deterministic.
/// </summary>
public static class StateDigest
{
    public static string Describe()
    {
        ulong h = 14695981039346656037UL;
        int count = 0;
        foreach (var o in Engine.AllObjects)
        {
            if (o.IsDestroyed) continue;
            count++;
            foreach (var ch in o.name) h = Mix(h, ch);
            h = Mix(h, o.activeInHierarchy ? 1u : 0u);
            var t = o.transform;
            h = Mix(h, t.position);
            var r = t.rotation;
            h = Mix(h, new Vector3(r.X, r.Y, r.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(r.W));
            h = Mix(h, t.localScale);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {Time.frameCount}, time {Time.time:0.###} s, objects {count}, digest {h:x16}");
    }

    static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (v >> (i * 8)) & 0xff;
            h *= 1099511628211UL;
        }
        return h;
    }

    static ulong Mix(ulong h, Vector3 v) =>
        Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));
}
