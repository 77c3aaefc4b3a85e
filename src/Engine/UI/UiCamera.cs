using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The live camera as UI needs it: a view-projection matrix that takes world positions (row
/// vectors, <c>Vector4.Transform(new Vector4(p, 1), ViewProjection)</c>) to clip space with y up,
/// and the camera's axes, derived from it, for canvases that face the camera.
/// </summary>
public readonly struct UiCamera
{
    public UiCamera(in Matrix4x4 viewProjection)
    {
        ViewProjection = viewProjection;
        var m = viewProjection;
        // Clip w grows along the view direction; clip x and y grow along right and up (plus some of forward for off-centre frustums).
        var forward = SafeNormalize(new Vector3(m.M14, m.M24, m.M34), Vector3.UnitZ);
        var right = new Vector3(m.M11, m.M21, m.M31);
        right = SafeNormalize(right - Vector3.Dot(right, forward) * forward, Vector3.UnitX);
        var up = SafeNormalize(Vector3.Cross(forward, right), Vector3.UnitY);
        Forward = forward;
        Right = right;
        Up = up;
    }

    public Matrix4x4 ViewProjection { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }

    /// <summary>Screen pixels (origin top left) of a world point; false when it lies behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, int screenWidth, int screenHeight, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W <= 1e-6f) { screen = default; return false; }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screen = new Vector2((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight);
        return true;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len < 1e-9f ? fallback : v / len;
    }
}
