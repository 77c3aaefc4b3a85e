/*
 * Checks in a real desktop window what a headless run cannot show: where the frame-rate box lies,
 * and whether a label's pixels change. Both tests pass --dev through DebugCommandLine.Apply before
 * creating the debug canvas, then step the fixture's shared window with a world of their own. Tap
 * feeds the pointer through the window, and CountInk measures bright pixels in a captured image.
 * The pointer state belongs to the shared window, so the test that taps clears it when it ends.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game.DevTools;

namespace Parade.Game.Tests.DevTools;

/// <summary>Shares the one window of the test process with the runner's window tests.</summary>
[Collection(WindowCollection.Name)]
public sealed class DebugMenuWindowTests
{
    private readonly WindowFixture fixture;

    public DebugMenuWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Near-white text counts as ink. One channel at or below 0.8 rules a pixel out, so coloured
    /// areas and the darker edges of smoothed glyphs are not counted.
    /// </summary>
    private static bool IsInk(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    private static int CountInk(CapturedImage image, RectF rect)
    {
        int n = 0;
        // Clamped to the image with an exclusive upper bound. A rectangle wholly outside leaves
        // the loops empty and gives 0.
        int x0 = Math.Max(0, (int)rect.X), x1 = Math.Min(image.Width, (int)rect.XMax);
        int y0 = Math.Max(0, (int)rect.Y), y1 = Math.Min(image.Height, (int)rect.YMax);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (IsInk(image.GetPixel(x, y))) n++;
        return n;
    }

    private static void Tap(DesktopWindow window, World world, Component element)
    {
        // A click needs a press and a release seen in different frames, so a step follows each
        // pointer change. The last step gives the result of the click one more frame before the
        // next lookup or capture.
        var at = window.ScreenToWindow(UiQuery.ScreenCenterOf(element));
        window.SetPointer(at, leftDown: false);
        window.Step(world);
        window.SetPointer(at, leftDown: true);
        window.Step(world);
        window.SetPointer(at, leftDown: false);
        window.Step(world);
        window.Step(world);
    }

    [WindowFact]
    public void The_frame_rate_readout_leaves_the_debug_button_free()
    {
        using var t = new DebugTestWorld();
        // The world was built with the development flag off. Apply has to switch it on before the
        // canvas exists, or the entry would remove itself and there would be no button to measure.
        DebugCommandLine.Apply(GameOptionParser.Parse(new[] { "--dev" }).Options!, t.World);
        t.Instantiate("Prefabs/Debug/DebugCanvas");
        var window = fixture.Window;
        window.Step(t.World);
        var button = UiQuery.ScreenRectOf(UiQuery.FindButton(t.World, "DebugButton")!);
        // The button in window coordinates, as the readout is placed.
        var a = window.ScreenToWindow(new Vector2(button.X, button.Y));
        var b = window.ScreenToWindow(new Vector2(button.XMax, button.YMax));
        var box = window.FrameRateBox;
        // Strict comparisons let the two rectangles touch: a box ending at x = 100 beside a button
        // starting at 100 does not overlap.
        bool overlaps = box.X < b.X && a.X < box.XMax && box.Y < b.Y && a.Y < box.YMax;
        Assert.False(overlaps, $"the frame-rate box {box} covers the Debug button ({a} to {b})");
    }

    [WindowFact]
    public void The_development_option_opens_the_menu_and_a_plus_tap_redraws_the_japanese_label()
    {
        using var t = new DebugTestWorld();
        var parsed = GameOptionParser.Parse(new[] { "--dev" });
        DebugCommandLine.Apply(parsed.Options!, t.World);
        t.Instantiate("Prefabs/Debug/DebugCanvas");

        var window = fixture.Window;
        try
        {
            for (int i = 0; i < 2; i++) window.Step(t.World);
            Tap(window, t.World, UiQuery.FindButton(t.World, "DebugButton")!);
            Tap(window, t.World, UiQuery.FindText(t.World, "プレイヤーデータ")!);

            DebugListEditableItem? row = null;
            foreach (var r in t.World.FindAll<DebugListEditableItem>())
                if (r.Title!.text.StartsWith("吹っ飛ばす強さ(Player): ", StringComparison.Ordinal)) row = r;
            Assert.NotNull(row);
            // Measured once and used for both captures, so the two ink counts cover the same area
            // even though the text changes.
            var label = UiQuery.ScreenRectOf(row.Title!);
            int before = CountInk(window.Capture()!, label);

            Tap(window, t.World, row.Plus!);
            Assert.Equal("吹っ飛ばす強さ(Player): 0.1", row.Title!.text);
            Assert.Equal(0.1f, Prefs.GetFloat("ForceOfPlayerCollision", 0f));

            var image = window.Capture()!;
            Assert.True(window.UsesFontFile, "the UI font did not load, so the Japanese label shows '?'");
            // The Japanese prefix fills the left part of the label; the value "0.1" adds ink over "0".
            var prefix = new RectF(label.X, label.Y, label.Width * 0.3f, label.Height);
            int prefixInk = CountInk(image, prefix);
            // The threshold is 3% of the area: a 120 by 40 prefix has 4800 pixels and needs more
            // than 144 of them bright.
            Assert.True(prefixInk > prefix.Width * prefix.Height * 0.03f, $"only {prefixInk} label pixels in {prefix}");
            int after = CountInk(image, label);
            Assert.True(after > before, $"the label did not change on screen: {before} ink pixels before, {after} after");
        }
        finally
        {
            // Runs on failure too, so a pointer left pressed does not carry over into the next
            // test on this window.
            window.ClearPointer();
        }
    }
}
