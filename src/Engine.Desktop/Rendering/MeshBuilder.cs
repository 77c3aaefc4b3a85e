using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Builds the meshes raylib has no generator for in the shape the engine wants (a capsule with caps,
/// a torus lying flat, a quad facing −Z) and uploads them. Triangles are wound like raylib's own
/// generated meshes, so the renderer's mirror treats every primitive alike.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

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
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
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
                if (profile[i].X > 1e-6f || profile[i + 1].X > 1e-6f)
                {
                    if (profile[i].X > 1e-6f) Triangle(a, b, d);
                    if (profile[i + 1].X > 1e-6f) Triangle(a, d, c);
                }
            }
    }

    public static Mesh Capsule(float radius, float height, int rings, int slices)
    {
        // Two hemispheres joined by a straight band; height includes the caps.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int n = rings * 2 + 2;
        Span<Vector2> profile = stackalloc Vector2[n];
        Span<Vector2> nrm = stackalloc Vector2[n];
        int k = 0;
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2f + i / (float)rings * MathF.PI / 2f;
            nrm[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[k++] = new Vector2(radius * MathF.Cos(a), -half + radius * MathF.Sin(a));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = i / (float)rings * MathF.PI / 2f;
            nrm[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[k++] = new Vector2(radius * MathF.Cos(a), half + radius * MathF.Sin(a));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, nrm, slices);
        return b.Upload();
    }

    public static Mesh Torus(float ringRadius, float tubeRadius, int tubeSegments, int slices)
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
        return b.Upload();
    }

    /// <summary>1 × 1 in the XY plane facing −Z; the texture reads left to right seen from the front.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = new Vector3(0f, 0f, -1f);
        int bl = b.Vertex(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0f, 1f));
        int br = b.Vertex(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1f, 1f));
        int tr = b.Vertex(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1f, 0f));
        int tl = b.Vertex(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0f, 0f));
        b.Triangle(bl, br, tr);
        b.Triangle(bl, tr, tl);
        return b.Upload();
    }

    public unsafe Mesh Upload()
    {
        var mesh = new Mesh
        {
            VertexCount = positions.Count,
            TriangleCount = indices.Count / 3,
        };
        // raylib frees these with free() when the mesh is unloaded, so they come from the C heap.
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(positions.Count * 3), sizeof(float));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(positions.Count * 3), sizeof(float));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(positions.Count * 2), sizeof(float));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)indices.Count, sizeof(ushort));
        for (int i = 0; i < positions.Count; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
            mesh.TexCoords[i * 2] = uvs[i].X;
            mesh.TexCoords[i * 2 + 1] = uvs[i].Y;
        }
        for (int i = 0; i < indices.Count; i++) mesh.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
