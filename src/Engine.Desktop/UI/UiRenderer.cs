using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Draws the UI of a world with raylib: world-space canvases at their objects through the live
/// camera, then screen-space canvases by sort order. Call it once per frame after the 3D pass
/// (outside BeginMode3D) on the target the frame is drawn into, at that target's size; the pointer
/// positions fed to the world's input must be in the same pixels.
/// </summary>
public sealed class UiRenderer : IDisposable, IImagePainter<TextImageRequest>
{
    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    // Engine clip depth runs 0..1; OpenGL's runs -1..1 (z' = 2z - w).
    private static readonly Matrix4x4 GlDepth = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly Dictionary<string, Texture?> texturesByPath = new();
    // Outlined texts are many copies of every glyph: while one stays the same, its cached image stands in.
    private readonly ImageCache<Text, TextImageKey, TextImageRequest> textImages = new(mipmaps: false);
    private bool scissorOn;
    private RectF scissor;

    public UiRenderer(FontCache fonts) => Fonts = fonts;

    /// <summary>A renderer with the UI font of a resource folder (Fonts/ParadeFont.otf).</summary>
    public static UiRenderer FromResources(string resourceRoot, Logger? logger = null) => new(FontCache.FromResources(resourceRoot, logger));

    public FontCache Fonts { get; }

    /// <summary>
    /// Draws every active canvas. <paramref name="viewProjection"/> is the live camera's
    /// <c>camera.ViewMatrix * camera.ProjectionMatrix(aspect)</c> in engine space (row vectors,
    /// left-handed, clip y up, depth 0..1); world-space canvases are placed with it.
    /// </summary>
    public void Draw(World world, in Matrix4x4 viewProjection, int screenWidth, int screenHeight)
    {
        var ui = UiSystem.Of(world);
        ui.SetCamera(viewProjection);
        DrawCore(world, ui, viewProjection, screenWidth, screenHeight);
    }

