using System.Numerics;

namespace Parade.Engine;

/// <summary>A diagnostic line kept until <see cref="ExpiresAt"/> (unscaled seconds).</summary>
public struct DebugLine
{
    public Vector3 From;
    public Vector3 To;
    public Color Color;
    public float ExpiresAt;
}

/// <summary>Diagnostic drawing in the 3D scene. Lines with duration 0 show for the current frame only.</summary>
public static class Debug
{
    public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration = 0f) =>
        World.CurrentOrNull?.Systems.Render?.AddDebugLine(from, to, color, duration);

    public static void DrawLine(Vector3 from, Vector3 to) => DrawLine(from, to, Color.White);

    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);
}
