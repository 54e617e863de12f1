using System.Numerics;
using Raylib_cs;
using Rollcourse.Platform;

namespace Rollcourse.Desktop.Rendering;

/// <summary>
/// GPU meshes of the primitive shapes, made once, indexed (each vertex shaded once and shared by its
/// triangles). The round shapes come in three tessellations and the renderer picks one by the size an
/// object takes on screen: the player's ball up close gets the fine one, a coin or a rail far off a coarse
/// one. Under a software rasteriser every vertex is paid for on the CPU, so a course full of small round
/// things drawn at the fine level cost several milliseconds a frame for edges nobody could see.
/// Every mesh is built in the engine's unit shape already (cylinder centred, quad standing up facing -z),
/// with a fix-up matrix where raylib's own generator is used. <see cref="Extent"/> is the radius of a
/// sphere around the unit shape.
/// </summary>
internal static unsafe class PrimitiveMeshes
{
    public const int Levels = 3;
    /// <summary>Meshes by [kind * Levels + level]; level 0 is the finest. Shapes with one level repeat it.</summary>
    static readonly Mesh[] ByLevel = new Mesh[6 * Levels];
    public static readonly Matrix4x4[] Fix = new Matrix4x4[6];
    public static readonly float[] Extent = new float[6];
    static bool _loaded;

    /// <summary>Projected radius in pixels from which a round shape gets the fine (level 0) or middle (level 1) mesh.</summary>
    public const float FinePixels = 60f, MiddlePixels = 16f;

