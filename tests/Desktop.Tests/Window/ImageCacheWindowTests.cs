using Parade.Engine;
using Parade.Engine.Desktop;

namespace Parade.Desktop.Tests.Window;

/// <summary>
/// Images wait for later frames when a frame's share for painting them is spent: none waits for
/// ever, and one that waits is never painted from a request its text no longer shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ImageCacheWindowTests
{
    private readonly WindowFixture fixture;

    public ImageCacheWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>Records what it was asked to paint; paints a small square.</summary>
    private sealed class Recorder : IImagePainter<int>
    {
        public readonly List<int> Painted = new();

        public void Paint(in int request)
        {
            Painted.Add(request);
            Raylib_cs.Raylib.DrawRectangle(0, 0, 2, 2, Raylib_cs.Color.White);
        }
    }

    /// <summary>As a frame asks: an image for an owner showing <paramref name="key"/>, queued once the key has stayed (painted from the key itself).</summary>
    private static bool Show(ImageCache<TextMesh, int, int> cache, TextMesh owner, int key)
    {
        if (cache.TryGet(owner, key, out _, out var paintedFrom, out bool wantsImage))
        {
            Assert.Equal(key, paintedFrom);
            return true;
        }
        if (wantsImage) cache.Queue(owner, key, 8, 8);
        return false;
    }

    [WindowFact]
    public void A_spent_frame_paints_one_image_and_a_waiting_one_follows_its_owners_changes()
    {
        _ = fixture.Window;
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        var owners = Enumerable.Range(0, 4).Select(i => new SceneObject($"Label {i}").AddComponent<TextMesh>()).ToArray();
        using var cache = new ImageCache<TextMesh, int, int>(mipmaps: true);
        var painter = new Recorder();
        int[] keys = { 10, 20, 30, 40 };
        const long Spent = 0;

        // Two frames with the same keys: every image is asked for, and a spent frame paints only the first.
        for (int frame = 0; frame < 2; frame++)
        {
            for (int i = 0; i < owners.Length; i++) Assert.False(Show(cache, owners[i], keys[i]));
            if (frame == 0) cache.RenderPending(painter, Spent);
        }
        cache.RenderPending(painter, Spent);
        Assert.Equal(new[] { 10 }, painter.Painted);
        Assert.Equal(3, cache.PendingCount);
        // Second in a spent frame (the other cache painted its one), it paints none.
        Assert.False(cache.RenderPending(painter, Spent, atLeastOne: false));
        Assert.Equal(3, cache.PendingCount);

        // While it waits, the third text changes and the fourth is destroyed: neither is painted as it was queued.
        keys[2] = 31;
        Assert.False(Show(cache, owners[2], keys[2]));
        SceneObject.Destroy(owners[3].SceneObject);
        Assert.True(owners[3].IsDestroyed);
        for (int frame = 0; frame < 4; frame++)
        {
            for (int i = 0; i < 3; i++) Show(cache, owners[i], keys[i]);
            cache.RenderPending(painter, Spent);
        }
        Assert.Equal(new[] { 10, 20, 31 }, painter.Painted);
        Assert.Equal(0, cache.PendingCount);
        for (int i = 0; i < 3; i++) Assert.True(Show(cache, owners[i], keys[i]), $"label {i} should show its image");
        Assert.Equal(3, cache.ImageCount);

        // With time left a frame paints all it has.
        var late = new SceneObject("Late").AddComponent<TextMesh>();
        var later = new SceneObject("Later").AddComponent<TextMesh>();
        for (int frame = 0; frame < 2; frame++) { Show(cache, late, 50); Show(cache, later, 60); }
        cache.RenderPending(painter, long.MaxValue);
        Assert.Equal(new[] { 10, 20, 31, 50, 60 }, painter.Painted);
    }

    [WindowFact]
    public void An_image_dropped_while_it_waits_is_painted_once_when_its_record_serves_another_text()
    {
        _ = fixture.Window;
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        TextMesh Owner(string name) => new SceneObject(name).AddComponent<TextMesh>();
        TextMesh a = Owner("A"), b = Owner("B"), c = Owner("C"), d = Owner("D");
        using var cache = new ImageCache<TextMesh, int, int>(mipmaps: true);
        var painter = new Recorder();
        const long Spent = 0;

        // Three labels queued; a spent frame paints the first. The third changes before its turn, so
        // its image is dropped while it still waits behind the second.
        for (int frame = 0; frame < 2; frame++)
        {
            Show(cache, a, 10); Show(cache, c, 30); Show(cache, b, 20);
            if (frame == 0) cache.RenderPending(painter, Spent);
        }
        Show(cache, b, 21);
        Show(cache, d, 40);
        cache.RenderPending(painter, Spent);
        // A label coming into view is queued next frame, on the record the dropped image left.
        for (int frame = 0; frame < 6; frame++)
        {
            Show(cache, a, 10); Show(cache, c, 30); Show(cache, b, 21); Show(cache, d, 40);
            cache.RenderPending(painter, frame < 2 ? Spent : long.MaxValue);
        }

        Assert.Equal(new[] { 10, 21, 30, 40 }, painter.Painted.Order());
        Assert.Equal(0, cache.PendingCount);
        Assert.Equal(4, cache.ImageCount);
    }

    [WindowFact]
    public unsafe void The_worker_makes_the_same_mip_chain_as_the_driver_on_the_windows_thread_and_the_window_uploads_it()
    {
        _ = fixture.Window;
        using var worker = MipmapWorker.TryStart();
        Assert.NotNull(worker);
        var gl = System.Runtime.InteropServices.NativeLibrary.Load("libGL.so.1");
        var bind = (delegate* unmanaged<int, uint, void>)System.Runtime.InteropServices.NativeLibrary.GetExport(gl, "glBindTexture");
        var read = (delegate* unmanaged<int, int, int, int, void*, void>)System.Runtime.InteropServices.NativeLibrary.GetExport(gl, "glGetTexImage");
        var random = new Random(7);
        // Text images have any size: odd sides (bilinear halving), a side of 1, and the sizes the title's labels have.
        foreach (var (w, h) in new[] { (340, 230), (193, 237), (1, 9), (64, 64) })
        {
            var pixels = new byte[w * h * 4];
            random.NextBytes(pixels);
            Raylib_cs.Texture2D mine = default, driver;
            var chain = new MipChain();
            fixed (byte* p = pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                driver = Raylib_cs.Raylib.LoadTextureFromImage(image);
                var level0 = (byte*)Raylib_cs.Raylib.MemAlloc((uint)pixels.Length);
                pixels.AsSpan().CopyTo(new Span<byte>(level0, pixels.Length));
                chain.Set(level0, w, h);
            }
            try
            {
                long job = worker!.Generate(chain);
                Raylib_cs.Raylib.GenTextureMipmaps(ref driver);
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (!worker.IsDone(job) && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
                Assert.True(worker.IsDone(job), $"{w}x{h}: the worker did not finish");
                Assert.False(worker.Failed);
                // Uploaded by the window's thread from the worker's pixels, level after level.
                mine = chain.Upload();
                Assert.NotEqual(0u, mine.Id);
                Assert.Equal(FontBake.MipLevels(w, h), driver.Mipmaps);
                Assert.Equal(driver.Mipmaps, mine.Mipmaps);
                int lw = w, lh = h;
                for (int level = 0; level < driver.Mipmaps; level++)
                {
                    var expected = new byte[lw * lh * 4];
                    var actual = new byte[lw * lh * 4];
                    bind(0x0DE1, driver.Id);
                    fixed (byte* q = expected) read(0x0DE1, level, 0x1908, 0x1401, q);
                    bind(0x0DE1, mine.Id);
                    fixed (byte* q = actual) read(0x0DE1, level, 0x1908, 0x1401, q);
                    bind(0x0DE1, 0);
                    Assert.True(expected.AsSpan().SequenceEqual(actual), $"{w}x{h}: level {level} ({lw}x{lh}) differs from the driver's");
                    lw = Math.Max(1, lw / 2);
                    lh = Math.Max(1, lh / 2);
                }
            }
            finally
            {
                chain.Release();
                if (mine.Id != 0) Raylib_cs.Raylib.UnloadTexture(mine);
                Raylib_cs.Raylib.UnloadTexture(driver);
            }
        }
    }

    [WindowFact]
    public void An_image_is_shown_once_the_worker_has_its_mipmaps_and_one_outdated_meanwhile_is_painted_again()
    {
        _ = fixture.Window;
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        using var worker = MipmapWorker.TryStart();
        Assert.NotNull(worker);
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        using var cache = new ImageCache<TextMesh, int, int>(mipmaps: true, worker);
        var painter = new Recorder();
        void Frame(int key)
        {
            Show(cache, label, key);
            cache.RenderPending(painter, long.MaxValue);
        }
        void AwaitWorker()
        {
            worker!.WaitIdle();
        }

        Frame(1);
        Frame(1);
        Assert.Equal(new[] { 1 }, painter.Painted);
        Assert.Equal(1, cache.MippingCount);
        // Until its chain is back the label is drawn directly, and not painted again.
        Assert.False(Show(cache, label, 1));
        AwaitWorker();
        Frame(1);
        Assert.Equal(0, cache.MippingCount);
        Assert.True(cache.TryGet(label, 1, out var shown, out _, out _));
        Assert.Equal(FontBake.MipLevels(8, 8), shown.Mipmaps);

        // The text changes while the next image is with the worker: that image is never shown, the new text's is.
        Frame(2);
        Frame(2);
        Assert.Equal(1, cache.MippingCount);
        Frame(3);
        AwaitWorker();
        for (int i = 0; i < 3; i++) Frame(3);
        AwaitWorker();
        Frame(3);
        Assert.Equal(new[] { 1, 2, 3 }, painter.Painted);
        Assert.True(Show(cache, label, 3));
        Assert.Equal(1, cache.ImageCount);
    }
}
