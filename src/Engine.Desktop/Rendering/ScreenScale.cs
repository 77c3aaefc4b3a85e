namespace Parade.Engine.Desktop;

/// <summary>How large something at a view depth shows on the screen this frame (it picks a mesh's level of detail).</summary>
internal readonly struct ScreenScale
{
    private readonly bool orthographic;
    private readonly float near;

    public ScreenScale(Camera camera, float near, int height)
    {
        this.near = near;
        orthographic = camera.Orthographic;
        PixelsPerUnit = orthographic
            ? height / MathF.Max(2f * camera.OrthographicSize, 1e-6f)
            : height / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f)));
    }

    /// <summary>Screen pixels per world unit at distance 1 (perspective) or anywhere (orthographic).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>On-screen radius in pixels of a world radius at a view depth; very large when the depth reaches the camera.</summary>
    public float PixelRadius(float worldRadius, float depth)
    {
        if (orthographic) return worldRadius * PixelsPerUnit;
        return depth <= near ? float.MaxValue : worldRadius * PixelsPerUnit / depth;
    }
}