    /// <summary>Draws every canvas, placing world-space ones with the main camera (skipped when there is none).</summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
        var ui = UiSystem.Of(world);
        bool prepared = preparedFrame == world.Clock.FrameCount && preparedWidth == screenWidth && preparedHeight == screenHeight;
        preparedFrame = -1;
        if (!prepared) { Layout(world, ui, screenWidth, screenHeight); foldedItem = -1; occluders.Clear(); }
        DrawPrepared(world, ui);
        foldedItem = -1;
        occluders.Clear();
    }

    /// <summary>
    /// Lays the UI out ahead of the scene draw and says whether it opens with a dim over the whole
    /// screen: an untextured, unrounded, translucent image under everything else, with no world-space
    /// UI before it. The caller folds that dim into the scene (see <c>SceneTint</c>) and the next
    /// <see cref="Draw(World, int, int)"/> of this frame leaves it out.
    /// </summary>
    internal bool PrepareFrame(World world, int screenWidth, int screenHeight, out Color dim)
    {
        var ui = UiSystem.Of(world);
        Layout(world, ui, screenWidth, screenHeight);
        preparedFrame = world.Clock.FrameCount;
        preparedWidth = screenWidth;
        preparedHeight = screenHeight;
        dim = default;
        foldedItem = FoldIntoScene ? FindLeadingDim(ui.DrawList, screenWidth, screenHeight, out dim) : -1;
        occluders.Clear();
        if (FoldIntoScene) FindOccluders(ui.DrawList);
        return foldedItem >= 0;
    }

    /// <summary>Off, every UI item is drawn over the scene as it stands (tests compare the two pictures).</summary>
    internal bool FoldIntoScene { get; set; } = true;

    /// <summary>Opaque fills the frame renderer draws before the scene (see <see cref="PrepareFrame"/>).</summary>
    internal IReadOnlyList<UiOccluder> Occluders => occluders;

    private readonly List<UiOccluder> occluders = new();
    private readonly List<RectF> drawnBefore = new();

    /// <summary>
    /// Opaque untextured fills of the first screen-space canvas (a card, a button) that nothing drawn
    /// earlier overlaps: they can be drawn before the scene, writing the nearest depth, so the scene
    /// shades no pixel they will cover. Their outlines and everything over them are drawn as usual.
    /// </summary>
    private void FindOccluders(UiDrawList list)
    {
        occluders.Clear();
        drawnBefore.Clear();
        for (int b = 0; b < list.Canvases.Count; b++)
        {
            var batch = list.Canvases[b];
            if (batch.Count == 0) continue;
            if (batch.WorldSpace) return;
            for (int i = batch.Start; i < batch.Start + batch.Count; i++)
            {
                if (i == foldedItem) continue;
                var item = list.Items[i];
                var r = item.Rect;
                if (item.Kind == UiDrawKind.Image && item.Graphic is Image image && !item.Clipped
                    && image.Sprite == null && image.Texture == null && string.IsNullOrEmpty(image.TexturePath)
                    && image.DrawColor.A * item.Alpha >= 1f && r.Width > 0f && r.Height > 0f && !OverlapsEarlier(r))
                {
                    occluders.Add(new UiOccluder(i, r, Roundness(new Rectangle(r.X, r.Y, r.Width, r.Height), MathF.Max(0f, image.CornerRadius * item.Scale)), image.DrawColor));
                    continue;
                }
                drawnBefore.Add(item.Clipped ? Intersect(r, item.Clip) : r);
            }
            return; // only the first canvas: a later one is drawn over all of it
        }
    }

    private bool OverlapsEarlier(RectF r)
    {
        foreach (var e in drawnBefore)
            if (r.X < e.XMax && e.X < r.XMax && r.Y < e.YMax && e.Y < r.YMax) return true;
        return false;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - y));
    }

    private bool IsOccluder(int index)
    {
        foreach (var o in occluders) if (o.Item == index) return true;
        return false;
    }

    private int preparedFrame = -1, preparedWidth, preparedHeight, foldedItem = -1;
    private Matrix4x4 layoutViewProjection;

    private void Layout(World world, UiSystem ui, int screenWidth, int screenHeight)
    {
        var camera = world.Systems.TryGet<CameraSystem>()?.MainCamera;
        if (camera != null)
        {
            layoutViewProjection = camera.ViewMatrix * camera.ProjectionMatrix(screenWidth / (float)Math.Max(1, screenHeight));
            ui.SetCamera(layoutViewProjection);
        }
        else
        {
            layoutViewProjection = Matrix4x4.Identity;
            ui.ClearCamera();
        }
        if (!ReferenceEquals(ui.FontMetrics, Fonts.Metrics)) ui.FontMetrics = Fonts.Metrics;
        ui.RefreshLayout(screenWidth, screenHeight);
    }

    private static int FindLeadingDim(UiDrawList list, int screenWidth, int screenHeight, out Color dim)
    {
        dim = default;
        for (int b = 0; b < list.Canvases.Count; b++)
        {
            var batch = list.Canvases[b];
            if (batch.Count == 0) continue;
            if (batch.WorldSpace) return -1;
            var item = list.Items[batch.Start];
            if (item.Kind != UiDrawKind.Image || item.Graphic is not Image image) return -1;
            if (image.Sprite != null || image.Texture != null || !string.IsNullOrEmpty(image.TexturePath)) return -1;
            if (image.CornerRadius * item.Scale > 0.5f || (image.OutlineWidth > 0f && image.OutlineColor.A > 0f)) return -1;
            var c = image.DrawColor;
            float a = c.A * item.Alpha;
            if (a <= 0f || a >= 1f) return -1;
            var r = item.Rect;
            if (r.X > 0f || r.Y > 0f || r.XMax < screenWidth || r.YMax < screenHeight) return -1;
            if (item.Clipped && (item.Clip.X > 0f || item.Clip.Y > 0f || item.Clip.XMax < screenWidth || item.Clip.YMax < screenHeight)) return -1;
            dim = c.WithAlpha(a);
            return batch.Start;
        }
        return -1;
    }

    private void DrawCore(World world, UiSystem ui, in Matrix4x4 viewProjection, int screenWidth, int screenHeight)
    {
        occluders.Clear();
        foldedItem = -1;
        if (!ReferenceEquals(ui.FontMetrics, Fonts.Metrics)) ui.FontMetrics = Fonts.Metrics;
        ui.RefreshLayout(screenWidth, screenHeight);
        layoutViewProjection = viewProjection;
        DrawPrepared(world, ui);
    }

    private void DrawPrepared(World world, UiSystem ui)
    {
        var list = ui.DrawList;
        Rlgl.DisableBackfaceCulling();
        for (int b = 0; b < list.Canvases.Count; b++)
        {
            var batch = list.Canvases[b];
            if (batch.Count == 0) continue;
            if (batch.WorldSpace)
            {
                if (ui.Camera == null) continue;
                DrawWorldBatch(world, list, batch, layoutViewProjection);
            }
            else DrawItems(world, list, batch.Start, batch.Count, allowScissor: true);
        }
        EndScissor();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWorldBatch(World world, UiDrawList list, in UiCanvasBatch batch, in Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // raylib keeps matrices transposed relative to System.Numerics.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection * GlDepth));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(batch.DrawToWorld));
        // Labels in the scene stay readable over the geometry around them.
        Rlgl.DisableDepthTest();
        DrawItems(world, list, batch.Start, batch.Count, allowScissor: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    private void DrawItems(World world, UiDrawList list, int start, int count, bool allowScissor)
    {
        var items = list.Items;
        for (int i = start; i < start + count; i++)
        {
            if (i == foldedItem) continue; // already in the scene's colours
            var item = items[i];
            if (allowScissor) ApplyClip(item);
            if (item.Clipped && (item.Clip.Width <= 0f || item.Clip.Height <= 0f)) continue;
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(world, (Image)item.Graphic, item, fillDrawn: occluders.Count > 0 && IsOccluder(i)); break;
                case UiDrawKind.Text: DrawText((Text)item.Graphic, item, allowScissor); break;
                case UiDrawKind.Caret: DrawCaret((Text)item.Graphic, item); break;
            }
        }
    }

    // ---------------- clipping ----------------

    private void ApplyClip(in UiDrawItem item)
    {
        if (!item.Clipped) { EndScissor(); return; }
        if (scissorOn && scissor == item.Clip) return;
        EndScissor();
        var c = item.Clip;
        int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
        scissorOn = true;
        scissor = c;
    }

    private void EndScissor()
    {
        if (!scissorOn) return;
        Raylib.EndScissorMode();
        scissorOn = false;
    }

    // ---------------- images ----------------

    private void DrawImage(World world, Image image, in UiDrawItem item, bool fillDrawn = false)
    {
        var color = image.DrawColor;
        color = color.WithAlpha(color.A * item.Alpha);
        var r = item.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float radius = MathF.Max(0f, image.CornerRadius * item.Scale);

        if (TryTexture(world, image, out var texture, out var source))
        {
            if (color.A > 0f)
            {
                var dest = image.PreserveAspect ? FitAspect(rec, source) : rec;
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, ToRl(color));
            }
        }
        else if (color.A > 0f && !fillDrawn)
        {
            // An opaque fill is copied, not blended: the software rasterizer then never reads what lies
            // under a large card or button (raylib's shapes have no soft edges to blend).
            bool opaque = color.A >= 1f;
            if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
            if (radius > 0.5f) Raylib.DrawRectangleRounded(rec, Roundness(rec, radius), 0, ToRl(color));
            else Raylib.DrawRectangleRec(rec, ToRl(color));
            if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
        }

        float outline = image.OutlineWidth * item.Scale;
        if (outline > 0f && image.OutlineColor.A > 0f)
        {
            var oc = image.OutlineColor;
            var rlOutline = ToRl(oc.WithAlpha(oc.A * item.Alpha));
            if (radius > 0.5f)
            {
                // The rounded outline grows outwards from its rectangle: inset it so it lies inside the element.
                var inner = new Rectangle(rec.X + outline, rec.Y + outline, MathF.Max(0f, rec.Width - 2f * outline), MathF.Max(0f, rec.Height - 2f * outline));
                float innerRadius = MathF.Max(0f, radius - outline);
                Raylib.DrawRectangleRoundedLinesEx(inner, innerRadius > 0f ? Roundness(inner, innerRadius) : 0f, 0, outline, rlOutline);
            }
            else Raylib.DrawRectangleLinesEx(rec, outline, rlOutline);
        }
    }

    private bool TryTexture(World world, Image image, out Texture2D texture, out Rectangle source)
    {
        texture = default;
        source = default;
        Texture? engineTexture;
        RectF? sourceRect = null;
        if (image.Sprite != null) { engineTexture = image.Sprite.Texture; sourceRect = image.Sprite.Rect; }
        else if (image.Texture != null) engineTexture = image.Texture;
        else if (!string.IsNullOrEmpty(image.TexturePath)) engineTexture = TextureByPath(world, image.TexturePath);
        else return false;
        if (engineTexture == null) return false;
        texture = DesktopTextures.Get(engineTexture);
        if (texture.Id == 0) return false;
        var s = sourceRect ?? new RectF(0, 0, texture.Width, texture.Height);
        source = new Rectangle(s.X, s.Y, s.Width, s.Height);
        return true;
    }

    private Texture? TextureByPath(World world, string path)
    {
        if (texturesByPath.TryGetValue(path, out var cached)) return cached;
        Texture? loaded = null;
        try { loaded = world.Resources.Load<Texture>(path); }
        catch (Exception e) { world.Logger.Warning($"UI texture '{path}' could not be loaded: {e.Message}"); }
        if (loaded == null) world.Logger.Warning($"UI texture '{path}' was not found; the image is drawn in its colour.");
        texturesByPath[path] = loaded;
        return loaded;
    }

    private static Rectangle FitAspect(Rectangle rec, Rectangle source)
    {
        float sw = MathF.Abs(source.Width), sh = MathF.Abs(source.Height);
        if (sw <= 0f || sh <= 0f) return rec;
        float scale = MathF.Min(rec.Width / sw, rec.Height / sh);
        float w = sw * scale, h = sh * scale;
        return new Rectangle(rec.X + (rec.Width - w) / 2f, rec.Y + (rec.Height - h) / 2f, w, h);
    }

    private static float Roundness(Rectangle rec, float radius)
    {
        float shorter = MathF.Min(rec.Width, rec.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    // ---------------- text ----------------

    private void DrawText(Text text, in UiDrawItem item, bool screenSpace)
    {
        var color = text.DrawColor;
        float alpha = color.A * item.Alpha;
        if (alpha <= 0f) return;
        var layout = text.GetLayout(item.Rect.Width / MathF.Max(item.Scale, 1e-6f), Fonts.Metrics);
        if (layout.CodepointCount == 0) return;
        float size = text.FontSize * item.Scale * Fonts.EmScale;
        if (size < 1f) return;
        float outline = text.OutlineColor.A > 0f ? MathF.Max(0f, text.OutlineWidth * item.Scale) : 0f;

        if (screenSpace && (outline > 0f || text.Bold))
        {
            var r = item.Rect;
            var key = new TextImageKey(text.Value, text.FontSize, item.Scale, r.X, r.Y, r.Width, r.Height,
                text.Alignment, text.LineSpacing, text.WordWrap, text.Bold, outline, color, text.OutlineColor);
            if (textImages.TryGet(text, key, out var image, out var paintedFrom, out var offset, out bool wantsImage))
            {
                byte a = (byte)Math.Clamp((int)(item.Alpha * 255f + 0.5f), 0, 255);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.DrawTexturePro(image, new Rectangle(0, 0, image.Width, -image.Height),
                    new Rectangle(paintedFrom.X + offset.X, paintedFrom.Y + offset.Y, image.Width, image.Height), Vector2.Zero, 0f, new RlColor(a, a, a, a));
                Raylib.EndBlendMode();
                return;
            }
            if (wantsImage) QueueImage(text, layout, item, size, outline, color);
        }
        DrawTextLayers(text, item, size, outline, ToRl(color.WithAlpha(alpha)), ToRl(text.OutlineColor.WithAlpha(text.OutlineColor.A * item.Alpha)), Vector2.Zero);
    }

    /// <summary>Outline copies, the fill and the bold copy of a text, moved by <paramref name="shift"/> pixels.</summary>
    private void DrawTextLayers(Text text, in UiDrawItem item, float size, float outline, RlColor fill, RlColor outlineColor, Vector2 shift)
    {
        var layout = text.GetLayout(item.Rect.Width / MathF.Max(item.Scale, 1e-6f), Fonts.Metrics);
        var font = Fonts.FontFor(size);
        if (outline > 0f)
            for (int d = 0; d < OutlineDirections.Length; d++)
                DrawGlyphs(text, layout, item, font, size, OutlineDirections[d] * outline + shift, outlineColor);
        DrawGlyphs(text, layout, item, font, size, shift, fill);
        if (text.Bold) DrawGlyphs(text, layout, item, font, size, new Vector2(BoldShift(size), 0f) + shift, fill);
    }

    private static float BoldShift(float size) => MathF.Max(1f, size * 0.03f);

    /// <summary>Queues the text's image: the pixels its glyphs, outline and bold copy can reach, with room for glyphs wider than their advance.</summary>
    private void QueueImage(Text text, TextLayout layout, in UiDrawItem item, float size, float outline, Color fill)
    {
        var lines = layout.Lines;
        float lineHeight = layout.LineHeight * item.Scale;
        float blockHeight = lines.Count * lineHeight;
        float top = BlockTop(text.Alignment, item.Rect, blockHeight);
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int l = 0; l < lines.Count; l++)
        {
            float w = lines[l].Width * item.Scale;
            float left = LineLeft(text.Alignment, item.Rect, w);
            minX = MathF.Min(minX, left);
            maxX = MathF.Max(maxX, left + w);
        }
        float glyphTop = top + (lineHeight - size) * 0.5f;
        float glyphBottom = glyphTop + (lines.Count - 1) * lineHeight + size;
        float margin = outline + BoldShift(size) + size * 0.35f + 2f;
        int x0 = (int)MathF.Floor(minX - margin), y0 = (int)MathF.Floor(MathF.Min(glyphTop, top) - margin);
        int x1 = (int)MathF.Ceiling(maxX + margin), y1 = (int)MathF.Ceiling(MathF.Max(glyphBottom, top + blockHeight) + margin);
        var itemAtFullOpacity = item;
        itemAtFullOpacity.Alpha = 1f;
        textImages.Queue(text, new TextImageRequest(text, itemAtFullOpacity, size, outline, ToRl(fill), ToRl(text.OutlineColor), x0, y0), x1 - x0, y1 - y0);
    }

    void IImagePainter<TextImageRequest>.Paint(in TextImageRequest r) =>
        DrawTextLayers(r.Text, r.Item, r.Size, r.Outline, r.Fill, r.OutlineColor, new Vector2(-r.X, -r.Y));

    private void DrawGlyphs(Text text, TextLayout layout, in UiDrawItem item, Font font, float size, Vector2 offset, RlColor color)
    {
        var codepoints = layout.Codepoints;
        var lines = layout.Lines;
        float lineHeight = layout.LineHeight * item.Scale;
        float top = BlockTop(text.Alignment, item.Rect, lines.Count * lineHeight);
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x = LineLeft(text.Alignment, item.Rect, line.Width * item.Scale) + offset.X;
            float y = top + l * lineHeight + (lineHeight - size) * 0.5f + offset.Y;
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                int cp = Fonts.Displayed(codepoints[i]);
                if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), size, color);
                x += Fonts.Metrics.Advance(codepoints[i], text.FontSize) * item.Scale;
            }
        }
    }

    private void DrawCaret(Text text, in UiDrawItem item)
    {
        var layout = text.GetLayout(item.Rect.Width / MathF.Max(item.Scale, 1e-6f), Fonts.Metrics);
        float size = text.FontSize * item.Scale * Fonts.EmScale;
        float lineHeight = layout.LineHeight * item.Scale;
        int lineCount = Math.Max(1, layout.Lines.Count);
        float lastWidth = layout.Lines.Count > 0 ? layout.Lines[^1].Width * item.Scale : 0f;
        float top = BlockTop(text.Alignment, item.Rect, lineCount * lineHeight);
        float x = LineLeft(text.Alignment, item.Rect, lastWidth) + lastWidth;
        float y = top + (lineCount - 1) * lineHeight + (lineHeight - size) * 0.5f;
        var color = text.DrawColor;
        Raylib.DrawRectangleRec(new Rectangle(x + 1f, y, MathF.Max(2f, size * 0.05f), size), ToRl(color.WithAlpha(color.A * item.Alpha)));
    }

    private static float BlockTop(TextAnchor a, in RectF rect, float height) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMax - height,
        _ => rect.Y + (rect.Height - height) * 0.5f,
    };

    private static float LineLeft(TextAnchor a, in RectF rect, float width) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - width,
        _ => rect.X + (rect.Width - width) * 0.5f,
    };

    private static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Paints the images of outlined texts that stayed the same (see <see cref="ImageCache{TOwner,TKey,TRequest}"/>).
    /// Call once per frame after <see cref="Draw(World, int, int)"/>, outside any render target.
    /// Without it every text is drawn glyph by glyph, as before.
    /// </summary>
    public void RenderTextImages() => textImages.RenderPending(this);

    /// <summary>
    /// As <see cref="RenderTextImages()"/>, painting until <paramref name="deadline"/> (a stopwatch
    /// timestamp; one at least if asked); the rest wait for the next frame. Returns whether it painted any.
    /// </summary>
    internal bool RenderTextImages(long deadline, bool atLeastOne) => textImages.RenderPending(this, deadline, atLeastOne);

    /// <summary>Images of texts held now (one per different text shown).</summary>
    internal int CachedTextImages => textImages.ImageCount;
    internal (int Painted, int Adopted) TextImageCounts => (textImages.Painted, textImages.Adopted);

    public void Dispose()
    {
        textImages.Dispose();
        Fonts.Dispose();
    }
}

/// <summary>An opaque UI fill drawn ahead of the scene: the draw-list item, its rectangle, roundness and colour.</summary>
internal readonly record struct UiOccluder(int Item, RectF Rect, float Roundness, Color Color);
