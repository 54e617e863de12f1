using System.Numerics;
using Raylib_cs;
using Rollcourse.Platform;

namespace Rollcourse.Desktop.Rendering;

/// <summary>
/// GPU meshes of the primitive shapes, made once. Each comes with a fix-up matrix (in our world
/// convention) that brings raylib's generated shape to the engine's unit shape: the cylinder is centred,
/// the quad stands up facing -z. <see cref="Extent"/> is the radius of a sphere around the unit shape.
/// </summary>
internal static unsafe class PrimitiveMeshes
{
    public static readonly Mesh[] Meshes = new Mesh[6];
    public static readonly Matrix4x4[] Fix = new Matrix4x4[6];
    public static readonly float[] Extent = new float[6];
    static bool _loaded;

    public static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        Set(PrimitiveMesh.Cube, Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity, 0.87f);
        Set(PrimitiveMesh.Sphere, Raylib.GenMeshSphere(0.5f, 24, 36), Matrix4x4.Identity, 0.5f);
        Set(PrimitiveMesh.Cylinder, Raylib.GenMeshCylinder(0.5f, 2f, 36), Matrix4x4.CreateTranslation(0f, -1f, 0f), 1.12f);
        Set(PrimitiveMesh.Capsule, Capsule(24, 16), Matrix4x4.Identity, 1f);
        Set(PrimitiveMesh.Plane, Raylib.GenMeshPlane(10f, 10f, 4, 4), Matrix4x4.Identity, 7.1f);
        Set(PrimitiveMesh.Quad, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2f), 0.71f);
    }

    static void Set(PrimitiveMesh kind, Mesh mesh, Matrix4x4 fix, float extent)
    {
        Meshes[(int)kind] = mesh;
        Fix[(int)kind] = fix;
        Extent[(int)kind] = extent;
    }

    public static void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        for (int i = 0; i < Meshes.Length; i++) Raylib.UnloadMesh(Meshes[i]);
    }

    /// <summary>Capsule of radius 0.5 and total height 2 along y: two hemispheres joined by a tube.</summary>
    static Mesh Capsule(int slices, int halfRings)
    {
        int rings = halfRings * 2 + 1;               // ring rows, the equator doubled for the tube
        int cols = slices + 1;
        int vcount = (rings + 1) * cols;
        var mesh = new Mesh(vcount, rings * slices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        int v = 0;
        for (int r = 0; r <= rings; r++)
        {
            // Rows 0..halfRings: top cap from the pole down to the equator; the rest mirror below.
            bool top = r <= halfRings;
            int k = top ? r : r - 1;
            float phi = MathF.PI * k / (2 * halfRings);  // 0 at the top pole, PI at the bottom
            float y = MathF.Cos(phi) * 0.5f, rad = MathF.Sin(phi) * 0.5f;
            float shift = top ? 0.5f : -0.5f;
            for (int s = 0; s <= slices; s++)
            {
                float th = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(th) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(th) * MathF.Sin(phi));
                pos[v] = new Vector3(MathF.Sin(th) * rad, y + shift, MathF.Cos(th) * rad);
                nrm[v] = n;
                uv[v] = new Vector2((float)s / slices, 1f - (pos[v].Y + 1f) * 0.5f);
                v++;
            }
        }
        int t = 0;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < slices; s++)
        {
            int a = r * cols + s, b = a + cols;
            idx[t++] = (ushort)a; idx[t++] = (ushort)b; idx[t++] = (ushort)(a + 1);
            idx[t++] = (ushort)(a + 1); idx[t++] = (ushort)b; idx[t++] = (ushort)(b + 1);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
