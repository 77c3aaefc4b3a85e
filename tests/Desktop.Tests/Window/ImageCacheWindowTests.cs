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
}
