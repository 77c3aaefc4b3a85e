using Raylib_cs;
using Point = System.Drawing.Point;

namespace Parade.Engine.Desktop;

/// <summary>Draws what an <see cref="ImageCache{TOwner,TKey,TRequest}"/> image shows, into the image's render target.</summary>
internal interface IImagePainter<TRequest>
{
    void Paint(in TRequest request);
}

/// <summary>
/// Images of things that are costly to draw piece by piece (outlined texts: every glyph nine times
/// or more) but rarely change. An image belongs to what it shows (its key), not to one owner: every
/// owner showing the same key draws the one image, so a row of equal labels is painted once, and a
/// reloaded scene's texts (new components with the old texts) find their images ready. An owner
/// asks for an image once its key has stayed the same for two frames, so things that change every
/// frame keep being drawn directly. Images are painted with premultiplied colour (draw them with
/// <see cref="BlendMode.AlphaPremultiply"/>, the fade as the tint), outside the frame's render target.
/// An image is kept while a live owner shows its key (a hidden panel's texts keep theirs for when it
/// shows again); one whose owners are all destroyed is kept a while for a scene that shows it again;
/// one no owner shows any more after a change goes at once.
/// An image is painted into a render target and then kept as an ordinary texture made from the
/// painted pixels: on the software rasterizer every draw sampling a texture that was rendered into
/// costs about as much as a large quad (0.6–0.9 ms even at 2 × 2 pixels), an uploaded one nothing extra.
/// Painting costs 1–10 ms an image (render pass, read-back, upload, mipmaps), so a frame paints only
/// what fits in its share of the frame (<see cref="RenderPending{TPainter}(TPainter, long, bool)"/>) and the
/// rest waits, still drawn directly, for the next frames: a first screen full of texts would otherwise
/// stall the frame after it appears by 100 ms or more. Mip chains are made by a
/// <see cref="MipmapWorker"/> where there is one, and the image is shown once its chain is back and
/// uploaded (as an ordinary texture too: levels rendered into by the worker's context cost every draw).
/// </summary>
internal sealed class ImageCache<TOwner, TKey, TRequest> : IDisposable
    where TOwner : Component
    where TKey : struct, IEquatable<TKey>
    where TRequest : struct
{
    public const int MaxSide = 2048;
    private const int KeepUnusedFrames = 300;

    // Sized for a scene's texts, and their records reused, so a label coming into view in play allocates nothing.
    private readonly Dictionary<TOwner, Shown> owners = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TKey, Image> images = new(128);
    private readonly Stack<Shown> spareShown = new(64);
    private readonly Stack<Image> spareImages = new(64);
    // With the version each was queued at: a record dropped while it waits may be queued again for
    // another key before its old place in the queue is passed, and that place must not paint it twice.
    private readonly List<(Image Image, int Version)> pending = new(16);
    // Images no owner shows any more, unloaded at the frame's end (a draw earlier in the frame may still sample them).
    private readonly List<Image> dropped = new(16);
    private readonly List<TOwner> gone = new(64);
    private readonly List<TKey> expired = new(64);
    private readonly bool mipmaps;
    private readonly MipmapWorker? worker;
    // Images whose mip chains the worker is making, with the version each was painted at.
    private readonly List<(Image Image, int Version)> mipping = new(16);
    private int frame;

    /// <param name="mipmaps">For images drawn smaller than painted (text in the scene): filtered like the font atlas.</param>
    /// <param name="worker">Makes the mip chains off the window's thread; without one they are made as each image is painted.</param>
    public ImageCache(bool mipmaps, MipmapWorker? worker = null)
    {
        this.mipmaps = mipmaps;
        this.worker = mipmaps ? worker : null;
        // Binds the native call that lets images go (a texture of id 0 is left alone): its first call
        // allocated, and the first image to expire does so in a Play frame.
        Raylib.UnloadTexture(default);
    }

    /// <summary>
    /// The image of <paramref name="key"/> when it is painted, with the request it was painted from.
    /// Otherwise false; <paramref name="wantsImage"/> then asks for <see cref="Queue"/> (the owner showed
    /// the same key when last asked, and nobody has asked for its image yet).
    /// </summary>
    public bool TryGet(TOwner owner, in TKey key, out Texture2D image, out TRequest paintedFrom, out bool wantsImage) =>
        TryGet(owner, key, out image, out paintedFrom, out _, out wantsImage);

    /// <summary>
    /// As above, with where the image's top-left corner lies in the rectangle it was painted in: an image
    /// without mipmaps keeps only the pixels its painting reached (<see cref="ImagePainting.Paint{TPainter, TRequest}(TPainter, in TRequest, int, int, bool, out Point)"/>).
    /// </summary>
    public bool TryGet(TOwner owner, in TKey key, out Texture2D image, out TRequest paintedFrom, out Point offset, out bool wantsImage)
    {
        offset = default;
        wantsImage = false;
        image = default;
        paintedFrom = default;
        bool steady = true;
        if (!owners.TryGetValue(owner, out var o))
        {
            o = spareShown.Count > 0 ? spareShown.Pop() : new Shown();
            o.Key = key;
            owners.Add(owner, o);
            steady = false;
        }
        else if (!o.Key.Equals(key))
        {
            Release(o, destroyed: false);
            o.Key = key;
            steady = false;
        }
        // An image dropped while it waited to be painted (its painter's owner went) is asked for again.
        if (o.Image != null && o.Image.Version != o.ImageVersion) o.Image = null;
        if (o.Image == null && images.TryGetValue(key, out var found))
        {
            o.Image = found;
            o.ImageVersion = found.Version;
            found.Users++;
            if (found.HasImage) Adopted++;
        }
        var img = o.Image;
        if (img == null)
        {
            wantsImage = steady;
            return false;
        }
        img.LastUsed = frame;
        if (!img.HasImage) return false;
        image = img.Texture;
        paintedFrom = img.Request;
        offset = img.Offset;
        return true;
    }

    /// <summary>Images painted, and times an owner took an image already painted (for another owner), so far (for tests).</summary>
    public int Painted { get; private set; }
    public int Adopted { get; private set; }

    /// <summary>Notes how to paint the owner's image (width × height pixels), painted by a later <see cref="RenderPending{TPainter}(TPainter, long, bool)"/>.</summary>
    public void Queue(TOwner owner, in TRequest request, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return;
        if (!owners.TryGetValue(owner, out var o) || o.Image != null || images.ContainsKey(o.Key)) return;
        var img = spareImages.Count > 0 ? spareImages.Pop() : new Image();
        img.Key = o.Key;
        img.Owner = owner;
        img.Request = request;
        img.Width = width;
        img.Height = height;
        img.Users = 1;
        img.LastUsed = frame;
        img.HasImage = false;
        img.Texture = default;
        img.Offset = default;
        images.Add(o.Key, img);
        o.Image = img;
        o.ImageVersion = img.Version;
        pending.Add((img, img.Version));
    }

    private void Release(Shown o, bool destroyed)
    {
        var img = o.Image;
        o.Image = null;
        if (img == null || img.Version != o.ImageVersion) return;
        if (--img.Users > 0) return;
        // Its owners are gone: kept a while for a scene that shows it again (from now, as if just drawn).
        if (destroyed) img.LastUsed = frame;
        // A live owner moved on to something else and nobody else shows it.
        else Drop(img);
    }

    /// <summary>Takes an image out of use; its texture goes at the frame's end.</summary>
    private void Drop(Image img)
    {
        images.Remove(img.Key);
        img.Version++;
        dropped.Add(img);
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
        TakeFinishedMipmaps();
        int next = 0, painted = 0;
        for (; next < pending.Count; next++)
        {
            var (e, version) = pending[next];
            // Dropped since it was queued: its text changed (nobody else shows it).
            if (e.Version != version || !IsCurrent(e)) continue;
            // Its request is its owner's; an owner gone since, the next owner showing it asks anew.
            if (e.Owner == null || e.Owner.IsDestroyed) { Drop(e); continue; }
            if ((painted > 0 || !atLeastOne) && System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
            Painted++;
            painted++;
            if (worker != null)
            {
                // Shown once its mip chain is back (drawn directly until then).
                if (!ImagePainting.PaintInto(e.Chain, painter, e.Request, e.Width, e.Height)) { Drop(e); continue; }
                e.MipJob = worker.Generate(e.Chain);
                mipping.Add((e, e.Version));
                continue;
            }
            e.Texture = ImagePainting.Paint(painter, e.Request, e.Width, e.Height, mipmaps, out e.Offset);
            // Not made (the driver refused it): its owners ask again, as for a new text.
            if (e.Texture.Id == 0) { Drop(e); continue; }
            e.HasImage = true;
        }
        pending.RemoveRange(0, next);
        for (int i = 0; i < dropped.Count; i++) Unload(dropped[i]);
        dropped.Clear();
        Expire();
        return painted > 0;
    }

    /// <summary>Images whose mip chains the worker has finished are shown from now on.</summary>
    private void TakeFinishedMipmaps()
    {
        for (int i = mipping.Count - 1; i >= 0; i--)
        {
            var (e, version) = mipping[i];
            // Dropped meanwhile: its texture went (after the worker was done with it).
            if (e.Version != version) { mipping.RemoveAt(i); continue; }
            if (!worker!.IsDone(e.MipJob)) continue;
            mipping.RemoveAt(i);
            e.MipJob = 0;
            e.Texture = e.Chain.Upload();
            // Not made (the driver refused it): its owners ask again, as for a new text.
            if (e.Texture.Id == 0) { Drop(e); continue; }
            e.HasImage = true;
        }
    }

    /// <summary>Images waiting for their mip chains (for tests).</summary>
    public int MippingCount => mipping.Count;

    private bool IsCurrent(Image e) => images.TryGetValue(e.Key, out var current) && ReferenceEquals(current, e);

    private void Expire()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var pair in owners)
            if (pair.Key.IsDestroyed) gone.Add(pair.Key);
        for (int i = 0; i < gone.Count; i++)
            if (owners.Remove(gone[i], out var o))
            {
                Release(o, destroyed: true);
                o.Key = default;
                spareShown.Push(o);
            }
        gone.Clear();
        foreach (var pair in images)
            if (pair.Value.Users == 0 && pair.Value.HasImage && frame - pair.Value.LastUsed > KeepUnusedFrames) expired.Add(pair.Key);
        for (int i = 0; i < expired.Count; i++)
            if (images.Remove(expired[i], out var e))
            {
                e.Version++;
                Unload(e);
            }
        expired.Clear();
    }

    private void Unload(Image e)
    {
        // The worker may still be reading it (a label dropped within the few milliseconds its chain takes).
        if (e.MipJob != 0 && !worker!.IsDone(e.MipJob)) worker.WaitIdle();
        e.MipJob = 0;
        e.Chain.Release();
        if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        e.Texture = default;
        e.HasImage = false;
        e.Key = default;
        e.Owner = null;
        e.Request = default;
        spareImages.Push(e);
    }

    /// <summary>Images held now (for tests).</summary>
    public int ImageCount
    {
        get
        {
            int n = 0;
            foreach (var e in images.Values) if (e.HasImage) n++;
            return n;
        }
    }

    /// <summary>Images queued and not yet painted (for tests).</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var (e, version) in pending) if (e.Version == version && IsCurrent(e) && e.Owner is { IsDestroyed: false }) n++;
            return n;
        }
    }

    public void Dispose()
    {
        // The worker may still be reading some of the textures.
        if (mipping.Count > 0) worker?.WaitIdle();
        foreach (var (e, _) in mipping) e.Chain.Release();
        mipping.Clear();
        foreach (var e in images.Values)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        for (int i = 0; i < dropped.Count; i++)
            if (dropped[i].Texture.Id != 0) Raylib.UnloadTexture(dropped[i].Texture);
        images.Clear();
        owners.Clear();
        dropped.Clear();
        pending.Clear();
    }

    /// <summary>What an owner showed when last asked, and the image of it it draws (null until one is painted or asked for).</summary>
    private sealed class Shown
    {
        public TKey Key;
        public Image? Image;
        // The image's version when taken: an image dropped (and perhaps reused for another key) since no longer counts.
        public int ImageVersion;
    }

    private sealed class Image
    {
        public TKey Key;
        // The owner whose request paints it, until it is painted.
        public TOwner? Owner;
        public bool HasImage;
        public TRequest Request;
        public int Width, Height;
        public Texture2D Texture;
        /// <summary>Where the texture's top-left corner lies in the rectangle painted (kept pixels only).</summary>
        public Point Offset;
        public int LastUsed;
        public int Users;
        public int Version;
        /// <summary>The worker's job making its mip chain (0 for none).</summary>
        public long MipJob;
        /// <summary>The pixels the worker makes the chain from, and the chain (reused from image to image).</summary>
        public readonly MipChain Chain = new();
    }
}

