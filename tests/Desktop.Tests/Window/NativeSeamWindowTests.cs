/*
 * Drives the shared desktop window through real frames to check three meetings with native code:
 * an F12 key event sent through XTest, a raylib warning raised by a failed texture load, and UI
 * text drawn from a damaged font file. Each test builds a world with a log sink, steps the window
 * and reads the outcome from the sink, the disk or the window. Files go under a temp folder whose
 * name is new for each test instance, while the window and its options outlive the test.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Raylib = Raylib_cs.Raylib;

namespace Parade.Desktop.Tests.Window;

/// <summary>Where the window meets the native libraries: the screenshot key, their messages and the font file.</summary>
[Collection(WindowCollection.Name)]
public sealed class NativeSeamWindowTests : IDisposable
{
    private readonly WindowFixture fixture;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "parade-native-" + Guid.NewGuid().ToString("N"));

    public NativeSeamWindowTests(WindowFixture fixture) => this.fixture = fixture;

    private DesktopWindow Window => fixture.Window;

    /// <summary>
    /// The window is shared by the collection, so the screenshot folder must be unset here or later
    /// tests would inherit it. A test that never created the temp folder ends in
    /// DirectoryNotFoundException, which is an IOException and so is swallowed.
    /// </summary>
    public void Dispose()
    {
        Window.Options.ScreenshotFolder = null;
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Each_F12_press_saves_one_picture_into_a_folder_made_for_it()
    {
        using var x = XTest.TryOpen(out var why) ?? throw new InvalidOperationException($"no XTEST: {why}");
        using var scene = new WindowScene();
        var folder = Path.Combine(temp, "not", "there", "yet");
        Window.Options.ScreenshotFolder = folder;
        var id = x.FindWindow(Window.Options.Title);
        Assert.NotEqual(0u, (uint)id);
        var before = Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png");
        for (int press = 0; press < 2; press++)
        {
            // One frame before the key and three after it give each press frames of its own; two
            // presses must end as two files and two log lines.
            Window.Step(scene.World);
            x.InstantKeyTo(id, XTest.KeyF12);
            for (int i = 0; i < 3; i++) Window.Step(scene.World);
        }
        Assert.Equal(2, Directory.GetFiles(folder, "*.png").Length);
        // raylib's own F12 picture in the working folder is not taken as well.
        Assert.Equal(before, Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png"));
        Assert.Equal(2, scene.Log.Count("Screenshot saved to"));
    }

    [WindowFact]
    public void Raylibs_warnings_arrive_through_the_engine_logger()
    {
        using var scene = new WindowScene();
        Window.Step(scene.World);
        var missing = Path.Combine(temp, "missing.png");
        var texture = Raylib.LoadTexture(missing);
        // raylib reports a failed load as texture id 0; the temp folder is never created in this
        // test, so the path cannot exist.
        Assert.Equal(0u, texture.Id);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(missing, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name selects a case in the switch below and also names that case's resource folder; a
    /// name without a case would leave the font undamaged.
    /// </summary>
    private static readonly string[] Damages = { "truncated", "flipped", "garbage", "collection" };

    [WindowFact]
    public void A_damaged_font_file_falls_back_to_the_default_font_with_one_warning()
    {
        var good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "ParadeFont.otf"));
        Assert.Null(FontFileCheck.Problem(good));
        foreach (var damage in Damages)
        {
            // Every damage starts from a fresh copy, so they do not add up.
            var bytes = (byte[])good.Clone();
            switch (damage)
            {
                case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
                case "flipped": for (int i = 4000; i < bytes.Length; i += 997) bytes[i] ^= 0x5A; break;
                // The first 12 bytes, the font's header, stay intact, and the fixed seed gives the
                // same garbage on each run.
                case "garbage": new Random(5).NextBytes(bytes.AsSpan(12)); break;
                case "collection": "ttcf"u8.CopyTo(bytes); break;
            }
            var root = Path.Combine(temp, damage);
            Directory.CreateDirectory(Path.Combine(root, "Fonts"));
            File.WriteAllBytes(Path.Combine(root, "Fonts", "ParadeFont.otf"), bytes);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "ParadeFont.codepoints.txt"), Path.Combine(root, "Fonts", "ParadeFont.codepoints.txt"));

            var log = new MemoryLogSink();
            using var world = new World(new WorldOptions { LogSink = log, Seed = 1, ResourceRoot = root });
            var canvas = Ui.CreateCanvas(world: world);
            Ui.CreateText(Ui.CreateRect(canvas, "Box", new Vector2(800f, 200f), Vector2.Zero), "Level 1 プレイヤー", 64f, Color.White);
            // Three frames with a log of their own: a warning repeated per frame would be counted
            // as three, not one.
            for (int i = 0; i < 3; i++) Window.Step(world);

            Assert.False(Window.UsesFontFile, damage);
            Assert.Equal(1, log.Count("UI font"));
        }
    }
}
