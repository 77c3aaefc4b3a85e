using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Parade.Engine.Desktop;

/// <summary>What a text looks like on screen: when none of it changes, its cached image is still right.</summary>
internal readonly record struct TextImageKey(
    string Value, float FontSize, float Scale, float X, float Y, float Width, float Height,
    TextAnchor Alignment, float LineSpacing, bool WordWrap, bool Bold, float Outline, Color Fill, Color OutlineColor);

/// <summary>
/// Outlined and bold texts drawn once into an image of their own and then shown as one quad while
/// they stay the same: an outline is eight extra copies of every glyph, which a software rasterizer
/// pays for in every frame. A text is cached once it has looked the same for two frames (texts that
/// change every frame, like a moving or growing label, keep being drawn directly). The image holds
/// premultiplied colour, so a canvas group's fade applies to the text as one layer. Images are made
/// outside the frame's render target (<see cref="RenderPending"/>) and dropped when unused for a while.
/// </summary>
internal sealed class TextImageCache : IDisposable
{
    private const int MaxSide = 2048;
    private const int KeepUnusedFrames = 300;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<Text, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> pending = new();
    private readonly List<Text> expired = new();
    private int frame;

    /// <summary>
    /// Draws the text's image when it is up to date (true). Otherwise returns false, and
    /// <paramref name="wantsImage"/> asks for <see cref="Queue"/> when the text has stayed the same.
    /// </summary>
    public bool TryDraw(Text text, in TextImageKey key, float alpha, out bool wantsImage)
    {
        wantsImage = false;
        if (!entries.TryGetValue(text, out var e))
        {
            e = new Entry();
            entries.Add(text, e);
        }
        e.LastUsed = frame;
        if (e.HasImage && e.Key == key)
        {
            byte a = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
            var tex = e.Target.Texture;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(e.X, e.Y, tex.Width, tex.Height),
                Vector2.Zero, 0f, new RlColor(a, a, a, a));
            Raylib.EndBlendMode();
            return true;
        }
        // Unchanged since the last frame: worth an image.
        if (e.Key == key) wantsImage = !e.Pending;
        else
        {
            e.Key = key;
            e.HasImage = false;
        }
        return false;
    }

    /// <summary>Notes how to draw a text's image, made at the next <see cref="RenderPending"/>.</summary>
    public void Queue(Text text, in TextImageRequest request)
    {
        if (request.Width <= 0 || request.Height <= 0 || request.Width > MaxSide || request.Height > MaxSide) return;
        if (!entries.TryGetValue(text, out var e) || e.Pending) return;
        e.Request = request;
        e.Pending = true;
        pending.Add(e);
    }

    /// <summary>Makes the images noted this frame; call outside any render target, after the UI is drawn.</summary>
    public void RenderPending(UiRenderer renderer)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            e.Pending = false;
            var r = e.Request;
            if (e.Target.Id == 0 || e.Target.Texture.Width != r.Width || e.Target.Texture.Height != r.Height)
            {
                if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
                e.Target = Raylib.LoadRenderTexture(r.Width, r.Height);
            }
            Raylib.BeginTextureMode(e.Target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Colour goes in premultiplied, coverage accumulates: the image composites like the copies drawn one by one.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            renderer.DrawTextLayers(r.Text, r.Item, r.Size, r.Outline, r.Fill, r.OutlineColor, new Vector2(-r.X, -r.Y));
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            e.X = r.X;
            e.Y = r.Y;
            e.HasImage = true;
            e.Request = default;
        }
        pending.Clear();

        frame++;
        if (frame % 60 != 0) return;
        foreach (var pair in entries)
            if (frame - pair.Value.LastUsed > KeepUnusedFrames) expired.Add(pair.Key);
        for (int i = 0; i < expired.Count; i++)
        {
            var e = entries[expired[i]];
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            entries.Remove(expired[i]);
        }
        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        entries.Clear();
        pending.Clear();
    }

    private sealed class Entry
    {
        public TextImageKey Key;
        public bool HasImage;
        public bool Pending;
        public TextImageRequest Request;
        public RenderTexture2D Target;
        public int X, Y;
        public int LastUsed;
    }
}

/// <summary>How to draw a text into its image: the layers at full opacity, the image's top-left corner on screen and its size.</summary>
internal readonly record struct TextImageRequest(Text Text, UiDrawItem Item, float Size, float Outline, RlColor Fill, RlColor OutlineColor, int X, int Y, int Width, int Height);