    public static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        One(PrimitiveMesh.Cube, Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity, 0.87f);
        Three(PrimitiveMesh.Sphere, Sphere(24, 36), Sphere(14, 22), Sphere(8, 12), 0.5f);
        // raylib's sphere had its poles on the depth axis; patterned balls keep the look they always had.
        Fix[(int)PrimitiveMesh.Sphere] = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        Three(PrimitiveMesh.Cylinder, Cylinder(36), Cylinder(20), Cylinder(10), 1.12f);
        Three(PrimitiveMesh.Capsule, Capsule(24, 8), Capsule(18, 5), Capsule(10, 3), 1f);
        One(PrimitiveMesh.Plane, Raylib.GenMeshPlane(10f, 10f, 4, 4), Matrix4x4.Identity, 7.1f);
        One(PrimitiveMesh.Quad, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2f), 0.71f);
    }

    static void One(PrimitiveMesh kind, Mesh mesh, Matrix4x4 fix, float extent)
    {
        for (int l = 0; l < Levels; l++) ByLevel[(int)kind * Levels + l] = mesh;
        Fix[(int)kind] = fix;
        Extent[(int)kind] = extent;
    }

    static void Three(PrimitiveMesh kind, Mesh fine, Mesh middle, Mesh coarse, float extent)
    {
        ByLevel[(int)kind * Levels] = fine;
        ByLevel[(int)kind * Levels + 1] = middle;
        ByLevel[(int)kind * Levels + 2] = coarse;
        Fix[(int)kind] = Matrix4x4.Identity;
        Extent[(int)kind] = extent;
    }

    /// <summary>The finest mesh of a shape (the sky's quad, raw comparisons).</summary>
    public static Mesh Get(PrimitiveMesh kind) => ByLevel[(int)kind * Levels];

    public static Mesh Get(PrimitiveMesh kind, int level) => ByLevel[(int)kind * Levels + Math.Clamp(level, 0, Levels - 1)];

    /// <summary>Tessellation level for an object whose bounding sphere spans <paramref name="pixels"/> in radius on screen.</summary>
    public static int LevelFor(float pixels) => pixels >= FinePixels ? 0 : pixels >= MiddlePixels ? 1 : 2;

    public static int Vertices(PrimitiveMesh kind, int level) => Get(kind, level).VertexCount;

    /// <summary>Indices drawn for one object (three per triangle).</summary>
    public static int Indices(PrimitiveMesh kind, int level) => Get(kind, level).TriangleCount * 3;

    public static void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        var done = new HashSet<uint>();
        foreach (var m in ByLevel)
            if (done.Add(m.VaoId)) Raylib.UnloadMesh(m);
        Array.Clear(ByLevel);
    }

    /// <summary>
    /// One ring of a surface of revolution around y: its height, radius, the normal's up and outward parts,
    /// and its texture coordinate along the profile (NaN: none, the whole ring samples one texel near the
    /// texture's corner, as raylib's own cylinder caps do, so a patterned coin keeps plain faces).
    /// </summary>
    readonly record struct Ring(float Y, float Radius, float NormalUp, float NormalOut, float Along);

    /// <summary>UV sphere of radius 0.5: <paramref name="stacks"/> bands from pole to pole.</summary>
    static Mesh Sphere(int stacks, int slices)
    {
        var rings = new Ring[stacks + 1];
        for (int r = 0; r <= stacks; r++)
        {
            float phi = MathF.PI * r / stacks;
            rings[r] = new Ring(MathF.Cos(phi) * 0.5f, MathF.Sin(phi) * 0.5f, MathF.Cos(phi), MathF.Sin(phi), (float)r / stacks);
        }
        // raylib's sphere started its texture a quarter turn further round: patterns keep their place.
        return Lathe(slices, true, -0.25f, rings);
    }

    /// <summary>Cylinder of radius 0.5 and height 2 along y, centred, capped: sides and caps keep their own normals.</summary>
    static Mesh Cylinder(int slices) => Lathe(slices, true, 0f,
        new Ring[] { new(1f, 0f, 1f, 0f, float.NaN), new(1f, 0.5f, 1f, 0f, float.NaN) },
        new Ring[] { new(1f, 0.5f, 0f, 1f, 1f), new(-1f, 0.5f, 0f, 1f, 0f) },
        new Ring[] { new(-1f, 0.5f, -1f, 0f, float.NaN), new(-1f, 0f, -1f, 0f, float.NaN) });

    /// <summary>Capsule of radius 0.5 and total height 2 along y: two hemispheres joined by a tube.</summary>
    static Mesh Capsule(int slices, int halfStacks)
    {
        var rings = new Ring[(halfStacks + 1) * 2];
        for (int k = 0; k <= halfStacks; k++)
        {
            float phi = MathF.PI * 0.5f * k / halfStacks;
            float y = MathF.Cos(phi) * 0.5f, rad = MathF.Sin(phi) * 0.5f;
            rings[k] = new Ring(y + 0.5f, rad, MathF.Cos(phi), MathF.Sin(phi), 1f - (y + 1.5f) * 0.5f);
            rings[rings.Length - 1 - k] = new Ring(-y - 0.5f, rad, -MathF.Cos(phi), MathF.Sin(phi), 1f - (0.5f - y) * 0.5f);
        }
        return Lathe(slices, false, 0f, rings);
    }

    /// <summary>
    /// A surface of revolution: each part is a strip of rings from top to bottom, each ring <paramref name="slices"/>
    /// quads around (one seam column doubled for the texture's wrap). The triangles wind as raylib's own
    /// meshes do, so back-face culling keeps the outside. Texture coordinates run around the shape in u
    /// and along the profile in v, or the other way round where <paramref name="alongIsU"/> (as raylib's
    /// sphere and cylinder had them, so patterns on balls and posts look as they always have), the
    /// around coordinate starting at <paramref name="aroundOffset"/>.
    /// </summary>
    static Mesh Lathe(int slices, bool alongIsU, float aroundOffset, params Ring[][] parts)
    {
        int cols = slices + 1, vcount = 0, tcount = 0;
        foreach (var p in parts) { vcount += p.Length * cols; tcount += (p.Length - 1) * slices * 2; }
        var mesh = new Mesh(vcount, tcount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        int v = 0, t = 0;
        foreach (var rings in parts)
        {
            int first = v;
            foreach (var ring in rings)
            {
                for (int s = 0; s <= slices; s++)
                {
                    float th = MathF.Tau * s / slices;
                    float sin = MathF.Sin(th), cos = MathF.Cos(th);
                    pos[v] = new Vector3(sin * ring.Radius, ring.Y, cos * ring.Radius);
                    nrm[v] = Vector3.Normalize(new Vector3(sin * ring.NormalOut, ring.NormalUp, cos * ring.NormalOut));
                    float around = (float)s / slices + aroundOffset;
                    uv[v] = float.IsNaN(ring.Along) ? new Vector2(0.95f) : alongIsU ? new Vector2(ring.Along, around) : new Vector2(around, ring.Along);
                    v++;
                }
            }
            for (int r = 0; r < rings.Length - 1; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = first + r * cols + s, b = a + cols;
                idx[t++] = (ushort)a; idx[t++] = (ushort)b; idx[t++] = (ushort)(a + 1);
                idx[t++] = (ushort)(a + 1); idx[t++] = (ushort)b; idx[t++] = (ushort)(b + 1);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
