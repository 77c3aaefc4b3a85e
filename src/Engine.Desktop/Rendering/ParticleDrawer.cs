/*
 * Turns each live particle system into draw calls, choosing a path by its render mode. Billboards
 * become quads in raylib's immediate batch, built on the CPU from the view's right and up vectors.
 * Cubes and spheres are culled, given a level of detail and queued in the instance batcher shared
 * with the scene renderer, then flushed before the next system starts. Both paths skip particles
 * too faint to show and move local-space positions to world space first. Drawing relies on the
 * scene renderer having begun the 3D mode and the batcher's frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Draws particle systems: soft dots as camera-facing quads in one batch per system, cubes and
/// spheres as small lit meshes, instanced (a call for the solid ones and one for those fading out).
/// </summary>
internal sealed class ParticleDrawer
{
    /// <summary>
    /// Offset (0, 0) and scale (1, 1), in the order the batcher's look takes them.
    /// </summary>
    private static readonly Vector4 PlainTexture = new(0f, 0f, 1f, 1f);
    private static readonly Vector4 Solid = Vector4.Zero;
    /// <summary>
    /// The third component is the transparent flag, as in the scene renderer's looks; unlit and
    /// double-sided stay 0.
    /// </summary>
    private static readonly Vector4 Fading = new(0f, 0f, 1f, 0f);

    private readonly InstanceBatcher batcher;
    private readonly SoftTextures textures;
    private readonly SceneTint tint;

    public ParticleDrawer(InstanceBatcher batcher, SoftTextures textures, SceneTint tint)
    {
        this.batcher = batcher;
        this.textures = textures;
        this.tint = tint;
    }

    public void Draw(RenderSystem system, in FrameView view, in ViewFrustum frustum, in ScreenScale scale)
    {
        var list = system.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.ParticleCount == 0) continue;
            if (ps.RenderMode == ParticleRenderMode.Billboard) DrawBillboards(ps, view);
            else DrawMeshes(ps, view, frustum, scale);
        }
    }

    private void DrawBillboards(ParticleSystem ps, in FrameView view)
    {
        // Batched vertices are drawn with the state current at the flush, so earlier work must go
        // out before depth writes and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (ps.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorld;
        QuadBatch.Begin(textures.SoftDot.Id);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            // Under half of one 8-bit alpha step.
            if (p.Color.A <= 0.5f / 255f) continue;
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            // Spin in the view plane.
            float a = p.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // At 90 degrees c is 0 and s is 1, so right becomes view.Up and up becomes
            // -view.Right, each times the size.
            var right = (view.Right * c + view.Up * s) * p.Size;
            var up = (view.Up * c - view.Right * s) * p.Size;
            var origin = centre - (right + up) * 0.5f;
            var color = GlSpace.ToRl(p.Color);
            QuadBatch.Quad(origin, right, up, 0f, 0f, 1f, 1f, ps.Additive ? tint.Scale(color) : tint.Apply(color));
        }
        QuadBatch.End();
        if (ps.Additive) Raylib.EndBlendMode();
        // The quads must be out before culling and depth writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawMeshes(ParticleSystem ps, in FrameView view, in ViewFrustum frustum, in ScreenScale scale)
    {
        var kind = ps.RenderMode == ParticleRenderMode.Cube ? PrimitiveMesh.Cube : PrimitiveMesh.Sphere;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorld;
        uint white = textures.White.Id;
        float boundScale = PrimitiveBounds.Radius(kind);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var col = p.Color;
            if (col.A <= 0.5f / 255f) continue;
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            // A negative size mirrors the mesh, but a culling radius must be positive.
            float size = MathF.Abs(p.Size);
            if (!frustum.Intersects(centre, size * boundScale)) continue;
            // Scale, spin, then move; a local system's transform affects only the centre, not the
            // size or spin.
            var model = Matrix4x4.CreateScale(p.Size)
                * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Rotation * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(centre);
            bool fading = col.A < 0.999f;
            int lod = MeshCache.LodFor(kind, scale.PixelRadius(size * 0.5f, view.Depth(centre)));
            // Negative scale on all three axes reverses the winding, so the culled face swaps.
            int faces = p.Size >= 0f ? CullState.Front : CullState.Back;
            int look = batcher.LookOf(MeshCache.Index(kind, lod), white, PlainTexture, Vector3.Zero, fading ? Fading : Solid, faces);
            // Solid ones first, then the fading ones, each in the system's own order.
            batcher.Add(look, GlSpace.Instance(model, col), ((fading ? 1L : 0L) << 62) | ((long)look << 32) | (uint)i);
        }
        // Sorting puts equal looks side by side to share a call. Bit 62 outranks the look, and the
        // look outranks the index, so particle order holds only within one look.
        batcher.Flush(sort: true);
    }
}
