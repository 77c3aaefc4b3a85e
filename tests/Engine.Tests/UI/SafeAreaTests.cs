/*
 * Checks that Screen.SafeArea follows the screen size, keeps its margins and stays within the
 * screen, and that anchors computed from it place a panel correctly. Each test creates a fixture
 * of 1080 × 1920 first, because the static Screen values are read and set against that size.
 */
using System.Numerics;
using static Parade.Engine.Tests.UI.RectAssert;

namespace Parade.Engine.Tests.UI;

public class SafeAreaTests
{
    [Fact]
    public void Defaults_to_the_whole_screen_and_follows_its_size()
    {
        using var f = new UiFixture(1080, 1920);
        Assert.Equal(new RectF(0, 0, 1080, 1920), Screen.SafeArea);
        f.Resize(540, 960);
        Assert.Equal(new RectF(0, 0, 540, 960), Screen.SafeArea);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_notch_is_kept_as_margins_across_resizes()
    {
        using var f = new UiFixture(1080, 1920);
        // Origin lower left: 100 pixels at the bottom and 100 at the top are unsafe.
        Screen.SafeArea = new RectF(0, 100, 1080, 1720);
        Assert.Equal(new SafeAreaInsets(0, 100, 0, 100), Screen.SafeAreaInsets);

        f.Resize(1200, 2000);
        // The 100-pixel margins stay fixed while the screen grows, so the height becomes 2000 −
        // 100 − 100 = 1800.
        Assert.Equal(new RectF(0, 100, 1200, 1800), Screen.SafeArea);
    }

    [Theory]
    [InlineData(-50f, -50f, 2000f, 3000f, 0f, 0f, 1080f, 1920f)]      // larger than the screen: the screen
    [InlineData(1000f, 1800f, 500f, 500f, 1000f, 1800f, 80f, 120f)]   // hanging over the corner: cut at the edges
    public void A_safe_area_never_leaves_the_screen(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var f = new UiFixture(1080, 1920);
        Screen.SafeArea = new RectF(x, y, w, h);
        Assert.Equal(new RectF(ex, ey, ew, eh), Screen.SafeArea);
    }

    [Fact]
    public void Anchors_from_the_safe_area_place_an_element_inside_it()
    {
        using var f = new UiFixture(1080, 1920);
        Screen.SafeArea = new RectF(0, 100, 1080, 1720);
        var area = Screen.SafeArea;
        var canvas = Ui.CreateCanvas();
        var panel = Ui.CreateRect(canvas, "Safe").Stretch();
        // Dividing by the screen size turns pixels into anchor fractions: 100 / 1920 ≈ 0.052 and
        // 1820 / 1920 ≈ 0.948.
        panel.AnchorMin = new Vector2(area.X / Screen.Width, area.Y / Screen.Height);
        panel.AnchorMax = new Vector2(area.XMax / Screen.Width, area.YMax / Screen.Height);

        Assert.Equal(0.0520833f, panel.AnchorMin.Y, 5);
        // Screen pixels, origin top left: the unsafe top band is 100 pixels.
        RectAssert.Equal(new RectF(0, 100, 1080, 1720), panel.ComputeScreenRect());
        // The anchors are not recomputed here, so the band shrinks in proportion, 100 to 50
        // pixels, unlike the fixed margins of Screen.SafeArea.
        f.Resize(540, 960);
        RectAssert.Equal(new RectF(0, 50, 540, 860), panel.ComputeScreenRect());
    }
}
