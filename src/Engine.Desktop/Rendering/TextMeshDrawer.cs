using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Draws text meshes as glyph quads from the font's atlas, farthest first. A text seen from behind
/// is drawn mirrored back, so it always reads left to right. An outlined text that stays the same is
/// drawn from a cached image of its block (one quad instead of nine copies of every glyph), painted
/// at the atlas's own resolution with mipmaps, so it filters as the glyphs would.
/// </summary>
internal sealed unsafe class TextMeshDrawer : IDisposable, IImagePainter<TextMeshDrawer.ImageRequest>
{
    private readonly SceneTint tint;

    public TextMeshDrawer(SceneTint tint)
    {
        this.tint = tint;
        // Label images are mipmapped on a worker where the window's GL allows a second context; the
        // driver's blit shaders are compiled there while the first scene loads.
        mipmaps = MipmapWorker.TryStart();
        images = new ImageCache<TextMesh, ImageKey, ImageRequest>(mipmaps: true, mipmaps);
        // Without it, what the first image costs once per window (the mipmap shaders above all) is
        // paid here, as the window opens, rather than in a frame the player sees.
        if (mipmaps == null) ImagePainting.Prepare(mipmaps: true);
    }

    private readonly MipmapWorker? mipmaps;

    private float[] keys = new float[16];
    private TextMesh[] items = new TextMesh[16];
    /// <summary>Glyphs are taken from the UI font's large bake, so close-up numbers stay crisp.</summary>
    private const float BakeSize = 128f;
    private readonly ImageCache<TextMesh, ImageKey, ImageRequest> images;

    public FontCache? Fonts { get; set; }

    /// <summary>Images held now (one per different label shown).</summary>
    public int CachedImages => images.ImageCount;
    public (int Painted, int Adopted) ImageCounts => (images.Painted, images.Adopted);
    /// <summary>Images painted whose mip chains the worker has not handed back yet (for tests).</summary>
    public int ImagesAwaitingMipmaps => images.MippingCount;

