using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Vertex and index arrays of one mesh on the CPU, ready for <see cref="GpuMesh.Upload"/>.</summary>
internal sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Copies a mesh raylib generated (and uploaded), then unloads raylib's copy.</summary>
    public static unsafe MeshData FromRaylib(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            positions[i] = new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]);
            normals[i] = mesh.Normals != null ? new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]) : Vector3.UnitY;
            uvs[i] = mesh.TexCoords != null ? new Vector2(mesh.TexCoords[i * 2], mesh.TexCoords[i * 2 + 1]) : Vector2.Zero;
        }
        var indices = new ushort[mesh.TriangleCount * 3];
        for (int i = 0; i < indices.Length; i++) indices[i] = mesh.Indices != null ? mesh.Indices[i] : (ushort)i;
        Raylib.UnloadMesh(mesh);
        return new MeshData(positions, normals, uvs, indices);
    }
}

/// <summary>
/// Builds the primitive meshes in the shape the engine wants, indexed, so shared vertices are shaded
/// once (a software rasterizer feels every vertex). Triangles are wound like raylib's own generated
/// meshes, so the renderer's mirror treats every primitive alike.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<ushort> indices = new();

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle facing the side its vertex normals point to (counter-clockwise seen from there, right-handed).</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = positions[a];
        var face = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>A surface of revolution about Y from a profile of (radius, height) points with their 2D normals.</summary>
    public void Lathe(ReadOnlySpan<Vector2> profile, ReadOnlySpan<Vector2> profileNormals, int slices)
    {
        int start = positions.Count;
        for (int i = 0; i < profile.Length; i++)
        {
            float v = i / (float)(profile.Length - 1);
            for (int s = 0; s <= slices; s++)
            {
                float a = s / (float)slices * MathF.PI * 2f;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var p = new Vector3(profile[i].X * cos, profile[i].Y, profile[i].X * sin);
                var n = new Vector3(profileNormals[i].X * cos, profileNormals[i].Y, profileNormals[i].X * sin);
                Vertex(p, n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY, new Vector2(s / (float)slices, 1f - v));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < profile.Length - 1; i++)
            for (int s = 0; s < slices; s++)
            {
                int a = start + i * row + s, b = a + 1, c = a + row, d = c + 1;
                // A ring of radius 0 (a pole or a cap's centre) gives one triangle per slice, not two.
                if (profile[i].X > 1e-6f) Triangle(a, b, d);
                if (profile[i + 1].X > 1e-6f) Triangle(a, d, c);
            }
    }

    /// <summary>Diameter 2·radius, centred; rings run pole to pole, slices around Y.</summary>
    public static MeshData Sphere(float radius, int rings, int slices)
    {
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        Span<Vector2> nrm = stackalloc Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2f + i / (float)rings * MathF.PI;
            nrm[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[i] = new Vector2(i == 0 || i == rings ? 0f : radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, nrm, slices);
        return b.Build();
    }

    /// <summary>A closed cylinder centred on the origin.</summary>
    public static MeshData Cylinder(float radius, float height, int slices)
    {
        float h = height * 0.5f;
        var b = new MeshBuilder();
        b.Disc(radius, -h, -1f, slices);
        ReadOnlySpan<Vector2> side = stackalloc Vector2[] { new(radius, -h), new(radius, h) };
        ReadOnlySpan<Vector2> sideNormals = stackalloc Vector2[] { new(1f, 0f), new(1f, 0f) };
        b.Lathe(side, sideNormals, slices);
        b.Disc(radius, h, 1f, slices);
        return b.Build();
    }

    /// <summary>Base of the given radius at y = 0, tip at y = height, with its base closed.</summary>
    public static MeshData Cone(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        b.Disc(radius, 0f, -1f, slices);
        var slant = Vector2.Normalize(new Vector2(height, radius));
        ReadOnlySpan<Vector2> side = stackalloc Vector2[] { new(radius, 0f), new(0f, height) };
        ReadOnlySpan<Vector2> sideNormals = stackalloc Vector2[] { slant, slant };
        b.Lathe(side, sideNormals, slices);
        return b.Build();
    }

    private void Disc(float radius, float y, float facing, int slices)
    {
        ReadOnlySpan<Vector2> profile = facing < 0f
            ? stackalloc Vector2[] { new(0f, y), new(radius, y) }
            : stackalloc Vector2[] { new(radius, y), new(0f, y) };
        ReadOnlySpan<Vector2> nrm = stackalloc Vector2[] { new(0f, facing), new(0f, facing) };
        Lathe(profile, nrm, slices);
    }

    /// <summary>Two hemispheres joined by a straight band; height includes the caps.</summary>
    public static MeshData Capsule(float radius, float height, int rings, int slices)
    {
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int n = rings * 2 + 2;
        Span<Vector2> profile = stackalloc Vector2[n];
        Span<Vector2> nrm = stackalloc Vector2[n];
        int k = 0;
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2f + i / (float)rings * MathF.PI / 2f;
            nrm[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[k++] = new Vector2(i == 0 ? 0f : radius * MathF.Cos(a), -half + radius * MathF.Sin(a));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = i / (float)rings * MathF.PI / 2f;
            nrm[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[k++] = new Vector2(i == rings ? 0f : radius * MathF.Cos(a), half + radius * MathF.Sin(a));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, nrm, slices);
        return b.Build();
    }

    /// <summary>Lying flat in the XZ plane.</summary>
    public static MeshData Torus(float ringRadius, float tubeRadius, int tubeSegments, int slices)
    {
        Span<Vector2> profile = stackalloc Vector2[tubeSegments + 1];
        Span<Vector2> nrm = stackalloc Vector2[tubeSegments + 1];
        for (int i = 0; i <= tubeSegments; i++)
        {
            float a = i / (float)tubeSegments * MathF.PI * 2f - MathF.PI / 2f;
            nrm[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[i] = new Vector2(ringRadius + tubeRadius * MathF.Cos(a), tubeRadius * MathF.Sin(a));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, nrm, slices);
        return b.Build();
    }

    /// <summary>1 × 1 in the XY plane facing −Z; the texture reads left to right seen from the front.</summary>
    public static MeshData Quad()
    {
        var b = new MeshBuilder();
        var n = new Vector3(0f, 0f, -1f);
        int bl = b.Vertex(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0f, 1f));
        int br = b.Vertex(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1f, 1f));
        int tr = b.Vertex(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1f, 0f));
        int tl = b.Vertex(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0f, 0f));
        b.Triangle(bl, br, tr);
        b.Triangle(bl, tr, tl);
        return b.Build();
    }

    public MeshData Build()
    {
        if (positions.Count > ushort.MaxValue) throw new InvalidOperationException($"A mesh of {positions.Count} vertices does not fit 16-bit indices.");
        return new MeshData(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }
}