/// <summary>How an <see cref="ImageCache{TOwner,TKey,TRequest}"/> image is made: painted into a render target, read back and uploaded.</summary>
internal static class ImagePainting
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Paints one image (width × height) and returns it as an uploaded texture, with mipmaps if asked.</summary>
    public static Texture2D Paint<TPainter, TRequest>(TPainter painter, in TRequest request, int width, int height, bool mipmaps)
        where TPainter : IImagePainter<TRequest>
        where TRequest : struct => Paint(painter, request, width, height, mipmaps, out _);

    /// <summary>
    /// As above; an image without mipmaps (drawn pixel for pixel) keeps only the rectangle of pixels its
    /// painting reached, and <paramref name="offset"/> says where that lies in the painted one. A text's
    /// image is painted with room for any glyph, outline and bold copy (three to four times the pixels its
    /// glyphs cover), and every pixel of a drawn image is blended, the untouched ones too.
    /// </summary>
    public static Texture2D Paint<TPainter, TRequest>(TPainter painter, in TRequest request, int width, int height, bool mipmaps, out Point offset)
        where TPainter : IImagePainter<TRequest>
        where TRequest : struct
    {
        var pixels = PaintPixels(painter, request, width, height);
        offset = default;
        if (!mipmaps) KeepPainted(ref pixels, out offset);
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

    /// <summary>Paints one image into <paramref name="chain"/>'s level 0, for a <see cref="MipmapWorker"/>; false when nothing could be read back.</summary>
    public static unsafe bool PaintInto<TPainter, TRequest>(MipChain chain, TPainter painter, in TRequest request, int width, int height)
        where TPainter : IImagePainter<TRequest>
        where TRequest : struct
    {
        var pixels = PaintPixels(painter, request, width, height);
        if (pixels.Data == null || pixels.Width != width || pixels.Height != height || pixels.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.UnloadImage(pixels);
            return false;
        }
        chain.Set((byte*)pixels.Data, width, height);
        return true;
    }

    /// <summary>
    /// Crops read-back pixels to those the painting reached (any channel not zero: colour is premultiplied,
    /// so a pixel left at zero adds nothing when blended). Rows are as the target holds them, the painted
    /// rectangle's bottom row first, so the offset's y counts from the bottom row kept. Left whole when
    /// nothing was reached or every edge was.
    /// </summary>
    private static unsafe void KeepPainted(ref Raylib_cs.Image pixels, out Point offset)
    {
        offset = default;
        if (pixels.Data == null || pixels.Format != PixelFormat.UncompressedR8G8B8A8) return;
        int w = pixels.Width, h = pixels.Height;
        var rows = (uint*)pixels.Data;
        int x0 = w, x1 = -1, y0 = h, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            uint* row = rows + (long)y * w;
            int first = 0;
            while (first < w && row[first] == 0) first++;
            if (first == w) continue;
            int last = w - 1;
            while (row[last] == 0) last--;
            if (y < y0) y0 = y;
            y1 = y;
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
        }
        if (x1 < 0 || (x0 == 0 && y0 == 0 && x1 == w - 1 && y1 == h - 1)) return;
        int cw = x1 - x0 + 1, ch = y1 - y0 + 1;
        var kept = (uint*)Raylib.MemAlloc((uint)(4 * cw * ch));
        for (int y = 0; y < ch; y++)
            new ReadOnlySpan<uint>(rows + (long)(y0 + y) * w + x0, cw).CopyTo(new Span<uint>(kept + (long)y * cw, cw));
        Raylib.UnloadImage(pixels);
        pixels = new Raylib_cs.Image { Data = kept, Width = cw, Height = ch, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        offset = new Point(x0, h - 1 - y1);
    }

    /// <summary>The painted pixels, read back from a render target (rows as the target holds them: drawn flipped).</summary>
    private static Raylib_cs.Image PaintPixels<TPainter, TRequest>(TPainter painter, in TRequest request, int width, int height)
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
        var pixels = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }

    /// <summary>
    /// Makes one throw-away image the way every image is made, as the window opens (where mipmaps
    /// are made on the window's thread, without a <see cref="MipmapWorker"/>). The software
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
