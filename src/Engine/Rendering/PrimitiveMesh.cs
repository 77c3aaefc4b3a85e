using System.Numerics;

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

/// <summary>The bounding sphere of each primitive in its own space (every generated vertex lies inside it).</summary>
public static class PrimitiveBounds
{
    public static Vector3 Center(PrimitiveMesh kind) => kind == PrimitiveMesh.Cone ? new Vector3(0f, 0.5f, 0f) : Vector3.Zero;

    public static float Radius(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => 0.8661f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Cylinder => 1.1181f,
        PrimitiveMesh.Capsule => 1f,
        PrimitiveMesh.Cone => 0.7072f,
        PrimitiveMesh.Plane => 7.0711f,
        PrimitiveMesh.Quad => 0.7072f,
        _ => 0.6501f,
    };
}
