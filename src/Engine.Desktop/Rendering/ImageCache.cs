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
/// Painting costs 1–10 ms an image (render pass, read-back, upload, mipmaps), so a frame paints only
/// what fits in its share of the frame (<see cref="RenderPending{TPainter}(TPainter, long)"/>) and the
/// rest waits, still drawn directly, for the next frames: a first screen full of texts would otherwise
/// stall the frame after it appears by 100 ms or more.
/// </summary>
internal sealed class ImageCache<TOwner, TKey, TRequest> : IDisposable
    where TOwner : Component
    where TKey : struct, IEquatable<TKey>
    where TRequest : struct
{
    public const int MaxSide = 2048;
    private const int KeepUnusedFrames = 300;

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
            // A request still waiting shows the old key: it is dropped and made anew once the new one stays.
            e.Pending = false;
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
        entry.Owner = owner;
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
        e.Owner = owner;
        e.Request = request;
        e.Width = width;
        e.Height = height;
        e.Pending = true;
        pending.Add(e);
    }

    /// <summary>Paints every image queued; call once per frame outside any render target.</summary>
    public void RenderPending<TPainter>(TPainter painter) where TPainter : IImagePainter<TRequest> => RenderPending(painter, long.MaxValue);

    /// <summary>
    /// Paints images queued so far, oldest first, until <paramref name="deadline"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp) has passed, one at least when
    /// <paramref name="atLeastOne"/>; the rest stay queued for the next call. Call once per frame
    /// outside any render target. Returns whether it painted any.
    /// </summary>
    public bool RenderPending<TPainter>(TPainter painter, long deadline, bool atLeastOne = true) where TPainter : IImagePainter<TRequest>
    {
        int next = 0, painted = 0;
        for (; next < pending.Count; next++)
        {
            var e = pending[next];
            // Dropped since it was queued: its text changed, or its owner is gone.
            if (!e.Pending) continue;
            if (e.Owner == null || e.Owner.IsDestroyed) { e.Pending = false; continue; }
            if ((painted > 0 || !atLeastOne) && System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
            Paint(painter, e);
            painted++;
        }
        pending.RemoveRange(0, next);
        Expire();
        return painted > 0;
    }

    private void Paint<TPainter>(TPainter painter, Entry e) where TPainter : IImagePainter<TRequest>
    {
        e.Pending = false;
        if (e.Image.Id != 0) Raylib.UnloadTexture(e.Image);
        e.Image = ImagePainting.Paint(painter, e.Request, e.Width, e.Height, mipmaps);
        e.HasImage = e.Image.Id != 0;
        Painted++;
    }

    private void Expire()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var pair in entries)
            if (frame - pair.Value.LastUsed > KeepUnusedFrames) expired.Add(pair.Key);
        for (int i = 0; i < expired.Count; i++)
        {
            if (!entries.Remove(expired[i], out var e)) continue;
            e.Pending = false;
            if (e.Image.Id != 0) Raylib.UnloadTexture(e.Image);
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

    /// <summary>Images queued and not yet painted (for tests).</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in pending) if (e.Pending) n++;
            return n;
        }
    }

    private sealed class Entry
    {
        public TOwner? Owner;
        public TKey Key;
        public bool HasImage;
        public bool Pending;
        public TRequest Request;
        public int Width, Height;
        public Texture2D Image;
        public int LastUsed;
    }
}

/// <summary>How an <see cref="ImageCache{TOwner,TKey,TRequest}"/> image is made: painted into a render target, read back and uploaded.</summary>
internal static class ImagePainting
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Paints one image (width × height) and returns it as an uploaded texture, with mipmaps if asked.</summary>
    public static Texture2D Paint<TPainter, TRequest>(TPainter painter, in TRequest request, int width, int height, bool mipmaps)
        where TPainter : IImagePainter<TRequest>
        where TRequest : struct
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        // Colour goes in premultiplied and coverage accumulates, so the image composites like the pieces drawn one by one.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        painter.Paint(request);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        // The painted pixels go into an uploaded texture (rows as the target holds them: drawn flipped, as before).
        var pixels = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        var texture = Raylib.LoadTextureFromImage(pixels);
        Raylib.UnloadImage(pixels);
        if (texture.Id == 0) return texture;
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }

    /// <summary>
    /// Makes one throw-away image the way every image is made, as the window opens. The software
    /// rasterizer compiles what the first image needs (its blit shaders for mipmaps above all,
    /// 60–135 ms, which its shader cache does not keep) when that is first done; without this the
    /// title's first labels paid it in the frame after the first. A 6 × 6 image goes through both
    /// kinds of halving a text image's levels need, an even side (6 → 3) and an odd one (3 → 1).
    /// </summary>
    public static void Prepare(bool mipmaps)
    {
        var texture = Paint(default(Square), default(Square.Request), 6, 6, mipmaps);
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
    }

    /// <summary>Paints a small square, as a text's glyph quads are painted (batched, premultiplied).</summary>
    private readonly struct Square : IImagePainter<Square.Request>
    {
        public readonly record struct Request;

        public void Paint(in Request request) => Raylib.DrawRectangle(1, 1, 3, 3, RlColor.White);
    }
}
