/*
 * Drives CamScript through whole host steps and judges the outcome by the PNG on disk, the
 * component's filename field and the log. A request is made by putting a path in filename. A step
 * with a capture source consumes it, while without a source it stays pending. The source is static
 * state on ScreenCapture, so the tests replace it with a synthetic screen or null, and Dispose
 * puts the earlier one back. Files go to a temporary folder that is removed afterwards, and two
 * small PNG readers check size and single pixels.
 */
using System.Buffers.Binary;
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class CamScriptTests : IDisposable
{
    /// <summary>A screen whose pixel at (x, y) has red x mod 256 and green y mod 256.</summary>
    private sealed class PatternScreen : IScreenCaptureSource
    {
        public PatternScreen(int width, int height) { Width = width; Height = height; }
        public int Width { get; }
        public int Height { get; }
        public RectF? LastArea { get; private set; }

        /// <summary>
        /// Keeps the requested area, so a test can check which part of the screen was asked for; a
        /// null area means the whole screen. Colours count from the screen's own origin, not the
        /// area's, so a shifted read shows in the pixels: with an area starting at y = 552, the
        /// last of 2048 rows is 2599 and its green is 2599 − 2560 = 39.
        /// </summary>
        public CapturedImage? Capture(RectF? area)
        {
            LastArea = area;
            var r = area ?? new RectF(0, 0, Width, Height);
            int x0 = (int)r.X, y0 = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    px[i] = (byte)(x0 + x);
                    px[i + 1] = (byte)(y0 + y);
                    px[i + 3] = 255;
                }
            return new CapturedImage(w, h, px);
        }
    }

    /// <summary>
    /// Read when the test instance is built, before the test body replaces the static source;
    /// otherwise Dispose would restore the synthetic screen.
    /// </summary>
    private readonly IScreenCaptureSource? saved = ScreenCapture.Source;
    private readonly string dir = Directory.CreateTempSubdirectory("parade-camscript-").FullName;

    public void Dispose()
    {
        ScreenCapture.Source = saved;
        Directory.Delete(dir, recursive: true);
    }

    private static (int Width, int Height) PngSize(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(0x89, bytes[0]);
        // The 8-byte signature is followed by the header chunk's length and type, 4 bytes apiece,
        // so the width is at byte 16 and the height at byte 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    /// <summary>RGBA of the pixel (x, y), origin top-left, of a PNG written unfiltered by the engine's encoder.</summary>
    private static (byte R, byte G, byte A) Pixel(string file, int x, int y)
    {
        var bytes = File.ReadAllBytes(file);
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        using var data = new MemoryStream();
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            if (bytes.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) data.Write(bytes, at + 8, length);
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of checksum, hence 12 +
            // length. The image data may be split over several IDAT chunks, which form one zlib
            // stream only when joined.
            at += 12 + length;
        }
        data.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var px = raw.GetBuffer();
        // Rows begin with one filter byte, so at width 2048 a row takes 8193 bytes, and the extra
        // 1 skips the filter byte of the row wanted.
        int i = y * (width * 4 + 1) + 1 + x * 4;
        return (px[i], px[i + 1], px[i + 3]);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]          // a smaller screen is read whole
    [InlineData(2100, 2600, 0, 552, 2048, 2048)]    // a larger one gives up its lower-left 2048 × 2048
    public void One_request_writes_one_2048_square_png_of_the_screens_lower_left_corner(int width, int height, float x, float y, float w2, float h2)
    {
        using var w = new SandboxTestWorld();
        var screen = new PatternScreen(width, height);
        w.World.Input.ScreenWidth = width;
        w.World.Input.ScreenHeight = height;
        ScreenCapture.Source = screen;
        var shot = w.Object("Camera").AddComponent<CamScript>();
        var file = Path.Combine(dir, "shots", "one.png");
        shot.filename = file;

        w.Host.Step();

        Assert.Equal("", shot.filename);
        Assert.Equal((2048, 2048), PngSize(file));
        Assert.Equal(new RectF(x, y, w2, h2), screen.LastArea);
        // The screen's bottom-left pixel is the image's; the top of the read sits h2 rows above the image's bottom.
        Assert.Equal((0, (byte)(height - 1), 255), Pixel(file, 0, 2047));
        // The read's top-right pixel. For 540 × 960 it is column 539, row 2048 − 960 = 1088, which
        // proves that the picture sits at the bottom of the square.
        Assert.Equal(((byte)(w2 - 1), (byte)(height - h2), 255), Pixel(file, (int)w2 - 1, 2048 - (int)h2));
        if (w2 < 2048) Assert.Equal(0, Pixel(file, (int)w2, 2047).A);
        // With the first file gone, a repeated write in the next two steps would bring it back.
        File.Delete(file);
        w.Host.Step(2);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Without_a_drawn_frame_the_request_waits()
    {
        using var w = new SandboxTestWorld();
        ScreenCapture.Source = null;
        var shot = w.Object("Camera").AddComponent<CamScript>();
        shot.filename = Path.Combine(dir, "later.png");

        w.Host.Step(2);

        Assert.Equal(Path.Combine(dir, "later.png"), shot.filename);
        Assert.False(File.Exists(shot.filename));
    }

    [Fact]
    public void A_write_that_fails_is_reported_and_not_retried()
    {
        using var w = new SandboxTestWorld();
        ScreenCapture.Source = new PatternScreen(64, 64);
        var shot = w.Object("Camera").AddComponent<CamScript>();
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        // The parent path is an ordinary file, so the write must fail. Three steps with a single
        // log entry show that the request is dropped after the first failure.
        shot.filename = Path.Combine(blocker, "shot.png");   // a folder that is a file

        w.Host.Step(3);

        Assert.Equal("", shot.filename);
        Assert.Equal(1, w.Log.Count("CamScript could not write the screenshot"));
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void The_screenshot_key_asks_for_a_shot_named_after_the_frame_in_the_data_folder()
    {
        using var w = new SandboxTestWorld();
        // Without a source the request stays pending, which leaves the generated name in filename
        // for the checks below.
        ScreenCapture.Source = null;
        var shot = w.Object("Camera").AddComponent<CamScript>();
        shot.screenshotKey = Key.F12;
        w.Host.Step();

        w.Host.KeyDown(Key.F12);
        w.Host.Step();

        Assert.Equal(Path.Combine(Parade.Game.Framework.AppDataFolder.Path, "Screenshots"), Path.GetDirectoryName(shot.filename));
        Assert.Matches(@"^sandbox-\d+\.png$", Path.GetFileName(shot.filename));
    }
}
