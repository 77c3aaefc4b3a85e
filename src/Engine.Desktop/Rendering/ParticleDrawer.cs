using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Draws particle systems: soft dots as camera-facing quads in one batch per system, cubes and
/// spheres as small lit meshes.
/// </summary>
internal sealed class ParticleDrawer
{
    private readonly LitShader shader;
    private readonly MeshCache meshes;
    private readonly SoftTextures textures;

    public ParticleDrawer(LitShader shader, MeshCache meshes, SoftTextures textures)
    {
        this.shader = shader;
        this.meshes = meshes;
        this.textures = textures;
    }

    public void Draw(RenderSystem system, in FrameView view)
    {
        var list = system.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.ParticleCount == 0) continue;
            if (ps.RenderMode == ParticleRenderMode.Billboard) DrawBillboards(ps, view);
            else DrawMeshes(ps);
        }
    }

    private void DrawBillboards(ParticleSystem ps, in FrameView view)
    {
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
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            // Spin in the view plane.
            float a = p.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var right = (view.Right * c + view.Up * s) * p.Size;
            var up = (view.Up * c - view.Right * s) * p.Size;
            var origin = centre - (right + up) * 0.5f;
            QuadBatch.Quad(origin, right, up, 0f, 0f, 1f, 1f, GlSpace.ToRl(p.Color));
        }
        QuadBatch.End();
        if (ps.Additive) Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawMeshes(ParticleSystem ps)
    {
        var kind = ps.RenderMode == ParticleRenderMode.Cube ? PrimitiveMesh.Cube : PrimitiveMesh.Sphere;
        var mesh = meshes.Get(kind);
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorld;
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var model = Matrix4x4.CreateScale(p.Size)
                * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Rotation * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(centre);
            var col = p.Color;
            bool fading = col.A < 0.999f;
            shader.SetSurface(GlSpace.ToRl(col), textures.White, new Vector4(0f, 0f, 1f, 1f), Vector3.Zero,
                new Vector4(0f, 0f, fading ? 1f : 0f, 0f));
            Raylib.DrawMesh(mesh, shader.Material, GlSpace.Model(model));
        }
    }
}
