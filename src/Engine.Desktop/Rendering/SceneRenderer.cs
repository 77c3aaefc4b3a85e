using RlTexture2D = Raylib_cs.Texture2D;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Parade.Engine.Desktop;

/// <summary>
/// Draws the 3D scene a world describes: the sky, opaque meshes, blob shadows, transparent meshes
/// (farthest first), particles, text meshes and diagnostic lines, seen from the main camera.
/// Steady-state frames allocate nothing: lists come from the <see cref="RenderSystem"/>, sort
/// buffers are kept and grown only when the scene grows.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));

    private readonly LitShader shader = new();
    private readonly MeshCache meshes = new();
    private readonly SoftTextures textures = new();
    private readonly ParticleDrawer particles;
    private readonly TextMeshDrawer texts;
    private float[] sortKeys = new float[64];
    private MeshRenderer[] sortItems = new MeshRenderer[64];
    private int cullMode = -1;
    private bool cullingOn = true;

    public SceneRenderer()
    {
        particles = new ParticleDrawer(shader, meshes, textures);
        texts = new TextMeshDrawer();
        if (!shader.IsValid) Log.Warning("The scene shader did not compile; lighting falls back to raylib's default shader.");
    }

    /// <summary>The UI font, for text meshes; raylib's default font stands in without one.</summary>
    public FontCache? Fonts { get => texts.Fonts; set => texts.Fonts = value; }

    public int DrawnMeshCount { get; private set; }

    public void Draw(World world, int width, int height)
    {
        var system = world.Systems.TryGet<RenderSystem>();
        var settings = system?.Settings;
        var camera = Camera.Main ?? world.FindFirst<Camera>();
        if (!PassProfile.Skipped("sky")) DrawBackground(settings, camera, width, height); else Raylib.ClearBackground(RlColor.SkyBlue);
        PassProfile.Mark("sky");
        DrawnMeshCount = 0;
        if (system == null || camera == null) return;

        var t = camera.Transform;
        var view = new FrameView(t.Position, t.Rotation);
        var cam3d = new Camera3D
        {
            Position = GlSpace.Point(view.Position),
            Target = GlSpace.Point(view.Position + view.Forward),
            Up = GlSpace.Direction(view.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(MathF.Max(camera.Near, 0.01f), MathF.Max(camera.Far, camera.Near + 0.1f));
        Raylib.BeginMode3D(cam3d);
        SetFrameUniforms(system, settings!, view);

        // Mirroring Z reverses every triangle's winding, so the outside of a shape is GL's back face.
        Rlgl.EnableBackfaceCulling();
        cullingOn = true;
        SetCull(CullFront);

        int transparent = DrawOpaque(world, system, view);
        PassProfile.Mark("opaque");
        DrawShadows(system);
        PassProfile.Mark("shadows");
        DrawTransparent(world, transparent);
        PassProfile.Mark("transparent");
        SetCulling(true);
        SetCull(CullFront);
        if (!PassProfile.Skipped("particles")) particles.Draw(system, view);
        PassProfile.Mark("particles");
        texts.Draw(system, view);
        PassProfile.Mark("texts");
        DrawDebugLines(system);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        cullMode = -1;
        Raylib.EndMode3D();
    }

    private static void DrawBackground(RenderSettings? settings, Camera? camera, int width, int height)
    {
        if (settings != null && settings.UseSkyGradient)
        {
            Raylib.ClearBackground(GlSpace.ToRl(settings.SkyBottomColor));
            Raylib.DrawRectangleGradientV(0, 0, width, height, GlSpace.ToRl(settings.SkyTopColor), GlSpace.ToRl(settings.SkyBottomColor));
            return;
        }
        var clear = camera?.ClearColor ?? settings?.ClearColor ?? new Color(0.62f, 0.83f, 0.96f);
        Raylib.ClearBackground(GlSpace.ToRl(clear.WithAlpha(1f)));
    }

    private void SetFrameUniforms(RenderSystem system, RenderSettings settings, in FrameView view)
    {
        var light = system.MainLight;
        var dir = light != null ? light.Transform.Forward : DefaultLightDirection;
        if (dir.LengthSquared() < 1e-8f) dir = DefaultLightDirection;
        var lc = light != null ? light.Color : new Color(1f, 0.97f, 0.92f);
        float intensity = light?.Intensity ?? 0.9f;
        var ambient = settings.AmbientColor;
        var amb = new Vector3(ambient.R, ambient.G, ambient.B);
        var fog = settings.FogColor;
        shader.SetFrame(
            Vector3.Normalize(GlSpace.Direction(dir)),
            new Vector3(lc.R, lc.G, lc.B) * intensity,
            amb,
            amb * 0.7f,
            GlSpace.Point(view.Position),
            new Vector4(fog.R, fog.G, fog.B, settings.FogEnabled ? 1f : 0f),
            new Vector2(settings.FogStart, settings.FogEnd));
        shader.ResetCache();
    }

    /// <summary>Draws every visible opaque renderer and collects the transparent ones into the sort buffer; returns their count.</summary>
    private readonly int[] kindCount = new int[8]; private int kindFrame;
    private int DrawOpaque(World world, RenderSystem system, in FrameView view)
    {
        int transparent = 0;
        var list = system.Renderers;
        if (PassProfile.On && ++kindFrame % 100 == 0)
        {
            Array.Clear(kindCount);
            int inv = 0;
            for (int i = 0; i < list.Count; i++) { if (list[i].Visible) kindCount[(int)list[i].Mesh]++; else inv++; }
            Console.WriteLine($"kinds: cube={kindCount[0]} sphere={kindCount[1]} cyl={kindCount[2]} caps={kindCount[3]} cone={kindCount[4]} plane={kindCount[5]} quad={kindCount[6]} torus={kindCount[7]} invisible={inv} particles={system.Particles.Count} texts={system.Texts.Count} shadows={system.Shadows.Count}");
        }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible) continue;
            if (r.SharedMaterial.Transparent)
            {
                EnsureSortCapacity(transparent + 1);
                sortItems[transparent] = r;
                sortKeys[transparent] = -view.Depth(r.Transform.Position);
                transparent++;
                continue;
            }
            if (!PassProfile.Skipped("opaque")) DrawRenderer(world, r);
            if (PassProfile.Skipped("double")) DrawRenderer(world, r);
        }
        return transparent;
    }

    private void DrawTransparent(World world, int count)
    {
        if (count == 0) return;
        // Keys are negated depths: ascending order draws the farthest first.
        Array.Sort(sortKeys, sortItems, 0, count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            DrawRenderer(world, sortItems[i]);
            sortItems[i] = null!;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawRenderer(World world, MeshRenderer r)
    {
        var m = r.SharedMaterial;
        var model = meshes.WorldMatrix(r.Mesh, r.Transform.LocalToWorld);
        if (m.DoubleSided) SetCulling(false);
        else
        {
            SetCulling(true);
            SetCull(GlSpace.KeepsHandedness(model) ? CullFront : CullBack);
        }
        var texture = ResolveTexture(world, m);
        var offset = m.TextureOffset;
        var scale = m.TextureScale;
        var e = m.Emission;
        shader.SetSurface(
            GlSpace.ToRl(m.Color),
            texture,
            new Vector4(offset.X, offset.Y, scale.X, scale.Y),
            new Vector3(e.R, e.G, e.B),
            new Vector4(m.Unlit ? 1f : 0f, m.DoubleSided ? 1f : 0f, m.Transparent ? 1f : 0f, 0f));
        Raylib.DrawMesh(meshes.Get(r.Mesh), shader.Material, GlSpace.Model(model));
        DrawnMeshCount++;
    }

    private RlTexture2D ResolveTexture(World world, Material m)
    {
        if (!m.TextureLookupDone)
        {
            m.TextureLookupDone = true;
            var path = m.TexturePath!;
            var found = world.Resources.Load<Parade.Engine.Texture2D>(path);
            if (found != null) m.Texture = found;
            else Log.Warning($"Texture '{path}' of material '{m.Name}' was not found in the resources; drawing it untextured.");
        }
        var tex = m.Texture;
        if (tex == null) return textures.White;
        var gpu = DesktopTextures.Get(tex);
        return gpu.Id == 0 ? textures.White : gpu;
    }

    private void DrawShadows(RenderSystem system)
    {
        var list = system.Shadows;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SetCulling(false);
        QuadBatch.Begin(textures.Shadow.Id);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var p = s.Transform.Position;
            float height = p.Y - s.GroundHeight;
            float alpha = s.OpacityAt(height);
            if (alpha <= 0.001f) continue;
            float r = s.RadiusAt(height);
            // Lifted a hair above the ground so it never fights the floor's depth.
            var origin = new Vector3(p.X - r, s.GroundHeight + 0.015f, p.Z - r);
            QuadBatch.Quad(origin, new Vector3(2f * r, 0f, 0f), new Vector3(0f, 0f, 2f * r), 0f, 0f, 1f, 1f,
                new RlColor((byte)20, (byte)24, (byte)40, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f)));
        }
        QuadBatch.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        SetCulling(true);
    }

    private static void DrawDebugLines(RenderSystem system)
    {
        var lines = system.DebugLines;
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawLine3D(GlSpace.Point(lines[i].From), GlSpace.Point(lines[i].To), GlSpace.ToRl(lines[i].Color));
    }

    private void SetCull(int mode)
    {
        if (mode == cullMode) return;
        cullMode = mode;
        Rlgl.SetCullFace(mode);
    }

    private void SetCulling(bool on)
    {
        if (on == cullingOn) return;
        cullingOn = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    private void EnsureSortCapacity(int n)
    {
        if (n <= sortKeys.Length) return;
        Array.Resize(ref sortKeys, sortKeys.Length * 2);
        Array.Resize(ref sortItems, sortItems.Length * 2);
    }

    public void Dispose()
    {
        texts.Dispose();
        textures.Dispose();
        meshes.Dispose();
        shader.Dispose();
    }
}
