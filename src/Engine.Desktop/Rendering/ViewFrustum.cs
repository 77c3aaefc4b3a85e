using System.Numerics;

namespace Parade.Engine.Desktop;

/// <summary>
/// The volume the camera sees this frame, in engine space, for skipping what lies outside it and for
/// the on-screen size of what lies inside (which picks a mesh's level of detail).
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly FrameView view;
    private readonly bool orthographic;
    private readonly float tanX, tanY, secX, secY, halfWidth, halfHeight, near, far;

    public ViewFrustum(in FrameView view, Camera camera, float near, float far, int width, int height)
    {
        this.view = view;
        this.near = near;
        this.far = far;
        float aspect = width / (float)Math.Max(height, 1);
        orthographic = camera.Orthographic;
        if (orthographic)
        {
            halfHeight = camera.OrthographicSize;
            halfWidth = halfHeight * aspect;
            PixelsPerUnit = height / MathF.Max(2f * halfHeight, 1e-6f);
        }
        else
        {
            tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
            tanX = tanY * aspect;
            secX = MathF.Sqrt(1f + tanX * tanX);
            secY = MathF.Sqrt(1f + tanY * tanY);
            PixelsPerUnit = height / (2f * tanY);
        }
    }

    /// <summary>Screen pixels per world unit at distance 1 (perspective) or anywhere (orthographic).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var d = center - view.Position;
        float z = Vector3.Dot(d, view.Forward);
        if (z < near - radius || z > far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, view.Right));
        float y = MathF.Abs(Vector3.Dot(d, view.Up));
        if (orthographic) return x <= halfWidth + radius && y <= halfHeight + radius;
        return x - z * tanX <= radius * secX && y - z * tanY <= radius * secY;
    }

    /// <summary>On-screen radius in pixels of a world radius at a view depth; very large when the depth reaches the camera.</summary>
    public float PixelRadius(float worldRadius, float depth)
    {
        if (orthographic) return worldRadius * PixelsPerUnit;
        return depth <= near ? float.MaxValue : worldRadius * PixelsPerUnit / depth;
    }
}
