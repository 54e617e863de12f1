/*
 * Turns a pattern name into the pixels of a mask, worked out on the CPU without touching the
 * graphics API. Generate picks one function of (u, v), averages four samples of it for each pixel
 * and packs the two results, mix and shade, into red and green. The pattern functions build on
 * shared helpers: Smooth for soft edges, Hash for repeatable variation per cell, and Fbm over
 * ValueNoise for grain. No state is kept between calls, so a name gives the same bytes each time
 * and the caller does the caching. A pattern joins up at its borders when its cell counts are
 * whole numbers and its noise periods wrap.
 */
namespace Rollcourse.Desktop.Rendering;

/// <summary>
/// Procedural patterns as tileable 256x256 masks. Red says how much of the material's second colour
/// shows (0 = color, 1 = color2), green is a brightness factor (bevels, grain, per-brick variation), so one
/// texture per pattern serves every material and colour changes never rebuild a texture.
/// </summary>
internal static class PatternTextures
{
    public const int Size = 256;

    /// <summary>RGBA bytes of the pattern, or null for "none" and unknown names.</summary>
    public static byte[]? Generate(string name)
    {
        // Names match exactly, case included. A new pattern needs an arm here and a function
        // returning mix and shade, both meant to lie in 0..1.
        Func<float, float, (float mix, float shade)>? f = name switch
        {
            "checker" => Checker,
            "stripes" => Stripes,
            "grid" => Grid,
            "noise" => Noise,
            "bricks" => Bricks,
            "wood" => Wood,
            "tiles" => Tiles,
            "marble" => Marble,
            "stars" => Stars,
            "gradient" => static (u, v) => (v, 1f),
            "dots" => Dots,
            "hexagons" => Hexagons,
            _ => null,
        };
        if (f == null) return null;
        var data = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Four samples per pixel keep the hard edges smooth before mipmapping.
            float m = 0f, s = 0f;
            for (int k = 0; k < 4; k++)
            {
                // The low bit of k picks the column and the high bit the row of a 2x2 grid, so
                // samples sit at 0.25 and 0.75 of the pixel.
                float u = (x + 0.25f + 0.5f * (k & 1)) / Size;
                float v = (y + 0.25f + 0.5f * (k >> 1)) / Size;
                var (a, b) = f(u, v);
                m += a; s += b;
            }
            int i = (y * Size + x) * 4;
            data[i] = ToByte(m * 0.25f);
            data[i + 1] = ToByte(s * 0.25f);
            data[i + 2] = 255;
            data[i + 3] = 255;
        }
        return data;
    }

    /// <summary>
    /// Rounds, then clamps before the cast, so a value a little outside 0..1 cannot wrap round to
    /// the other end of the byte.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Floor keeps the result at or above zero for negative input too: -0.25 gives 0.75, which
    /// Hexagons needs for its shifted lattice.
    /// </summary>
    static float Frac(float v) => v - MathF.Floor(v);
    /// <summary>
    /// Climbs from 0 at e0 to 1 at e1 with zero slope at both ends. The two edges must differ, or
    /// this divides by zero.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Scrambles a cell's coordinates by multiplications that are meant to overflow, then keeps 24
    /// bits, which a float holds exactly, for a result from 0 up to but not including 1.
    /// </summary>
    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    // Value noise on a lattice of `period` cells so the texture wraps without a seam.
    static float ValueNoise(float u, float v, int period)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        // The right-hand neighbour of the last cell is the first one: with period 8, cell 7 blends
        // towards cell 0, which hides the seam.
        int Wrap(int i) => ((i % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0)), b = Hash(Wrap(x0 + 1), Wrap(y0));
        float c = Hash(Wrap(x0), Wrap(y0 + 1)), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1));
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Adds octaves of half the strength and twice the detail, then divides by the total weight to
    /// stay in 0..1. Three octaves weigh 0.5, 0.25 and 0.125, so norm is 0.875; zero octaves would
    /// divide by zero.
    /// </summary>
    static float Fbm(float u, float v, int basePeriod, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int p = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(u, v, p) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2;
        }
        return sum / norm;
    }

    static (float, float) Checker(float u, float v)
    {
        int cx = (int)MathF.Floor(u * 2f), cy = (int)MathF.Floor(v * 2f);
        float m = ((cx + cy) & 1) == 0 ? 0f : 1f;
        return (m, 0.97f + 0.03f * Fbm(u, v, 8, 3));
    }

    static (float, float) Stripes(float u, float v)
    {
        float t = Frac((u + v) * 3f);
        // The band rises around t = 0.48 and falls around 0.98, back to 0 just as Frac restarts,
        // so neither edge is a hard step.
        float m = Smooth(0.46f, 0.5f, t) - Smooth(0.96f, 1f, t);
        return (m, 1f);
    }

    static (float, float) Grid(float u, float v)
    {
        float du = MathF.Min(Frac(u * 4f), 1f - Frac(u * 4f));
        float dv = MathF.Min(Frac(v * 4f), 1f - Frac(v * 4f));
        float line = 1f - Smooth(0.02f, 0.05f, MathF.Min(du, dv));
        return (line, 1f);
    }

    static (float, float) Noise(float u, float v)
    {
        float n = Fbm(u, v, 4, 5);
        return (Smooth(0.25f, 0.75f, n), 0.92f + 0.08f * n);
    }

    static (float, float) Bricks(float u, float v)
    {
        const int rows = 4, cols = 2;
        float y = v * rows;
        int row = (int)MathF.Floor(y);
        float x = u * cols + ((row & 1) == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(x);
        float fx = x - col, fy = y - row;
        float edge = MathF.Min(MathF.Min(fx, 1f - fx) * 2f / rows * cols, MathF.Min(fy, 1f - fy));
        float mortar = 1f - Smooth(0.035f, 0.06f, edge);
        // Odd rows are shifted by half a brick, so col can reach 2 at the right border (u = 0.9
        // gives x = 2.3). Wrapping it gives that half the same brightness as its other half at the
        // left border.
        float brick = 0.82f + 0.18f * Hash(((col % cols) + cols) % cols + 7, row + 3);
        float grain = 0.93f + 0.07f * Fbm(u, v, 16, 3);
        float bevel = 0.85f + 0.15f * Smooth(0.05f, 0.14f, edge);
        return (mortar, MathUtilLerp(brick * grain * bevel, 0.95f, mortar));
    }

    static float MathUtilLerp(float a, float b, float t) => a + (b - a) * t;

    static (float, float) Wood(float u, float v)
    {
        float warp = Fbm(u, v, 4, 4);
        float rings = Frac(u * 6f + warp * 2.5f);
        // The second factor brings the ring back to 0 before Frac jumps from 1 to 0.
        float m = Smooth(0.2f, 0.55f, rings) * (1f - Smooth(0.7f, 1f, rings));
        float grain = 0.9f + 0.1f * Fbm(u * 1f, v, 32, 2);
        return (m * 0.8f, grain);
    }

    static (float, float) Tiles(float u, float v)
    {
        float fx = Frac(u * 4f), fy = Frac(v * 4f);
        float edge = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy));
        float grout = 1f - Smooth(0.025f, 0.05f, edge);
        float bevel = 0.82f + 0.18f * Smooth(0.04f, 0.16f, edge);
        int tx = (int)MathF.Floor(u * 4f), ty = (int)MathF.Floor(v * 4f);
        float tint = 0.94f + 0.06f * Hash(tx, ty);
        return (grout, MathUtilLerp(bevel * tint, 0.9f, grout));
    }

    static (float, float) Marble(float u, float v)
    {
        float t = Fbm(u, v, 4, 5);
        float veins = MathF.Abs(MathF.Sin((u + v + t * 1.6f) * MathF.PI * 2f));
        // The sixth power thins the veins to the places where the sine crosses zero: at a sine of
        // 0.5 just 0.016 is left.
        float m = MathF.Pow(1f - veins, 6f);
        return (m, 0.95f + 0.05f * t);
    }

    static (float, float) Stars(float u, float v)
    {
        const int cells = 16;
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 0f;
        for (int oy = -1; oy <= 1; oy++)
        for (int ox = -1; ox <= 1; ox++)
        {
            int gx = ((cx + ox) % cells + cells) % cells, gy = ((cy + oy) % cells + cells) % cells;
            // The hash drops a cell above 0.45, so a little under half of the cells hold a star.
            if (Hash(gx + 11, gy + 5) > 0.45f) continue;
            // The hash takes the wrapped cell while the position takes the unwrapped one, so a
            // star looked at across the border keeps both its look and its place.
            float px = cx + ox + 0.2f + 0.6f * Hash(gx, gy + 31);
            float py = cy + oy + 0.2f + 0.6f * Hash(gx + 17, gy);
            float r = 0.05f + 0.12f * Hash(gx + 3, gy + 9);
            float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
            best = MathF.Max(best, 1f - Smooth(r * 0.4f, r, d));
        }
        return (best, 1f);
    }

    static (float, float) Dots(float u, float v)
    {
        float fx = Frac(u * 4f) - 0.5f, fy = Frac(v * 4f) - 0.5f;
        float d = MathF.Sqrt(fx * fx + fy * fy);
        return (1f - Smooth(0.22f, 0.26f, d), 1f);
    }

    static (float, float) Hexagons(float u, float v)
    {
        // Two offset lattices of (1, sqrt3); the nearer centre names the cell. Four cells across and two
        // lattice rows down keep the texture seamless (cells a little taller than wide).
        const float hy = 1.7320508f;
        float x = u * 4f, y = v * 2f * hy;
        float ax = Frac(x) - 0.5f, ay = Frac(y / hy) * hy - hy * 0.5f;
        float bx = Frac(x - 0.5f) - 0.5f, by = Frac((y - hy * 0.5f) / hy) * hy - hy * 0.5f;
        bool useA = ax * ax + ay * ay < bx * bx + by * by;
        float gx = MathF.Abs(useA ? ax : bx), gy = MathF.Abs(useA ? ay : by);
        // Distance measured towards the sides of a hexagon: neighbouring centres lie 1 apart, so
        // the border is at 0.5 and the line is at full strength from 0.48.
        float d = MathF.Max(gx * 0.5f + gy * 0.8660254f, gx);
        float line = Smooth(0.44f, 0.48f, d);
        return (line, 1f - 0.12f * Smooth(0.2f, 0.45f, d));
    }
}
