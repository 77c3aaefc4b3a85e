using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The eye the scene is drawn from. It looks along its transform's +Z with +Y up (left-handed);
/// screen points are pixels with the origin at the top-left and y growing downwards.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => World.CurrentOrNull?.Systems.TryGet<CameraSystem>()?.MainCamera;

    public int PixelWidth => Math.Max(World.Input.ScreenWidth, 1);
    public int PixelHeight => Math.Max(World.Input.ScreenHeight, 1);
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to view (row vectors): the camera at the origin looking along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookToLeftHanded(t.Position, t.Forward, t.Up);
        }
    }

    /// <summary>Left-handed projection with depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(Near, 1e-4f), far = MathF.Max(Far, near + 1e-3f);
        if (Orthographic)
            return Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2f * aspect, OrthographicSize * 2f, near, far);
        float fov = Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    public Matrix4x4 ProjectionMatrix() => ProjectionMatrix(Aspect);

    /// <summary>The ray from the near plane through the pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screenPx)
    {
        var t = Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        var (nx, ny) = ToNdc(screenPx);
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, Near);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dir = ViewDirection(nx, ny);
        return new Ray(pos + Vector3.Transform(dir * Near, rot), Vector3.Transform(dir, rot));
    }

    /// <summary>The world point at the pixel (x, y) and z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPxAndDepth)
    {
        var t = Transform;
        var (nx, ny) = ToNdc(new Vector2(screenPxAndDepth.X, screenPxAndDepth.Y));
        float z = screenPxAndDepth.Z;
        var local = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z)
            : ViewDirection(nx, ny) * z;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>Pixel position of a world point; z is its depth in world units in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-9f ? 1e-9f : local.Z;
            nx = local.X / (z * tanHalf * Aspect);
            ny = local.Y / (z * tanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (1f - ny) * 0.5f * PixelHeight, local.Z);
    }

    private (float X, float Y) ToNdc(Vector2 px) => (px.X / PixelWidth * 2f - 1f, 1f - px.Y / PixelHeight * 2f);

    /// <summary>Direction in camera space through normalized device coordinates, with z = 1.</summary>
    private Vector3 ViewDirection(float nx, float ny)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f);
    }
}
