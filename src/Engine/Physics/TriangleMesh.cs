using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Vertices and a triangle index list (three indices a triangle). Front faces wind clockwise seen
/// from the front, the engine's left-handed convention, so a face's normal is Cross(b - a, c - a).
/// </summary>
public readonly record struct TriangleMesh(Vector3[] Vertices, int[] Indices)
{
    /// <summary>A box centred on the origin with outward faces.</summary>
    public static TriangleMesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // Each quad listed so that Cross(b - a, c - a) points out of the box.
        int[] quads =
        {
            0, 2, 3, 1, // -Z
            4, 5, 7, 6, // +Z
            0, 4, 6, 2, // -X
            1, 3, 7, 5, // +X
            0, 1, 5, 4, // -Y
            2, 6, 7, 3, // +Y
        };
        var idx = new int[36];
        for (int q = 0; q < 6; q++)
        {
            int a = quads[q * 4], b = quads[q * 4 + 1], c = quads[q * 4 + 2], d = quads[q * 4 + 3];
            idx[q * 6] = a; idx[q * 6 + 1] = b; idx[q * 6 + 2] = c;
            idx[q * 6 + 3] = a; idx[q * 6 + 4] = c; idx[q * 6 + 5] = d;
        }
        return new TriangleMesh(v, idx);
    }

    /// <summary>A flat rectangle in the XZ plane centred on the origin, facing +Y.</summary>
    public static TriangleMesh Plane(float width, float depth)
    {
        float x = width * 0.5f, z = depth * 0.5f;
        var v = new[] { new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z) };
        return new TriangleMesh(v, new[] { 0, 1, 2, 0, 2, 3 });
    }
}
