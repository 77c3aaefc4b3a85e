/*
 * Checks how a vertical list lays out its rows and how dragging, the wheel and inertia move it.
 * List builds a page that fills a 1000 × 500 screen, with a scroll view and rows of known size, so
 * expected positions can be worked out in pixels. Tests move the content through the host's input
 * and then read row rectangles and the normalized position, which is 1 at the top and 0 at the
 * bottom. The last test looks at clipping, in both hit testing and the draw list.
 */
using System.Numerics;
using static Parade.Engine.Tests.UI.RectAssert;

namespace Parade.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    /// <summary>A 1000 × 500 list (one unit a pixel) with rows of 100 and spacing 10 under 20 of top padding.</summary>
    private static (ScrollView scroll, List<UiRect> rows) List(UiFixture f, int rowCount, bool inertia = false)
    {
        var canvas = Ui.CreateCanvas(scaleMode: CanvasScaleMode.ConstantPixelSize);
        var panel = Ui.CreateRect(canvas, "Page", V(1000f, 500f));
        var scroll = Ui.CreateScrollView(panel, spacing: 10f, background: Color.Gray);
        // Inertia is off unless requested, because a glide after release would spoil the exact
        // positions that the drag test expects.
        scroll.Inertia = inertia;
        var layout = scroll.Content!.GetComponent<VerticalLayout>()!;
        layout.PaddingTop = 20f;
        layout.PaddingLeft = 30f;
        layout.PaddingRight = 40f;
        var rows = new List<UiRect>();
        for (int i = 0; i < rowCount; i++)
        {
            var row = Ui.CreateRow(scroll.Content, 100f, $"Row{i}");
            // The image gives a row something to draw, which the clipping test looks up, and the
            // button makes rows clickable, so drags here start over interactive elements.
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            rows.Add(row);
        }
        return (scroll, rows);
    }

    [Fact]
    public void Vertical_layout_stacks_rows_from_the_top_at_full_width()
    {
        using var f = new UiFixture(1000, 500);
        var (scroll, rows) = List(f, 3);
        rows[1].SceneObject.SetActive(false);

        // Screen pixels: the page covers the whole screen; inactive rows take no room.
        RectAssert.Equal(new RectF(30f, 20f, 930f, 100f), rows[0].ComputeScreenRect());
        // With row 1 inactive, row 2 follows row 0 directly at 20 + 100 + 10 = 130. The width is
        // 1000 − 30 − 40 = 930.
        RectAssert.Equal(new RectF(30f, 130f, 930f, 100f), rows[2].ComputeScreenRect());
        // The content is 20 + 100 + 10 + 100 = 230 tall, less than the 500-pixel viewport, so
        // there is nothing to scroll.
        Assert.Equal(230f, scroll.Content!.ComputeRect().Canvas.Height, 2);
        Assert.Equal(Vector2.Zero, scroll.ScrollRange);
    }

    [Fact]
    public void Drag_scrolls_and_stops_at_both_ends()
    {
        using var f = new UiFixture(1000, 500);
        var (scroll, rows) = List(f, 10);   // content 20 + 10 × 100 + 9 × 10 = 1110 tall, range 610
        f.Host.Step();
        Assert.Equal(610f, scroll.ScrollRange.Y, 2);

        // Dragging up by 300 pixels moves the rows up by 300.
        f.Host.Drag(V(500f, 400f), V(500f, 100f), 10);
        Assert.Equal(20f - 300f, rows[0].ComputeScreenRect().Y, 1);
        Assert.Equal(1f - 300f / 610f, scroll.VerticalNormalizedPosition, 3);

        // Further than the content allows: the last row ends at the bottom edge.
        f.Host.Drag(V(500f, 450f), V(500f, 0f), 10);
        Assert.Equal(500f, rows[9].ComputeScreenRect().YMax, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Back down past the top: the content top meets the viewport top again.
        f.Host.Drag(V(500f, 0f), V(500f, 480f), 4);
        f.Host.Drag(V(500f, 0f), V(500f, 480f), 4);
        Assert.Equal(20f, rows[0].ComputeScreenRect().Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer_within_range()
    {
        using var f = new UiFixture(1000, 500);
        var (scroll, rows) = List(f, 10);
        // The wheel acts on the list under the pointer, so the mouse is placed over it and a frame
        // run first.
        f.Host.MoveMouse(V(500f, 250f));
        f.Host.Step();

        f.World.Input.AddWheel(-1f);   // rolled towards the user: later rows come up
        f.Host.Step();
        Assert.Equal(20f - scroll.ScrollSensitivity, rows[0].ComputeScreenRect().Y, 1);

        // Twenty further notches, one per frame, are meant to run past the end, while the single
        // turn of 30 below covers the whole way back in one frame.
        for (int i = 0; i < 20; i++) { f.World.Input.AddWheel(-1f); f.Host.Step(); }
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        f.World.Input.AddWheel(30f);
        f.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Inertia_glides_on_after_release_and_stays_in_range()
    {
        using var f = new UiFixture(1000, 500);
        var (scroll, rows) = List(f, 10, inertia: true);
        f.Host.Drag(V(500f, 400f), V(500f, 300f), 5);
        float atRelease = rows[0].ComputeScreenRect().Y;
        f.Host.Step(5);
        float later = rows[0].ComputeScreenRect().Y;
        // Content dragged upwards has a falling Y, so a smaller value after the release means it
        // kept gliding the same way.
        Assert.True(later < atRelease - 1f, $"no glide: {atRelease} → {later}");
        // The long run lets the glide die out completely, so the velocity can be compared with
        // exact zero.
        f.Host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_for_drawing_and_hits()
    {
        using var f = new UiFixture(1000, 500);
        var (scroll, rows) = List(f, 10);
        f.Host.Step();
        // Row 5 lies at 570..670, below the 500-pixel viewport: nothing there is hit, and its draw item is clipped.
        Assert.Null(f.Ui.Raycast(V(500f, 499f + 100f)));
        // The hidden row keeps its entry in the draw list; what keeps it out of view is a clip
        // rectangle equal to the viewport.
        var item = FindItem(f.Ui.DrawList, rows[5].GetComponent<Image>()!);
        Assert.True(item.Clipped);
        RectAssert.Equal(new RectF(0f, 0f, 1000f, 500f), item.Clip);
    }

    private static UiDrawItem FindItem(UiDrawList list, UiGraphic graphic)
    {
        foreach (var item in list.Items) if (item.Graphic == graphic) return item;
        // Throwing makes a missing item fail the test with the graphic's name, instead of
        // returning a value that the caller would misread.
        throw new Xunit.Sdk.XunitException("no draw item for " + graphic);
    }
}
