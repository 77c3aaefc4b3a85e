using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The primitive meshes on the GPU, generated once per window in the engine's conventions (cylinders
/// centred, cones standing on y = 0). Round primitives come in levels of detail: the finest matches
/// the shape a close-up needs; coarser ones serve smaller on-screen sizes, chosen so the outline
/// stays within <see cref="OutlineTolerancePixels"/> of the true curve.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    public const int Lods = 6;
    /// <summary>How far a coarser mesh's outline may lie inside the true curve, in pixels.</summary>
    public const float OutlineTolerancePixels = 1f;
    private const int Kinds = 8;

    // Slices around the axis per level, finest first; the finest is the long-standing look of each shape.
    private static readonly int[] RoundSlices = { 28, 22, 16, 12, 8, 6 };
    private static readonly int[] SphereRings = { 18, 11, 8, 6, 4, 3 };
    private static readonly int[] CapsuleRings = { 8, 6, 4, 3, 2, 2 };
    private static readonly int[] TorusSlices = { 32, 24, 18, 14, 10, 8 };
    private static readonly int[] TorusTube = { 16, 12, 10, 8, 6, 6 };
    /// <summary>The largest on-screen radius (pixels) each level may be used for.</summary>
    private static readonly float[] LodMaxRadius = new float[Lods];

    private readonly GpuMesh[] meshes = new GpuMesh[Kinds * Lods];

    static MeshCache()
    {
        for (int i = 0; i < Lods; i++)
            LodMaxRadius[i] = i == 0 ? float.PositiveInfinity : OutlineTolerancePixels / (1f - MathF.Cos(MathF.PI / RoundSlices[i]));
    }

    public MeshCache(in MeshAttributes attributes, uint instanceBuffer)
    {
        for (int k = 0; k < Kinds; k++)
        {
            var kind = (PrimitiveMesh)k;
            if (IsFlat(kind))
            {
                // One level serves every size: every index points at it.
                var mesh = GpuMesh.Upload(Build(kind, 0), attributes, instanceBuffer);
                for (int lod = 0; lod < Lods; lod++) meshes[Index(kind, lod)] = mesh;
            }
            else
                for (int lod = 0; lod < Lods; lod++) meshes[Index(kind, lod)] = GpuMesh.Upload(Build(kind, lod), attributes, instanceBuffer);
        }
    }

    /// <summary>Slices around the axis of the round primitives at a level of detail.</summary>
    public static int SlicesAt(int lod) => RoundSlices[lod];

    /// <summary>The mesh a level of detail of a primitive is made from (also for tests of the shapes).</summary>
    public static MeshData Build(PrimitiveMesh kind, int lod) => kind switch
    {
        PrimitiveMesh.Cube => MeshData.FromRaylib(Raylib.GenMeshCube(1f, 1f, 1f)),
        PrimitiveMesh.Plane => MeshData.FromRaylib(Raylib.GenMeshPlane(10f, 10f, 1, 1)),
        PrimitiveMesh.Quad => MeshBuilder.Quad(),
        PrimitiveMesh.Sphere => MeshBuilder.Sphere(0.5f, SphereRings[lod], RoundSlices[lod]),
        PrimitiveMesh.Cylinder => MeshBuilder.Cylinder(0.5f, 2f, RoundSlices[lod]),
        PrimitiveMesh.Capsule => MeshBuilder.Capsule(0.5f, 2f, CapsuleRings[lod], RoundSlices[lod]),
        PrimitiveMesh.Cone => MeshBuilder.Cone(0.5f, 1f, RoundSlices[lod]),
        _ => MeshBuilder.Torus(0.5f, 0.15f, TorusTube[lod], TorusSlices[lod]),
    };

    /// <summary>Index of a primitive at a level of detail, for <see cref="Get"/>.</summary>
    public static int Index(PrimitiveMesh kind, int lod) => (int)kind * Lods + lod;

    public ref readonly GpuMesh Get(int index) => ref meshes[index];

    /// <summary>Shapes without curves, which need no levels of detail.</summary>
    public static bool IsFlat(PrimitiveMesh kind) => kind is PrimitiveMesh.Cube or PrimitiveMesh.Plane or PrimitiveMesh.Quad;

    /// <summary>The coarsest level whose outline holds up at this on-screen radius (pixels); 0 for flat shapes.</summary>
    public static int LodFor(PrimitiveMesh kind, float radiusPixels)
    {
        if (IsFlat(kind)) return 0;
        for (int lod = Lods - 1; lod > 0; lod--)
            if (radiusPixels <= LodMaxRadius[lod]) return lod;
        return 0;
    }

    /// <summary>
    /// The size that decides a round primitive's detail, as a world radius: the radius around its axis
    /// (rows X and Z of the transform), or every axis for shapes that curve along Y too.
    /// </summary>
    public static float DetailRadius(PrimitiveMesh kind, in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float r2 = MathF.Max(x, z);
        if (kind is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule)
            r2 = MathF.Max(r2, new Vector3(m.M21, m.M22, m.M23).LengthSquared());
        return 0.5f * MathF.Sqrt(r2);
    }

    public void Dispose()
    {
        for (int k = 0; k < Kinds; k++)
        {
            meshes[k * Lods].Unload();
            for (int lod = 1; lod < Lods; lod++)
                if (meshes[k * Lods + lod].Vao != meshes[k * Lods].Vao) meshes[k * Lods + lod].Unload();
        }
        Array.Clear(meshes);
    }
}
