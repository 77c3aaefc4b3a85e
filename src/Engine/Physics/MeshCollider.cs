using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// A collider made of triangles in the object's local space. Rays hit front faces only unless
/// <see cref="TwoSided"/> is set; in overlap tests the mesh counts as its local bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();
    // What the collider works with once the authored arrays are checked.
    private Vector3[] usedVertices = Array.Empty<Vector3>();
    private int[] usedIndices = Array.Empty<int>();
    private Bounds localBounds;
    private bool dirty;

    public bool TwoSided { get; set; }

    /// <summary>Local-space vertices; authored as a JSON array of [x, y, z].</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); dirty = true; }
    }

    /// <summary>Three indices a triangle; when empty, the vertices are read as a plain triangle list.</summary>
    public int[] Indices
    {
        get => indices;
        set { indices = value ?? Array.Empty<int>(); dirty = true; }
    }

    public int TriangleCount { get { Prepare(); return usedIndices.Length / 3; } }

    public void SetMesh(TriangleMesh mesh) => SetTriangles(mesh.Vertices, mesh.Indices);

    public void SetTriangles(Vector3[]? newVertices, int[]? newIndices)
    {
        vertices = newVertices ?? Array.Empty<Vector3>();
        indices = newIndices ?? Array.Empty<int>();
        dirty = true;
        Prepare();
    }

    /// <summary>Checks the arrays once after a change; a bad count or index is refused with an error and leaves the collider empty.</summary>
    private void Prepare()
    {
        if (!dirty) return;
        dirty = false;
        var v = vertices;
        var idx = indices.Length == 0 ? AllInOrder(v) : indices;
        string? problem = null;
        if (idx.Length % 3 != 0) problem = $"{idx.Length} indices is not a whole number of triangles";
        else
            for (int i = 0; i < idx.Length; i++)
                if ((uint)idx[i] >= (uint)v.Length) { problem = $"index {i} is {idx[i]}, but there are {v.Length} vertices"; break; }
        if (problem != null)
        {
            (SceneObject?.World?.Logger ?? Log.Current).Error($"MeshCollider on '{SceneObject?.Name}': {problem}; the collider is left empty.");
            v = Array.Empty<Vector3>();
            idx = Array.Empty<int>();
        }
        usedVertices = v;
        usedIndices = idx;
        localBounds = default;
        if (v.Length > 0)
        {
            var b = new Bounds(v[0], Vector3.Zero);
            for (int i = 1; i < v.Length; i++) b.Encapsulate(v[i]);
            localBounds = b;
        }
    }

    private static int[] AllInOrder(Vector3[] v)
    {
        var idx = new int[v.Length / 3 * 3];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        return idx;
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        Prepare();
        var t = Transform;
        shape = WorldShape.Box(t.TransformPoint(localBounds.Center), t.Rotation, localBounds.Extents * Vector3.Abs(t.LossyScale));
    }

    internal override bool RaycastWorld(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Prepare();
        var vertices = usedVertices;
        var indices = usedIndices;
        if (indices.Length == 0) return false;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // An affine map keeps the ray parameter, so local hits are measured in world distance.
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        float best = float.PositiveInfinity;
        int bestTri = -1;
        for (int i = 0; i < indices.Length; i += 3)
        {
            if (ShapeMath.RayTriangle(o, d, vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], TwoSided, out float t) && t < best)
            {
                best = t;
                bestTri = i;
            }
        }
        if (bestTri < 0 || best > maxDistance) return false;
        var a = vertices[indices[bestTri]];
        var localNormal = Vector3.Cross(vertices[indices[bestTri + 1]] - a, vertices[indices[bestTri + 2]] - a);
        var n = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        if (Vector3.Dot(n, ray.Direction) > 0f) n = -n;
        hit.Distance = best;
        hit.Point = ray.GetPoint(best);
        hit.Normal = n;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Prepare();
        var vertices = usedVertices;
        var indices = usedIndices;
        if (indices.Length == 0) return Transform.Position;
        var m = Transform.LocalToWorld;
        var best = Vector3.Zero;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var c = ShapeMath.ClosestPointOnTriangle(point,
                Vector3.Transform(vertices[indices[i]], m), Vector3.Transform(vertices[indices[i + 1]], m), Vector3.Transform(vertices[indices[i + 2]], m));
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }
}
