/*
 * Tests how the resource store turns a path and a requested type into a shared asset, through
 * direct, folder and asynchronous loads. Most tests use the fixture folder; those that need
 * special or damaged files build a temporary root first. A load that finds nothing gives null
 * without logging, while a file that exists but cannot be read gives null and an error naming it.
 * Helpers at the end poll frames for background loads and build small Ogg files in memory.
 */
using System.Buffers.Binary;

namespace Parade.Engine.Tests.Content;

public class ResourceStoreTests
{
    [Fact]
    public void The_requested_type_picks_the_file_among_those_sharing_a_path_and_assets_are_shared()
    {
        var (world, host, sink) = ContentWorlds.Create();
        var r = world.Resources;
        var template = r.Load<ObjectTemplate>("Shared/Foo");
        var texture = r.Load<Texture>("Shared/Foo");
        var text = r.Load<TextAsset>("Shared/Foo");
        var sprite = r.Load<Sprite>("Shared/Foo");

        Assert.Equal("Foo", template!.Name);
        Assert.Equal((4, 2), (texture!.Width, texture.Height));
        Assert.Equal("Shared/Foo", texture.Path);
        Assert.Contains("FxCoin", text!.Text);
        // The sprite wraps the same texture object that was loaded directly, and its rectangle
        // covers the whole 4 by 2 image.
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal(new RectF(0, 0, 4, 2), sprite.Rect);
        Assert.Null(r.Load<AudioClip>("Shared/Foo"));
        Assert.Null(r.Load<Texture>("Nothing/Here"));

        Assert.Same(texture, r.Load<Texture>("Shared/Foo"));
        // The Replace leaves "Shared/Foo/", so this checks that a trailing slash is ignored. The
        // next line does the same for a backslash, and both must reach the cached object.
        Assert.Same(texture, Resources.Load<Texture>("Shared//Foo/".Replace("//", "/")));
        Assert.Same(template, r.Load(@"Shared\Foo", typeof(ObjectTemplate)));
        Assert.Empty(sink.Entries); // a missing asset is the caller's to report
        host.Dispose();
    }

