using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The volume a camera sees, as six planes pointing inwards, taken from a row-vector view-projection
/// with depth 0 to 1 (<c>camera.ViewMatrix * camera.ProjectionMatrix(aspect)</c>): for skipping what
/// lies wholly outside the view. Works for perspective and orthographic cameras alike.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 left, right, bottom, top, near, far;
    private readonly Matrix4x4 viewProjection;

    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        this.viewProjection = viewProjection;
        var m = viewProjection;
        // Clip coordinates are (x, y, z, w) = p * M; a plane is a combination of M's columns.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c3 + c0);
        right = Normalize(c3 - c0);
        bottom = Normalize(c3 + c1);
        top = Normalize(c3 - c1);
        near = Normalize(c2);
        far = Normalize(c3 - c2);
    }

    /// <summary>The view of a camera at a screen aspect (width / height).</summary>
    public static ViewFrustum Of(Camera camera, float aspect) => new(camera.ViewMatrix * camera.ProjectionMatrix(aspect));

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1f);
        float r = -radius;
        return Vector4.Dot(left, p) >= r && Vector4.Dot(right, p) >= r
            && Vector4.Dot(near, p) >= r && Vector4.Dot(far, p) >= r
            && Vector4.Dot(bottom, p) >= r && Vector4.Dot(top, p) >= r;
    }

    /// <summary>A sphere as (centre, radius).</summary>
    public bool Intersects(Vector4 sphere) => Intersects(new Vector3(sphere.X, sphere.Y, sphere.Z), sphere.W);

    /// <summary>
    /// The world box around the volume's eight corners; false (and an unbounded box) when the matrix
    /// cannot be inverted.
    /// </summary>
    public bool CornerBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        if (!Matrix4x4.Invert(viewProjection, out var inv))
        {
            min = new Vector3(float.NegativeInfinity);
            max = new Vector3(float.PositiveInfinity);
            return false;
        }
        for (int c = 0; c < 8; c++)
        {
            var clip = new Vector4((c & 1) == 0 ? -1f : 1f, (c & 2) == 0 ? -1f : 1f, (c & 4) == 0 ? 0f : 1f, 1f);
            var w = Vector4.Transform(clip, inv);
            var corner = w.W != 0f ? new Vector3(w.X, w.Y, w.Z) / w.W : new Vector3(w.X, w.Y, w.Z);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return true;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 1e-9f ? p / len : p;
    }
}
