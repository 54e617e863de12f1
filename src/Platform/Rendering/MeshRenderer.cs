namespace Rollcourse.Platform;

/// <summary>Built-in unit meshes: cube 1, sphere diameter 1, cylinder and capsule height 2 diameter 1
/// (centred), plane 10x10 facing +y, quad 1x1 facing -z.</summary>
public enum PrimitiveMesh { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>Draws one primitive mesh with a material, scaled and placed by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Material? material;
    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>Same material as <see cref="material"/>: materials are always shared by reference.</summary>
    public Material? sharedMaterial { get => material; set => material = value; }

    /// <summary>The renderers drawn now (enabled, on active objects); do not change the list.</summary>
    public static IReadOnlyList<MeshRenderer> enabledRenderers => RenderRegistry.Renderers;

    /// <summary>Half the size of the mesh in its own space, before the transform's scale.</summary>
    public System.Numerics.Vector3 meshHalfExtents => mesh switch
    {
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => new(0.5f, 1f, 0.5f),
        PrimitiveMesh.Plane => new(5f, 0f, 5f),
        PrimitiveMesh.Quad => new(0.5f, 0.5f, 0f),
        _ => new(0.5f, 0.5f, 0.5f),
    };

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Renderers, this);
    protected internal override void OnDisable() => RenderRegistry.Renderers.Remove(this);
}