    [Theory]
    [InlineData("../Content/Shared/Foo")]
    [InlineData("Shared/../../Content/Shared/Foo")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void Paths_cannot_leave_the_resource_root(string path)
    {
        var (world, host, _) = ContentWorlds.Create(Path.Combine(ContentWorlds.FixtureRoot, "Shared"));
        // A refused path looks like a missing asset to the caller: null, not an exception.
        Assert.Null(world.Resources.Load<TextAsset>(path));
        host.Dispose();
    }

    [Fact]
    public void LoadAll_gives_a_folders_assets_in_natural_order_an_empty_array_or_null()
    {
        var (world, host, _) = ContentWorlds.Create();
        var sprites = Resources.LoadAll<Sprite>("Sprites")!;
        // Numbers in names compare by value, so 2 comes before 10, where plain text order would
        // give 1, 10, 2. The widths below show that each name is paired with its own image, 10
        // being the one 3 pixels wide.
        Assert.Equal(new[] { "1", "2", "10", "5" }, sprites.Select(s => s.Name));
        Assert.Equal(new[] { 1, 2, 3, 5 }, sprites.Select(s => s.Texture.Width));
        Assert.Same(world.Resources.Load<Sprite>("Sprites/10"), sprites[2]);

        // Three outcomes: an existing folder without sprites gives an empty array, a missing
        // folder gives null, and a path that names a file gives that one asset.
        Assert.Empty(Resources.LoadAll<Sprite>("Texts")!);
        Assert.Null(Resources.LoadAll<Sprite>("NoSuchFolder"));
        Assert.Single(Resources.LoadAll<Texture>("Shared/Foo")!);
        host.Dispose();
    }

    [Fact]
    public void An_async_request_completes_on_a_later_frame_with_the_shared_asset()
    {
        var (world, host, _) = ContentWorlds.Create();
        host.Step();
        var request = Resources.LoadAsync<AudioClip>("SE/beep");
        var missing = Resources.LoadAsync<AudioClip>("SE/none");
        int completions = 0;
        request.Completed += _ => completions++;
        AudioClip? awaited = null;
        Func<Task> awaiter = async () => awaited = await request;
        // The lambda runs up to its await at once, so it is already waiting when the frames below
        // complete the request.
        awaiter().Forget();

        // No frame has run since the request was made, so it cannot be done yet, however fast the
        // worker is.
        Assert.False(request.IsDone);
        Assert.True(StepUntilDone(host, () => request.IsDone && missing.IsDone));
        Assert.True(world.Clock.FrameCount >= 1);
        Assert.Equal(1, completions);
        Assert.Same(world.Resources.Load<AudioClip>("SE/beep"), request.Asset);
        Assert.Same(request.Asset, awaited);
        Assert.Null(missing.Asset);

        bool lateHandler = false;
        // A handler added after completion is called during the += itself, so late subscribers do
        // not miss the event.
        request.Completed += _ => lateHandler = true;
        Assert.True(lateHandler);
        host.Dispose();
    }

    [Fact]
    public void A_cached_async_request_still_waits_for_the_next_frame()
    {
        var (world, host, _) = ContentWorlds.Create();
        world.Resources.Load<TextAsset>("Texts/readme");
        host.Step();
        var request = Resources.LoadAsync<TextAsset>("Texts/readme");
        // One step is enough, without polling, because the asset is already cached and no file has
        // to be read.
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("plain text", request.Asset!.Text.Trim());
        host.Dispose();
    }

    [Fact]
    public void Modules_add_asset_types_and_a_throwing_loader_logs_one_line()
    {
        using var dir = new TempDir();
        dir.Write("Data/level.lvl", "3");
        dir.Write("Data/bad.lvl", "x");
        var (world, host, sink) = ContentWorlds.Create(dir.Path);
        // "3" parses into a level, while "x" makes the loader throw the context's Malformed error.
        // The store turns that into a null result and one log line that names the file with its
        // extension.
        world.Resources.RegisterLoader(new[] { ".lvl" }, ctx =>
            int.TryParse(ctx.ReadAllText(), out var n) ? new FxLevel(ctx.ResourcePath, n) : throw ctx.Malformed("not a level number"));
        Assert.Equal(new FxLevel("Data/level", 3), world.Resources.Load<FxLevel>("Data/level"));
        Assert.Null(world.Resources.Load<FxLevel>("Data/bad"));
        Assert.Equal("Content error in 'Data/bad.lvl': not a level number", Assert.Single(sink.Errors()));
        host.Dispose();
    }

    [Fact]
    public void Audio_clip_lengths_come_from_wav_and_ogg_headers_and_a_bad_header_is_refused()
    {
        using var dir = new TempDir();
        // The length is the last granule position divided by the sample rate: 88200 / 44100 = 2
        // seconds.
        File.WriteAllBytes(dir.File("vorbis.ogg"), FakeOgg(vorbis: true, rate: 44100, granule: 88200));
        // An Opus granule position includes the pre-skip, which has to be taken off first: (144312
        // - 312) / 48000 = 3 seconds.
        File.WriteAllBytes(dir.File("opus.ogg"), FakeOgg(vorbis: false, rate: 48000, granule: 48000 * 3 + 312));
        // The RIFF and WAVE marks are right, but no format or data chunk follows, so checking the
        // marks alone would not catch it.
        File.WriteAllBytes(dir.File("broken.wav"), "RIFF0000WAVEjunk"u8.ToArray());
        File.Copy(Path.Combine(ContentWorlds.FixtureRoot, "SE", "beep.wav"), dir.File("beep.wav"));
        var (world, host, sink) = ContentWorlds.Create(dir.Path);

        var wav = world.Resources.Load<AudioClip>("beep")!;
        Assert.Equal(("beep", "beep"), (wav.Name, wav.Path));
        Assert.Equal(0.25f, wav.Length, 4);
        Assert.Equal(2f, world.Resources.Load<AudioClip>("vorbis")!.Length, 4);
        Assert.Equal(3f, world.Resources.Load<AudioClip>("opus")!.Length, 4);
        Assert.Null(world.Resources.Load<AudioClip>("broken"));
        Assert.Contains("'broken.wav'", Assert.Single(sink.Errors()));
        host.Dispose();
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused_with_its_name()
    {
        var (world, host, sink) = ContentWorlds.Create();
        Assert.Null(world.Resources.Load<Texture>("Broken/NotPng"));
        Assert.Null(world.Resources.Load<Sprite>("Broken/NotPng"));
        Assert.All(sink.Errors(), e => Assert.Contains("'Broken/NotPng.png': not a PNG file", e));
        host.Dispose();
    }

    /// <summary>Frames never wait for the worker that reads the file, so give it wall-clock time.</summary>
    private static bool StepUntilDone(HeadlessHost host, Func<bool> done)
    {
        // The time limit makes a lost request return false and fail the assertion instead of
        // looping for ever. The short sleep gives the worker a chance to run between frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Two Ogg pages: the identification header and a last page carrying the final granule position.</summary>
    private static byte[] FakeOgg(bool vorbis, int rate, long granule)
    {
        // 30 and 19 bytes are the sizes of the Vorbis and the basic Opus identification headers.
        byte[] packet = vorbis ? new byte[30] : new byte[19];
        if (vorbis)
        {
            packet[0] = 1;
            "vorbis"u8.CopyTo(packet.AsSpan(1));
            // Two channels, followed by the sample rate as a little-endian integer at offset 12.
            packet[11] = 2;
            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(12), rate);
        }
        else
        {
            "OpusHead"u8.CopyTo(packet);
            packet[8] = 1;
            packet[9] = 2;
            // The pre-skip of 312 samples has to match the 312 that the Opus test adds to its
            // granule position.
            BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(10), 312);
        }
        // A page is a 27-byte header, a table with one segment length, and the body. One length
        // byte means that the body must stay under 255 bytes. The checksum stays zero, so a loader
        // that began to verify it would refuse these pages.
        static byte[] Page(long granulePos, byte[] body)
        {
            var page = new byte[27 + 1 + body.Length];
            "OggS"u8.CopyTo(page);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granulePos);
            page[26] = 1;
            page[27] = (byte)body.Length;
            body.CopyTo(page, 28);
            return page;
        }
        return Page(0, packet).Concat(Page(granule, new byte[40])).ToArray();
    }
}

/// <summary>
/// Being a record, it compares by value, which lets a test check a loaded level against a freshly
/// built one.
/// </summary>
public sealed record FxLevel(string Path, int Number);