    public void Draw(RenderSystem system, in FrameView view)
    {
        var list = system.Texts;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.002f) continue;
            if (n == keys.Length)
            {
                Array.Resize(ref keys, n * 2);
                Array.Resize(ref items, n * 2);
            }
            items[n] = t;
            keys[n] = -view.Depth(t.Transform.Position) - t.SortingOrder * 1e-3f;
            n++;
        }
        if (n == 0) return;
        Array.Sort(keys, items, 0, n);

        var f = Fonts?.FontFor(BakeSize) ?? Raylib.GetFontDefault();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        bool premultiplied = false;
        for (int i = 0; i < n; i++)
        {
            var t = items[i];
            items[i] = null!;
            Basis(t, view, out var origin, out var right, out var up);
            float scale = t.CharacterSize / MathF.Max(f.BaseSize, 1);
            if (t.OutlineWidth > 0f && t.OutlineColor.A > 0f)
            {
                var block = Measure(f, Fonts, t);
                var key = new ImageKey(t.Text, t.Anchor, t.OutlineWidth, t.Color.WithAlpha(1f), t.OutlineColor, f.Texture.Id);
                if (images.TryGet(t, key, out var image, out _, out bool wantsImage))
                {
                    if (!premultiplied) { Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); premultiplied = true; }
                    byte a = (byte)Math.Clamp((int)(t.Color.A * 255f + 0.5f), 0, 255);
                    QuadBatch.Begin(image.Id);
                    // Painted with its top row first: v runs from 1 at the top to 0 at the bottom.
                    QuadBatch.Quad(origin + right * (block.X * scale) + up * (block.Y * scale), right * (block.Width * scale), up * (block.Height * scale),
                        0f, 1f, 1f, 0f, tint.Scale(new RlColor(a, a, a, a)));
                    QuadBatch.End();
                    continue;
                }
                if (wantsImage) images.Queue(t, new ImageRequest(t.Text, t.Anchor, t.OutlineWidth, t.Color.WithAlpha(1f), t.OutlineColor, block), (int)block.Width, (int)block.Height);
            }
            if (premultiplied) { Raylib.EndBlendMode(); premultiplied = false; }
            QuadBatch.Begin(f.Texture.Id);
            DrawLayers(f, Fonts, t.Text, t.Anchor, origin, right, up, scale, t.OutlineWidth,
                tint.Apply(GlSpace.ToRl(t.Color)), tint.Apply(GlSpace.ToRl(t.OutlineColor.WithAlpha(t.OutlineColor.A * t.Color.A))));
            QuadBatch.End();
        }
        if (premultiplied) Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Paints images queued while drawing until <paramref name="deadline"/> (one at least if asked); call once per frame outside any render target.</summary>
    public bool RenderPendingImages(long deadline, bool atLeastOne) => images.RenderPending(this, deadline, atLeastOne);

    void IImagePainter<ImageRequest>.Paint(in ImageRequest r)
    {
        var f = Fonts?.FontFor(BakeSize) ?? Raylib.GetFontDefault();
        // Font pixels to image pixels: x from the block's left, y down from its top (the image's first row).
        var b = r.Block;
        QuadBatch.Begin(f.Texture.Id);
        DrawLayers(f, Fonts, r.Text, r.Anchor, new Vector3(-b.X, b.Y + b.Height, 0f), Vector3.UnitX, -Vector3.UnitY, 1f, r.OutlineWidth,
            GlSpace.ToRl(r.Fill), GlSpace.ToRl(r.OutlineColor));
        QuadBatch.End();
    }

    /// <summary>Where the text lies: its origin and the world directions (and lengths) of its x and y, readable from the camera.</summary>
    private static void Basis(TextMesh t, in FrameView view, out Vector3 origin, out Vector3 right, out Vector3 up)
    {
        var tr = t.Transform;
        origin = tr.Position;
        if (t.Billboard)
        {
            var s = tr.LossyScale;
            right = view.Right * MathF.Abs(s.X);
            up = view.Up * MathF.Abs(s.Y);
        }
        else
        {
            var m = tr.LocalToWorld;
            right = new Vector3(m.M11, m.M12, m.M13);
            up = new Vector3(m.M21, m.M22, m.M23);
            var forward = new Vector3(m.M31, m.M32, m.M33);
            // Readable from the side its −Z faces; seen from the other side, flip it back.
            if (Vector3.Dot(view.Position - origin, forward) > 0f) right = -right;
        }
    }

    /// <summary>The rectangle (font pixels, y up, from the text's origin) every glyph and the outline fall within, whole pixels in size.</summary>
    private static RectF Measure(Font f, FontCache? fonts, TextMesh t)
    {
        float lineHeight = f.BaseSize;
        var text = t.Text;
        int lines = 1;
        float widest = 0f;
        for (int start = 0; start < text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(f, fonts, text, start, end));
            if (end < text.Length) lines++;
            start = end + 1;
        }
        var (ax, ay) = AnchorFraction(t.Anchor);
        float blockHeight = lines * lineHeight;
        float top = blockHeight * (1f - ay);
        float margin = t.OutlineWidth * lineHeight + f.GlyphPadding + lineHeight * 0.25f + 2f;
        float x = MathF.Floor(-widest * ax - margin), y = MathF.Floor(top - blockHeight - margin);
        float width = MathF.Ceiling(widest * (1f - ax) + margin - x), height = MathF.Ceiling(top + margin - y);
        return new RectF(x, y, width, height);
    }

    /// <summary>Every line's outline copies and then its glyphs, placed by the anchor, in the space origin + right·x + up·y.</summary>
    private static void DrawLayers(Font f, FontCache? fonts, string text, TextMeshAnchor anchor, Vector3 origin, Vector3 right, Vector3 up,
        float scale, float outlineWidth, RlColor color, RlColor outline)
    {
        float lineHeight = f.BaseSize * scale;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float blockHeight = lines * lineHeight;
        var (ax, ay) = AnchorFraction(anchor);
        float rim = outline.A > 0 ? outlineWidth * lineHeight : 0f;

        float top = blockHeight * (1f - ay);
        int line = 0;
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float width = LineWidth(f, fonts, text, start, end) * scale;
            // Each line is placed by the anchor: centred texts centre every line.
            float left = -width * ax;
            float lineTop = top - line * lineHeight;
            if (rim > 0f)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var shift = right * (MathF.Cos(a) * rim) + up * (MathF.Sin(a) * rim);
                    DrawLine(f, fonts, text, start, end, origin + shift, right, up, left, lineTop, scale, outline);
                }
            }
            DrawLine(f, fonts, text, start, end, origin, right, up, left, lineTop, scale, color);
            line++;
            start = end + 1;
            if (end >= text.Length) break;
        }
    }

    private static void DrawLine(Font f, FontCache? fonts, string text, int start, int end, Vector3 origin, Vector3 right, Vector3 up,
        float left, float lineTop, float scale, RlColor color)
    {
        float pen = left;
        float texW = f.Texture.Width, texH = f.Texture.Height;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (fonts != null) cp = fonts.Displayed(cp);
            int gi = Raylib.GetGlyphIndex(f, cp);
            var glyph = f.Glyphs[gi];
            var rec = f.Recs[gi];
            if (cp != ' ' && rec.Width > 0f)
            {
                float pad = f.GlyphPadding;
                float x0 = pen + (glyph.OffsetX - pad) * scale;
                float y1 = lineTop - (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2f * pad) * scale, h = (rec.Height + 2f * pad) * scale;
                var corner = origin + right * x0 + up * (y1 - h);
                QuadBatch.Quad(corner, right * w, up * h,
                    (rec.X - pad) / texW, (rec.Y - pad) / texH, (rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH, color);
            }
            pen += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
        }
    }

    private static float LineWidth(Font f, FontCache? fonts, string text, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (fonts != null) cp = fonts.Displayed(cp);
            int gi = Raylib.GetGlyphIndex(f, cp);
            var glyph = f.Glyphs[gi];
            w += glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Recs[gi].Width;
        }
        return w;
    }

    /// <summary>The codepoint at i; a surrogate pair advances i past its low half.</summary>
    internal static int CodepointAt(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    private static (float X, float Y) AnchorFraction(TextMeshAnchor a) => a switch
    {
        TextMeshAnchor.UpperLeft => (0f, 1f),
        TextMeshAnchor.UpperCenter => (0.5f, 1f),
        TextMeshAnchor.UpperRight => (1f, 1f),
        TextMeshAnchor.MiddleLeft => (0f, 0.5f),
        TextMeshAnchor.MiddleRight => (1f, 0.5f),
        TextMeshAnchor.LowerLeft => (0f, 0f),
        TextMeshAnchor.LowerCenter => (0.5f, 0f),
        TextMeshAnchor.LowerRight => (1f, 0f),
        _ => (0.5f, 0.5f),
    };

    public void Dispose()
    {
        images.Dispose();
        mipmaps?.Dispose();
    }

    /// <summary>What an outlined text's image shows; the fade is applied when it is drawn.</summary>
    internal readonly record struct ImageKey(string Text, TextMeshAnchor Anchor, float OutlineWidth, Color Fill, Color OutlineColor, uint FontTexture);

    internal readonly record struct ImageRequest(string Text, TextMeshAnchor Anchor, float OutlineWidth, Color Fill, Color OutlineColor, RectF Block);
}
