using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The primitive meshes, generated once per window, each with the local matrix that brings raylib's
/// generated shape to the engine's convention (cylinders centred, for one).
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Mesh[] meshes = new Mesh[8];
    private readonly Matrix4x4[] local = new Matrix4x4[8];
    private readonly bool[] hasLocal = new bool[8];

    public MeshCache()
    {
        Put(PrimitiveMesh.Cube, Raylib.GenMeshCube(1f, 1f, 1f));
        bool lo = PassProfile.Skipped("lowpoly");
        Put(PrimitiveMesh.Sphere, lo ? Raylib.GenMeshSphere(0.5f, 4, 6) : Raylib.GenMeshSphere(0.5f, 10, 14));
        // raylib's cylinder stands on y = 0; the engine's is centred with height 2.
        Put(PrimitiveMesh.Cylinder, Raylib.GenMeshCylinder(0.5f, 2f, lo ? 6 : 14), Matrix4x4.CreateTranslation(0f, -1f, 0f));
        Put(PrimitiveMesh.Capsule, MeshBuilder.Capsule(0.5f, 2f, lo ? 2 : 4, lo ? 6 : 14));
        Put(PrimitiveMesh.Cone, Raylib.GenMeshCone(0.5f, 1f, 14));
        Put(PrimitiveMesh.Plane, Raylib.GenMeshPlane(10f, 10f, 1, 1));
        Put(PrimitiveMesh.Quad, MeshBuilder.Quad());
        Put(PrimitiveMesh.Torus, MeshBuilder.Torus(0.5f, 0.15f, 16, 32));
    }

    public Mesh Get(PrimitiveMesh kind) => meshes[(int)kind];

    /// <summary>The engine matrix for drawing the primitive with the object's local-to-world.</summary>
    public Matrix4x4 WorldMatrix(PrimitiveMesh kind, in Matrix4x4 localToWorld) =>
        hasLocal[(int)kind] ? local[(int)kind] * localToWorld : localToWorld;

    private void Put(PrimitiveMesh kind, Mesh mesh, Matrix4x4? localMatrix = null)
    {
        meshes[(int)kind] = mesh;
        if (localMatrix is { } m) { local[(int)kind] = m; hasLocal[(int)kind] = true; }
    }

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            if (meshes[i].VaoId != 0) Raylib.UnloadMesh(meshes[i]);
    }
}
