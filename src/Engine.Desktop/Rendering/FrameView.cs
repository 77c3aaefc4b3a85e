using System.Numerics;

namespace Parade.Engine.Desktop;

/// <summary>Where the scene is seen from this frame, in engine space.</summary>
internal readonly struct FrameView
{
    public FrameView(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
    }

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }

    /// <summary>Distance along the view direction, for back-to-front sorting.</summary>
    public float Depth(Vector3 point) => Vector3.Dot(point - Position, Forward);
}
