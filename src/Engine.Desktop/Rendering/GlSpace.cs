using System.Numerics;

namespace Parade.Engine.Desktop;

/// <summary>
/// The one place that turns the engine's left-handed world (+Z forward) into OpenGL's right-handed
/// one: every position, direction and model matrix passes through a mirror of Z. Mirroring reverses
/// triangle winding, so the 3D pass culls front faces instead of back faces (see <see cref="SceneRenderer"/>).
/// </summary>
internal static class GlSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>Engine local-to-world (row vectors) → the column-major matrix raylib's DrawMesh takes, in GL space.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld)
    {
        // Row-vector world = local · M; mirroring Z afterwards negates M's third column. Raylib wants the transpose.
        return new Matrix4x4(
            localToWorld.M11, localToWorld.M21, localToWorld.M31, localToWorld.M41,
            localToWorld.M12, localToWorld.M22, localToWorld.M32, localToWorld.M42,
            -localToWorld.M13, -localToWorld.M23, -localToWorld.M33, -localToWorld.M43,
            localToWorld.M14, localToWorld.M24, localToWorld.M34, localToWorld.M44);
    }

    /// <summary>
    /// Engine local-to-world (row vectors) → one instance of the instanced shader: the GL-space
    /// transform, column-major, with its bottom row (always 0, 0, 0, 1) carrying the tint instead.
    /// </summary>
    public static Matrix4x4 Instance(in Matrix4x4 localToWorld, Color tint) => new(
        localToWorld.M11, localToWorld.M12, -localToWorld.M13, Math.Clamp(tint.R, 0f, 1f),
        localToWorld.M21, localToWorld.M22, -localToWorld.M23, Math.Clamp(tint.G, 0f, 1f),
        localToWorld.M31, localToWorld.M32, -localToWorld.M33, Math.Clamp(tint.B, 0f, 1f),
        localToWorld.M41, localToWorld.M42, -localToWorld.M43, Math.Clamp(tint.A, 0f, 1f));

    /// <summary>True when the engine matrix keeps handedness (no negative scale), so the usual culling applies.</summary>
    public static bool KeepsHandedness(in Matrix4x4 m)
    {
        float det3 = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
                   - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
                   + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        return det3 >= 0f;
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
