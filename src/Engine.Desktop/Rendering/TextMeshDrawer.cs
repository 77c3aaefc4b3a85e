using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Parade.Engine.Desktop;

/// <summary>
/// Draws text meshes as glyph quads from the font's atlas, farthest first. A text seen from behind
/// is drawn mirrored back, so it always reads left to right.
/// </summary>
internal sealed unsafe class TextMeshDrawer : IDisposable
{
    private float[] keys = new float[16];
    private TextMesh[] items = new TextMesh[16];
    /// <summary>Glyphs are taken from the UI font's large bake, so close-up numbers stay crisp.</summary>
    private const float BakeSize = 128f;

    public FontCache? Fonts { get; set; }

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
        QuadBatch.Begin(f.Texture.Id);
        for (int i = 0; i < n; i++)
        {
            DrawText(items[i], f, Fonts, view);
            items[i] = null!;
        }
        QuadBatch.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawText(TextMesh t, Font f, FontCache? fonts, in FrameView view)
    {
        var tr = t.Transform;
        var origin = tr.Position;
        Vector3 right, up;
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

        float scale = t.CharacterSize / MathF.Max(f.BaseSize, 1);
        float lineHeight = f.BaseSize * scale;
        int lines = 1;
        float widest = 0f;
        var text = t.Text;
        for (int start = 0; start < text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(f, fonts, text, start, end) * scale);
            if (end < text.Length) lines++;
            start = end + 1;
        }
        float blockHeight = lines * lineHeight;
        var (ax, ay) = AnchorFraction(t.Anchor);

        var color = GlSpace.ToRl(t.Color);
        var outline = GlSpace.ToRl(t.OutlineColor.WithAlpha(t.OutlineColor.A * t.Color.A));
        float rim = t.OutlineWidth * lineHeight;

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

    public void Dispose() { }
}
