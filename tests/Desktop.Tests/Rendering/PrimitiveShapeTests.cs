/*
 * Tests the generated meshes as pure geometry, the choice of detail level by on-screen radius, and
 * the packing of a transform and tint into one instance matrix. The mesh theory takes its cases
 * from RoundShapes, uses Inside to tell outward from inward, and uses Edge to match the edges of
 * neighbouring triangles. Levels count from 0, the finest, up to Lods - 1, the coarsest.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;

namespace Parade.Desktop.Tests.Rendering;

/// <summary>The generated round primitives at every level of detail, and how a level is chosen.</summary>
public sealed class PrimitiveShapeTests
{
    /// <summary>
    /// Pairs each of the five round kinds with each level, so a level added to MeshCache is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<PrimitiveMesh, int> RoundShapes()
    {
        var data = new TheoryData<PrimitiveMesh, int>();
        foreach (var kind in new[] { PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule, PrimitiveMesh.Cone, PrimitiveMesh.Torus })
            for (int lod = 0; lod < MeshCache.Lods; lod++) data.Add(kind, lod);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void Every_level_is_closed_faces_outward_and_fits_its_bounds(PrimitiveMesh kind, int lod)
    {
        var mesh = MeshCache.Build(kind, lod);
        var center = PrimitiveBounds.Center(kind);
        float radius = PrimitiveBounds.Radius(kind);
        foreach (var p in mesh.Positions)
            Assert.True(Vector3.Distance(p, center) <= radius + 1e-4f, $"{kind} lod {lod}: vertex {p} lies outside the bounds used for culling");
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);

        // Every edge (by position: the seam repeats its vertices) belongs to exactly two triangles: no holes at poles, caps or seams.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Positions[idx[t]], b = mesh.Positions[idx[t + 1]], c = mesh.Positions[idx[t + 2]];
            // The cross product follows the winding order and is twice the triangle's area long,
            // so the next check rejects areas of about 5e-7 or less.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{kind} lod {lod}: degenerate triangle at {a}");
            var centroid = (a + b + c) / 3f;
            // A positive dot product means the face normal points away from the interior point, so
            // reversed winding fails here.
            Assert.True(Vector3.Dot(face, centroid - Inside(kind, centroid)) > 0f, $"{kind} lod {lod}: triangle at {centroid} faces inwards");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = Edge(p, q);
                // A first sighting counts from 0. At the end 1 means a hole beside the edge, and 3
                // or more means overlapping faces.
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges, e => Assert.True(e.Value == 2, $"{kind} lod {lod}: edge {e.Key} is shared by {e.Value} triangles"));
    }

    /// <summary>A point inside the solid near the given surface point, for telling outward from inward.</summary>
    private static Vector3 Inside(PrimitiveMesh kind, Vector3 surface) => kind switch
    {
        PrimitiveMesh.Torus => Vector3.Normalize(new Vector3(surface.X, 0f, surface.Z)) * 0.5f,
        PrimitiveMesh.Cone => new Vector3(0f, 0.25f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Makes one key for both directions, since neighbouring triangles may walk a shared edge
    /// oppositely. Ends are ordered by X, then Y, then Z: (1,0,0) to (0,0,0) and its reverse both
    /// start at (0,0,0).
    /// </summary>
    private static (Vector3, Vector3) Edge(Vector3 p, Vector3 q)
    {
        // Rounding to four decimals lets seam vertices with slightly different floats match:
        // 0.50001 and 0.49999 both become 0.5.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        p = Round(p);
        q = Round(q);
        return p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z <= q.Z))) ? (p, q) : (q, p);
    }

    [Fact]
    public void The_chosen_level_keeps_the_outline_within_tolerance_and_gets_finer_with_size()
    {
        // One past the coarsest level, so the first radius may get any level.
        int previous = MeshCache.Lods;
        for (float r = 0.5f; r < 400f; r *= 1.1f)
        {
            int lod = MeshCache.LodFor(PrimitiveMesh.Sphere, r);
            Assert.True(lod <= previous, $"radius {r}: level {lod} is coarser than {previous} for a smaller radius");
            previous = lod;
            // Level 0 is exempt: there is no finer level to fall back on, however large the
            // radius.
            if (lod > 0)
            {
                // The middle of a polygon's side lies r(1 - cos(π/n)) inside the circle. With 16
                // slices and a radius of 20 pixels that is about 0.38 pixels.
                float error = r * (1f - MathF.Cos(MathF.PI / MeshCache.SlicesAt(lod)));
                Assert.True(error <= MeshCache.OutlineTolerancePixels + 1e-4f, $"radius {r}: level {lod} is {error} px off the curve");
            }
        }
        Assert.Equal(0, MeshCache.LodFor(PrimitiveMesh.Sphere, 1000f));
        Assert.Equal(MeshCache.Lods - 1, MeshCache.LodFor(PrimitiveMesh.Capsule, 1f));
        Assert.Equal(0, MeshCache.LodFor(PrimitiveMesh.Cube, 1f));
    }

    [Fact]
    public void An_instance_carries_the_mirrored_transform_and_its_tint()
    {
        // The negative Z scale mirrors the shape, so the test covers a change of handedness along
        // with rotation and translation.
        var m = Matrix4x4.CreateScale(2f, 1f, -0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        var tint = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var instance = GlSpace.Instance(m, tint);
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        // What the instanced vertex shader does: column c of its matrix is row c here, the bottom row restored.
        var gl = new Vector3(
            p.X * instance.M11 + p.Y * instance.M21 + p.Z * instance.M31 + instance.M41,
            p.X * instance.M12 + p.Y * instance.M22 + p.Z * instance.M32 + instance.M42,
            p.X * instance.M13 + p.Y * instance.M23 + p.Z * instance.M33 + instance.M43);
        var expected = GlSpace.Point(Vector3.Transform(p, m));
        Assert.True(Vector3.Distance(expected, gl) < 1e-5f, $"{gl} instead of {expected}");
        // The tint travels in the fourth column, which is always 0, 0, 0, 1 in an affine matrix
        // and so can be restored by the shader.
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), new Vector4(instance.M14, instance.M24, instance.M34, instance.M44));
        // A red of 3 must arrive as 1, so out-of-range tints are clamped when packed.
        Assert.Equal(1f, GlSpace.Instance(m, new Color(3f, -1f, 0.5f, 2f)).M14);
    }
}
