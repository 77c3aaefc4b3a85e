/*
 * Checks how a window placement is saved, loaded and clamped, then how the live window applies and
 * reports one. The first class needs no window: it works on a JSON file in a temp folder of its
 * own and on plain arithmetic. The second moves the shared window, steps frames so that the change
 * takes effect, and reads the placement back, with key events for full screen. Its numbers assume
 * a monitor of 1280 by 1024, and each test puts the window back where it found it.
 */
using Parade.Engine.Desktop;

namespace Parade.Desktop.Tests.Window;

/// <summary>The remembered window: its file, keeping it on the monitor, and full screen in and out.</summary>
public sealed class WindowPlacementFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "parade-placement-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the tests spell out the
    /// full name for file calls.
    /// </summary>
    private string File => Path.Combine(folder, "window.json");

    /// <summary>
    /// The clamping cases never create the folder; the resulting DirectoryNotFoundException is an
    /// IOException and is ignored.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_placement_round_trips_through_its_file()
    {
        // A negative x is a valid place, as on a monitor left of the first, and must survive the
        // file unchanged.
        var p = new WindowPlacement(-40, 25, 612, 1088);
        // Nothing has created the folder yet, so saving has to do it.
        p.Save(File);
        var warnings = new List<string>();
        Assert.Equal(p, WindowPlacement.Load(File, warnings.Add));
        Assert.Empty(warnings);
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        // An absent file is the normal first start: no placement and, unlike a damaged file, no
        // warning.
        Assert.Null(WindowPlacement.Load(Path.Combine(folder, "none.json"), warnings.Add));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "JSON object")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300}", "\"height\"")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 300, \"height\": 0}", "not positive")]
    [InlineData("{\"x\": 1.5, \"y\": 2, \"width\": 300, \"height\": 400}", "\"x\"")]
    public void A_bad_file_is_reported_kept_and_read_as_none(string content, string named)
    {
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(File, content);
        var warnings = new List<string>();
        Assert.Null(WindowPlacement.Load(File, warnings.Add));
        var warning = Assert.Single(warnings);
        Assert.Contains(File, warning);
        // For text that is not JSON only the path is required in the warning; its wording is left
        // open.
        if (named != "not valid JSON") Assert.Contains(named, warning);
        // Loading must not overwrite or delete a file it cannot read.
        Assert.Equal(content, System.IO.File.ReadAllText(File));
    }

    /// <summary>
    /// The second case traced: 1500 + 540 passes the right edge at 1280, so x becomes 1280 - 540 =
    /// 740, while 40 + 960 = 1000 fits into 1024 and y stays.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]          // fits: unchanged
    [InlineData(1500, 40, 540, 960, 740, 40, 540, 960)]         // off the right edge: pulled back
    [InlineData(-300, -20, 540, 960, 0, 0, 540, 960)]           // off the top left
    [InlineData(0, 0, 3000, 2000, 0, 0, 1280, 1024)]            // larger than the monitor: shrunk to it
    [InlineData(10, 10, 20, 30, 10, 10, 120, 160)]              // below the window's own minimum
    public void A_placement_is_kept_wholly_on_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).ClampTo(0, 0, 1280, 1024));
        // A monitor beside the first one keeps its own origin.
        Assert.Equal(new WindowPlacement(ex + 1280, ey, ew, eh), new WindowPlacement(x + 1280, y, w, h).ClampTo(1280, 0, 1280, 1024));
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowPlacementWindowTests
{
    private readonly WindowFixture fixture;

    public WindowPlacementWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowFact]
    public void The_window_size_and_place_round_trip_and_full_screen_letterboxes_and_comes_back()
    {
        var window = fixture.Window;
        using var scene = new WindowScene();
        var file = Path.Combine(Path.GetTempPath(), "parade-placement-" + Guid.NewGuid().ToString("N") + ".json");
        var before = window.Placement;
        try
        {
            // Several frames pass before the placement is read, as a move or resize need not be
            // complete when the call returns.
            window.Place(new WindowPlacement(40, 30, 600, 800));
            for (int i = 0; i < 3; i++) window.Step(scene.World);
            Assert.Equal(new WindowPlacement(40, 30, 600, 800), window.Placement);

            window.Options.PlacementFile = file;
            window.SavePlacement();
            var stored = WindowPlacement.Load(file, m => Assert.Fail(m));
            Assert.Equal(new WindowPlacement(40, 30, 600, 800), stored);

            // Too far out and too large at once, so both place and size have to be corrected.
            window.Place(new WindowPlacement(5000, 5000, 3000, 3000));
            window.Step(scene.World);
            var kept = window.Placement;
            Assert.True(kept.X >= 0 && kept.Y >= 0 && kept.X + kept.Width <= 1280 && kept.Y + kept.Height <= 1024, $"window at {kept}");

            // F11 as the window receives it: a tap quicker than a frame.
            using var x = XTest.TryOpen(out var why) ?? throw new InvalidOperationException($"no XTEST: {why}");
            var id = x.FindWindow(window.Options.Title);
            Assert.NotEqual(0u, (uint)id);
            // Back to a known place, which full screen must remember and return to.
            window.Place(stored!.Value);
            window.Step(scene.World);
            x.InstantKeyTo(id, XTest.KeyF11);
            for (int i = 0; i < 3; i++) window.Step(scene.World);
            Assert.True(window.IsFullScreen);
            Assert.Equal(1024, window.ScreenHeight);          // the portrait screen fills the monitor's height
            // 576 is 1024 * 9 / 16. Centred on a width of 1280 it leaves (1280 - 576) / 2 = 352
            // pixels on each side, hence the check for more than 300 below.
            Assert.Equal(576, window.ScreenWidth);
            Assert.True(window.ScreenRect.X > 300, $"screen at {window.ScreenRect}");
            Assert.Equal(new WindowPlacement(40, 30, 600, 800), window.WindowedPlacement);

            x.InstantKeyTo(id, XTest.KeyF11);
            for (int i = 0; i < 3; i++) window.Step(scene.World);
            Assert.False(window.IsFullScreen);
            Assert.Equal(new WindowPlacement(40, 30, 600, 800), window.Placement);
        }
        finally
        {
            // Full screen has to end before the old placement is set, and the frames after it let
            // the move settle before the next test uses the window.
            if (window.IsFullScreen) window.ToggleFullScreen();
            window.Options.PlacementFile = null;
            window.Place(before);
            for (int i = 0; i < 2; i++) window.Step(scene.World);
            File.Delete(file);
        }
    }

    [WindowFact]
    public void A_move_the_window_did_not_make_itself_is_the_place_it_remembers()
    {
        var window = fixture.Window;
        using var scene = new WindowScene();
        var before = window.Placement;
        try
        {
            window.Place(new WindowPlacement(40, 30, 600, 800));
            for (int i = 0; i < 2; i++) window.Step(scene.World);
            // As a window manager or the player would move it: not through Place.
            Raylib_cs.Raylib.SetWindowPosition(90, 70);
            // The window has to notice the move while stepping: the new position is taken over and
            // the size stays 600 by 800.
            for (int i = 0; i < 3; i++) window.Step(scene.World);
            Assert.Equal(new WindowPlacement(90, 70, 600, 800), window.WindowedPlacement);
        }
        finally
        {
            window.Place(before);
            for (int i = 0; i < 2; i++) window.Step(scene.World);
        }
    }
}
