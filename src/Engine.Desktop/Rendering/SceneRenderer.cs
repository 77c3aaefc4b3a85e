using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Draws the 3D scene a world describes: opaque meshes (instanced, a call per look), the sky behind
/// them, blob shadows, transparent meshes (farthest first), particles, text meshes and diagnostic
/// lines, seen from the main camera. Renderers wholly outside the view are skipped, and round
/// primitives get the level of detail their on-screen size needs. Steady-state frames allocate
/// nothing: lists come from the <see cref="RenderSystem"/>, sort buffers are kept and grown only
/// when the scene grows.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
    /// <summary>Renderers larger than this share of the screen height are drawn after the rest, so what stands on them hides their pixels early.</summary>
    private const float BackdropShare = 0.3f;
    private const int DepthBits = 40;

    private readonly InstancedLitShader shader = new();
    private readonly CullState cull = new();
    private readonly SceneTint tint = new();
    private readonly InstanceBatcher batcher;
    private readonly MeshCache meshes;
    private readonly SoftTextures textures = new();
    private readonly ParticleDrawer particles;
    private readonly TextMeshDrawer texts;
    private float[] sortKeys = new float[64];
    private MeshRenderer[] sortItems = new MeshRenderer[64];

    public SceneRenderer()
    {
        batcher = new InstanceBatcher(shader, cull);
        meshes = new MeshCache(shader.Attributes, batcher.Buffer);
        batcher.Meshes = meshes;
        particles = new ParticleDrawer(batcher, textures, tint);
        texts = new TextMeshDrawer(tint);
        if (!shader.IsValid) Log.Warning("The scene shader did not compile; meshes will not be drawn.");
    }

    /// <summary>The UI font, for text meshes; raylib's default font stands in without one.</summary>
    public FontCache? Fonts { get => texts.Fonts; set => texts.Fonts = value; }

    /// <summary>
    /// Paints the cached images of outlined text meshes queued while drawing, until <paramref name="deadline"/>
    /// (a stopwatch timestamp; one at least if asked); call once per frame outside any render target.
    /// Returns whether it painted any.
    /// </summary>
    public bool RenderPendingImages(long deadline, bool atLeastOne) => texts.RenderPendingImages(deadline, atLeastOne);

    /// <summary>Images of text meshes held now (one per different label shown).</summary>
    internal int CachedTextImages => texts.CachedImages;
    internal (int Painted, int Adopted) TextImageCounts => texts.ImageCounts;
    internal int TextImagesAwaitingMipmaps => texts.ImagesAwaitingMipmaps;

    internal InstanceBatcher Batcher => batcher;

    /// <summary>Opaque UI fills to draw before the scene at the nearest depth (the UI leaves their fill out).</summary>
    public IReadOnlyList<UiOccluder>? Occluders { get; set; }

    /// <summary>The size of the screen the occluders are laid out on (the target may be larger); zero for the target's own size.</summary>
    public Vector2 OccluderSpace { get; set; }

    /// <summary>A dim over the whole picture, folded into the scene's colours for the next draws (null for none).</summary>
    public Color? ScreenTint { get; set; }

    /// <summary>Mesh renderers the last frame drew (particles not counted).</summary>
    public int DrawnMeshCount { get; private set; }

    public void Draw(World world, int width, int height)
    {
        tint.Set(ScreenTint);
        try { DrawScene(world, width, height); }
        finally { tint.Set(null); }
    }

    private void DrawScene(World world, int width, int height)
    {
        var system = world.Systems.Render;
        var settings = system?.Settings;
        var camera = Camera.Main ?? world.FindFirst<Camera>();
        bool gradient = settings != null && settings.UseSkyGradient;
        DrawnMeshCount = 0;
        ClearBackground(settings, camera);
        DrawOccluders(width, height);
        if (system == null || camera == null)
        {
            if (gradient) Raylib.DrawRectangleGradientV(0, 0, width, height, tint.Apply(GlSpace.ToRl(settings!.SkyTopColor)), tint.Apply(GlSpace.ToRl(settings.SkyBottomColor)));
            return;
        }

        var t = camera.Transform;
        var view = new FrameView(t.Position, t.Rotation);
        float near = MathF.Max(camera.Near, 0.01f), far = MathF.Max(camera.Far, camera.Near + 0.1f);
        var cam3d = new Camera3D
        {
            Position = GlSpace.Point(view.Position),
            Target = GlSpace.Point(view.Position + view.Forward),
            Up = GlSpace.Direction(view.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam3d);
        // The volume culled against is the camera's own; the pixel scale picks levels of detail.
        var frustum = ViewFrustum.Of(camera, width / (float)Math.Max(height, 1));
        var scale = new ScreenScale(camera, near, height);
        batcher.BeginFrame();
        SetFrameUniforms(system, settings!, view);

        // Mirroring Z reverses every triangle's winding, so the outside of a shape is GL's back face.
        cull.Invalidate();
        cull.Apply(CullState.Front);

        int transparent = DrawOpaque(world, system, view, frustum, scale, height);
        if (gradient) DrawSkyBehindScene(settings!);
        DrawShadows(system);
        DrawTransparent(world, transparent, view, scale);
        DrawnMeshCount = batcher.DrawnInstances;
        cull.Apply(CullState.Front);
        particles.Draw(system, view, frustum, scale);
        texts.Draw(system, view);
        cull.Invalidate();
        DrawDebugLines(system);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullState.Back);
        cull.Invalidate();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The opaque UI fills, in their colours at the nearest depth: every scene fragment under them then
    /// fails the depth test before it is shaded. raylib draws 2D at z = -1 (the far end of its usual
    /// projection), so these go through a projection that maps z = -1 to the near end instead.
    /// </summary>
    private void DrawOccluders(int width, int height)
    {
        var list = Occluders;
        if (list == null || list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        float w = OccluderSpace.X > 0f ? OccluderSpace.X : width, h = OccluderSpace.Y > 0f ? OccluderSpace.Y : height;
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 1, -1));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        foreach (var o in list)
        {
            var rec = new Rectangle(o.Rect.X, o.Rect.Y, o.Rect.Width, o.Rect.Height);
            var c = GlSpace.ToRl(o.Color);
            if (o.Roundness > 0f) Raylib.DrawRectangleRounded(rec, o.Roundness, 0, c);
            else Raylib.DrawRectangleRec(rec, c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void ClearBackground(RenderSettings? settings, Camera? camera)
    {
        // With a gradient the sky is drawn after the opaque meshes, only where they left the far depth.
        if (settings != null && settings.UseSkyGradient)
        {
            Raylib.ClearBackground(GlSpace.ToRl(tint.Apply(settings.SkyBottomColor.WithAlpha(1f))));
            return;
        }
        var clear = camera?.ClearColor ?? settings?.ClearColor ?? new Color(0.62f, 0.83f, 0.96f);
        Raylib.ClearBackground(GlSpace.ToRl(tint.Apply(clear.WithAlpha(1f))));
    }

    /// <summary>
    /// The vertical gradient as a screen-filling quad on the far plane: the depth test keeps it to the
    /// pixels no mesh covered, so the sky costs only what shows of it.
    /// </summary>
    private void DrawSkyBehindScene(RenderSettings settings)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        cull.Apply(CullState.None);
        var top = tint.Apply(GlSpace.ToRl(settings.SkyTopColor));
        var bottom = tint.Apply(GlSpace.ToRl(settings.SkyBottomColor));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableDepthMask();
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
        // Sent with the program's first bind of the frame, the unchanged ones not at all.
        shader.SetFrame(
            Vector3.Normalize(GlSpace.Direction(dir)),
            new Vector3(lc.R, lc.G, lc.B) * intensity,
            amb,
            amb * 0.7f,
            GlSpace.Point(view.Position),
            new Vector4(fog.R, fog.G, fog.B, settings.FogEnabled ? 1f : 0f),
            new Vector2(settings.FogStart, settings.FogEnd),
            new Vector4(tint.Rgb, tint.Amount));
    }

    /// <summary>
    /// Queues every visible opaque renderer in view and draws them; collects the transparent ones
    /// into the sort buffer and returns their count.
    /// </summary>
    private int DrawOpaque(World world, RenderSystem system, in FrameView view, in ViewFrustum frustum, in ScreenScale scale, int height)
    {
        int transparent = 0;
        float backdrop = BackdropShare * height;
        var list = system.Renderers;
        list.UpdateBounds();
        // Packed by slot and kept while a renderer does not move: a still one out of view costs two reads
        // and the test, one in view the material's reads besides the arrays.
        var renderers = list.AsSpan();
        var spheres = list.Spheres;
        var shown = list.Shown;
        var worlds = list.Worlds;
        var kinds = list.Meshes;
        var materials = list.Materials;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (!shown[i]) continue;
            var sphere = spheres[i];
            var center = new Vector3(sphere.X, sphere.Y, sphere.Z);
            if (!frustum.Intersects(center, sphere.W)) continue;
            var m = materials[i];
            float depth = view.Depth(center);
            if (m.Transparent)
            {
                // Nothing of a fully transparent surface reaches the screen (and it writes no depth).
                if (m.Color.A <= 0.5f / 255f) continue;
                EnsureSortCapacity(transparent + 1);
                sortItems[transparent] = renderers[i];
                sortKeys[transparent] = -depth;
                transparent++;
                continue;
            }
            int look = LookOf(world, m, worlds[i], kinds[i], scale, depth, out var instance);
            // Near first within a look, and the big backdrop (ground, track) last: hidden pixels are then rejected before shading.
            bool big = scale.PixelRadius(sphere.W, depth) > backdrop;
            long key = ((big ? 1L : 0L) << 62) | ((long)look << DepthBits) | DepthKey(depth);
            batcher.Add(look, instance, key);
        }
        batcher.Flush(sort: true);
        return transparent;
    }

    private void DrawTransparent(World world, int count, in FrameView view, in ScreenScale scale)
    {
        if (count == 0) return;
        // Keys are negated depths: ascending order draws the farthest first.
        Array.Sort(sortKeys, sortItems, 0, count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            var r = sortItems[i];
            sortItems[i] = null!;
            var model = r.Transform.LocalToWorld;
            int look = LookOf(world, r.DrawnMaterial, model, r.Mesh, scale, view.Depth(model.Translation), out var instance);
            // Already in order: neighbours of one look share a call, and instances draw in the order given.
            batcher.Add(look, instance, i);
        }
        batcher.Flush(sort: false);
        Rlgl.EnableDepthMask();
    }

    private int LookOf(World world, Material m, in Matrix4x4 model, PrimitiveMesh kind, in ScreenScale screen, float depth, out Matrix4x4 instance)
    {
        int lod = MeshCache.IsFlat(kind) ? 0 : MeshCache.LodFor(kind, screen.PixelRadius(MeshCache.DetailRadius(kind, model), depth));
        int faces = m.DoubleSided ? CullState.None : GlSpace.KeepsHandedness(model) ? CullState.Front : CullState.Back;
        var offset = m.TextureOffset;
        var scale = m.TextureScale;
        var e = m.Emission;
        instance = GlSpace.Instance(model, m.Color);
        return batcher.LookOf(
            MeshCache.Index(kind, lod),
            ResolveTexture(world, m).Id,
            new Vector4(offset.X, offset.Y, scale.X, scale.Y),
            new Vector3(e.R, e.G, e.B),
            new Vector4(m.Unlit ? 1f : 0f, m.DoubleSided ? 1f : 0f, m.Transparent ? 1f : 0f, 0f),
            faces);
    }

    /// <summary>View depth as an ascending integer key (the low bits of a sort key).</summary>
    private static long DepthKey(float depth)
    {
        const long max = (1L << DepthBits) - 1;
        // Depth in thousandths of a unit, clamped: ordering only needs to be roughly right.
        double d = Math.Clamp((double)depth * 1000.0, 0.0, max);
        return (long)d;
    }

    private Texture2D ResolveTexture(World world, Material m)
    {
        if (!m.TextureLookupDone)
        {
            m.TextureLookupDone = true;
            var path = m.TexturePath!;
            var found = world.Resources.Load<Parade.Engine.Texture>(path);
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
        cull.Apply(CullState.None);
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
                tint.Apply(new RlColor((byte)20, (byte)24, (byte)40, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f))));
        }
        QuadBatch.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawDebugLines(RenderSystem system)
    {
        var lines = system.DebugLines;
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawLine3D(GlSpace.Point(lines[i].From), GlSpace.Point(lines[i].To), GlSpace.ToRl(lines[i].Color));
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
        batcher.Dispose();
        shader.Dispose();
    }
}
