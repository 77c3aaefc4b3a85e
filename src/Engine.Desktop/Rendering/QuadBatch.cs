using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Textured quads in engine space through raylib's immediate batch (glyphs, particles, shadows).</summary>
internal static class QuadBatch
{
    public static void Begin(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad from its lower-left corner and two edges (engine space), with a texture rectangle (u0,v0 top-left).</summary>
    public static void Quad(Vector3 origin, Vector3 right, Vector3 up, float u0, float v0, float u1, float v1, RlColor color)
    {
        // Each quad may flush the batch when it is full; the texture is kept across the flush.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Vertex(origin + up, u0, v0);
        Vertex(origin, u0, v1);
        Vertex(origin + right, u1, v1);
        Vertex(origin + right + up, u1, v0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
