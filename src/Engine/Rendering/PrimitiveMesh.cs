namespace Parade.Engine;

/// <summary>The generated meshes a <see cref="MeshRenderer"/> can show; each is about one unit across.</summary>
public enum PrimitiveMesh
{
    /// <summary>1 × 1 × 1, centred.</summary>
    Cube,
    /// <summary>Diameter 1, centred.</summary>
    Sphere,
    /// <summary>Diameter 1, height 2, centred (like a capsule without its caps).</summary>
    Cylinder,
    /// <summary>Diameter 1, height 2 including the round caps, centred.</summary>
    Capsule,
    /// <summary>Base diameter 1 at y = 0, tip at y = 1.</summary>
    Cone,
    /// <summary>10 × 10 in the XZ plane, facing up.</summary>
    Plane,
    /// <summary>1 × 1 in the XY plane, facing −Z (toward a camera that looks along +Z).</summary>
    Quad,
    /// <summary>Ring of radius 0.5 in the XZ plane with a tube radius of 0.15.</summary>
    Torus,
}
