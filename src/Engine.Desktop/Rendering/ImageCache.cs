using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Draws what an <see cref="ImageCache{TOwner,TKey,TRequest}"/> image shows, into the image's render target.</summary>
internal interface IImagePainter<TRequest>
{
    void Paint(in TRequest request);
}

/// <summary>
/// Images of things that are costly to draw piece by piece (outlined texts: every glyph nine times
/// or more) but rarely change, one per owner. An owner gets an image once its key has stayed the
/// same for two frames, so things that change every frame keep being drawn directly. Images are
/// painted with premultiplied colour (draw them with <see cref="BlendMode.AlphaPremultiply"/>, the
/// fade as the tint), outside the frame's render target (<see cref="RenderPending"/>), and dropped
/// when unused for a while.
/// An image is painted into a render target and then kept as an ordinary texture made from the
/// painted pixels: on the software rasterizer every draw sampling a texture that was rendered into
/// costs about as much as a large quad (0.6–0.9 ms even at 2 × 2 pixels), an uploaded one nothing extra.
/// </summary>
internal sealed class ImageCache<TOwner, TKey, TRequest> : IDisposable
    where TOwner : Component
    where TKey : struct, IEquatable<TKey>
    where TRequest : struct
{
    public const int MaxSide = 2048;
    private const int KeepUnusedFrames = 300;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<TOwner, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> pending = new();
    private readonly List<TOwner> expired = new();
    private readonly bool mipmaps;
    private int frame;

    /// <param name="mipmaps">For images drawn smaller than painted (text in the scene): filtered like the font atlas.</param>
    public ImageCache(bool mipmaps) => this.mipmaps = mipmaps;

    /// <summary>
    /// The owner's image when it is up to date for <paramref name="key"/>, with the request it was
    /// painted from. Otherwise false; <paramref name="wantsImage"/> then asks for <see cref="Queue"/>
    /// (the key has stayed the same since the last frame).
    /// </summary>
    public bool TryGet(TOwner owner, in TKey key, out Texture2D image, out TRequest paintedFrom, out bool wantsImage)
    {
        wantsImage = false;
        if (!entries.TryGetValue(owner, out var e) && TryAdopt(owner, key, out e))
        {
            image = e.Image;
            paintedFrom = e.Request;
            return true;
        }
        if (e == null)
        {
            e = new Entry { Key = key };
            entries.Add(owner, e);
            e.LastUsed = frame;
            image = default;
            paintedFrom = default;
            return false;
        }
        e.LastUsed = frame;
        if (e.HasImage && e.Key.Equals(key))
        {
            image = e.Image;
            paintedFrom = e.Request;
            return true;
        }
        image = default;
        paintedFrom = default;
        if (e.Key.Equals(key)) wantsImage = !e.Pending;
        else
        {
            e.Key = key;
            e.HasImage = false;
        }
        return false;
    }

    /// <summary>
    /// A new owner showing exactly what a destroyed one showed takes its image: a reloaded scene's
    /// texts are new components with the old texts, and painting them all again stalled the frame
    /// after the load (each image a render pass, a read-back and an upload).
    /// </summary>
    private bool TryAdopt(TOwner owner, in TKey key, out Entry entry)
    {
        TOwner? from = null;
        foreach (var pair in entries)
        {
            var e = pair.Value;
            if (pair.Key.IsDestroyed && e.HasImage && !e.Pending && e.Key.Equals(key)) { from = pair.Key; break; }
        }
        if (from == null || !entries.Remove(from, out entry!)) { entry = null!; return false; }
        entry.LastUsed = frame;
        entries.Add(owner, entry);
        Adopted++;
        return true;
    }

    /// <summary>Images painted and images taken over from destroyed owners, so far (for tests).</summary>
    public int Painted { get; private set; }
    public int Adopted { get; private set; }

    /// <summary>Notes how to paint the owner's image (width × height pixels), painted at the next <see cref="RenderPending"/>.</summary>
    public void Queue(TOwner owner, in TRequest request, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return;
        if (!entries.TryGetValue(owner, out var e) || e.Pending) return;
        e.Request = request;
        e.Width = width;
        e.Height = height;
        e.Pending = true;
        pending.Add(e);
    }

    /// <summary>Paints the images queued this frame; call once per frame outside any render target.</summary>
    public void RenderPending<TPainter>(TPainter painter) where TPainter : IImagePainter<TRequest>
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            e.Pending = false;
            var target = Raylib.LoadRenderTexture(e.Width, e.Height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            // Colour goes in premultiplied and coverage accumulates, so the image composites like the pieces drawn one by one.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            painter.Paint(e.Request);
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
            // The painted pixels go into an uploaded texture (rows as the target holds them: drawn flipped, as before).
            var pixels = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
            if (e.Image.Id != 0) Raylib.UnloadTexture(e.Image);
            var texture = Raylib.LoadTextureFromImage(pixels);
            Raylib.UnloadImage(pixels);
            if (mipmaps)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(texture, TextureFilter.Point);
            e.Image = texture;
            e.HasImage = texture.Id != 0;
            Painted++;
        }
        pending.Clear();

        frame++;
        if (frame % 60 != 0) return;
        foreach (var pair in entries)
            if (frame - pair.Value.LastUsed > KeepUnusedFrames) expired.Add(pair.Key);
        for (int i = 0; i < expired.Count; i++)
        {
            if (entries.Remove(expired[i], out var e) && e.Image.Id != 0) Raylib.UnloadTexture(e.Image);
        }
        expired.Clear();
    }

    /// <summary>Images held now (for tests).</summary>
    public int ImageCount
    {
        get
        {
            int n = 0;
            foreach (var e in entries.Values) if (e.HasImage) n++;
            return n;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Image.Id != 0) Raylib.UnloadTexture(e.Image);
        entries.Clear();
        pending.Clear();
    }

    private sealed class Entry
    {
        public TKey Key;
        public bool HasImage;
        public bool Pending;
        public TRequest Request;
        public int Width, Height;
        public Texture2D Image;
        public int LastUsed;
    }
}
