/*
 * Checks how UiRect turns anchors, pivot, position and size into rectangles, in canvas units and
 * in screen pixels. Each test builds a small hierarchy under a canvas in its own UiFixture and
 * compares computed rectangles with ones worked out by hand. Most use a constant pixel size
 * canvas, where units and pixels match; the screen point test uses a scaled one. Further cases
 * cover nested parents, scaling and an object that has no rect of its own.
 */
using System.Numerics;
using static Parade.Engine.Tests.UI.RectAssert;

namespace Parade.Engine.Tests.UI;

public class UiRectLayoutTests
{
    // Parent: a 1000 × 500 canvas, one unit a pixel. Expected rectangles in canvas units (origin lower left).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 225f, 100f, 50f)]     // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]                // lower-left corner, pivot lower left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 890f, 430f, 100f, 50f)]            // upper-right corner, pivot upper right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1000f, 500f)]                  // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 960f, 480f)]             // stretched with inset
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -30f, -20f, 80f, 10f, 390f, 980f, 80f)]              // top bar, a row of a list
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 0f, 10f, -100f, 255f, 0f, 510f, 400f)]          // stretched band, pivot lower left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 200f, 100f, 500f, 150f, 200f, 100f)]       // pivot top left at the centre
    public void Anchors_pivot_and_offsets_give_the_rect(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var f = new UiFixture(1000, 500);
        var canvas = Ui.CreateCanvas(scaleMode: CanvasScaleMode.ConstantPixelSize);
        // Size is the anchor span times the parent size plus the size delta; the pivot then sits
        // at the anchor point plus the position. For the top bar the width is 1000 - 20 = 980 and
        // x is 500 - 0.5 * 980 = 10, while y is 500 - 30 - 80 = 390.
        var rect = Ui.CreateRect(canvas).Set(V(minX, minY), V(maxX, maxY), V(pivotX, pivotY), V(posX, posY), V(sizeX, sizeY));

        var bounds = rect.ComputeRect();

        RectAssert.Equal(new RectF(x, y, w, h), bounds.Canvas);
        // Screen pixels have their origin at the top left.
        RectAssert.Equal(new RectF(x, 500f - y - h, w, h), bounds.Screen);
    }

    [Fact]
    public void Offsets_are_the_corners_distances_from_their_anchors()
    {
        using var f = new UiFixture(1000, 500);
        var canvas = Ui.CreateCanvas(scaleMode: CanvasScaleMode.ConstantPixelSize);
        var rect = Ui.CreateRect(canvas);
        rect.AnchorMin = V(0f, 0f);
        rect.AnchorMax = V(1f, 0.5f);
        rect.Pivot = V(0.2f, 0.7f);
        rect.OffsetMin = V(10f, 20f);
        // The upper anchor corner is (1000, 250), so the upper right corner lands at (970, 210).
        // With the lower left at (10, 20) that gives 960 by 190.
        rect.OffsetMax = V(-30f, -40f);

        RectAssert.Equal(new RectF(10f, 20f, 960f, 190f), rect.ComputeRect().Canvas);
        // OffsetMin is read after OffsetMax was set, so this also shows that moving one corner
        // leaves the other in place.
        Assert.True(Vector2.Distance(V(10f, 20f), rect.OffsetMin) < 1e-3f, rect.OffsetMin.ToString());
        Assert.True(Vector2.Distance(V(-30f, -40f), rect.OffsetMax) < 1e-3f, rect.OffsetMax.ToString());
        // The size delta is OffsetMax minus OffsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.True(Vector2.Distance(V(-40f, -60f), rect.SizeDelta) < 1e-3f, rect.SizeDelta.ToString());
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_scale_with_it()
    {
        using var f = new UiFixture(1000, 500);
        var canvas = Ui.CreateCanvas(scaleMode: CanvasScaleMode.ConstantPixelSize);
        var panel = Ui.CreateRect(canvas, "Panel", V(400f, 200f), V(100f, 0f));      // (400, 150) .. (800, 350)
        // The anchors span the panel's left half, 200 by 200, and the delta takes 20 off each side
        // length, leaving 180 by 180 centred in that half.
        var child = Ui.CreateRect(panel, "Child").Set(V(0f, 0f), V(0.5f, 1f), V(0.5f, 0.5f), Vector2.Zero, V(-20f, -20f));
        // Pinned by its own upper right corner to the child's, at (590, 340), so it starts at
        // (570, 320).
        var grandChild = Ui.CreateRect(child, "Grand", V(20f, 20f)).Set(V(1f, 1f), V(1f, 1f), V(1f, 1f), Vector2.Zero, V(20f, 20f));

        RectAssert.Equal(new RectF(410f, 160f, 180f, 180f), child.ComputeRect().Canvas);
        RectAssert.Equal(new RectF(570f, 320f, 20f, 20f), grandChild.ComputeRect().Canvas);

        // Scaling the panel about its centre (600, 250) scales the whole subtree.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        RectAssert.Equal(new RectF(500f, 200f, 200f, 100f), panel.ComputeRect().Canvas);
        // Distances from the panel's centre are halved: x is 600 + (410 - 600) * 0.5 = 505 and y
        // is 250 + (160 - 250) * 0.5 = 205.
        RectAssert.Equal(new RectF(505f, 205f, 90f, 90f), child.ComputeRect().Canvas);
        RectAssert.Equal(new RectF(585f, 285f, 10f, 10f), grandChild.ComputeRect().Canvas);
    }

    [Fact]
    public void A_screen_point_becomes_a_position_under_the_finger()
    {
        using var f = new UiFixture(540, 960);   // canvas scale 0.5
        var canvas = Ui.CreateCanvas();
        var canvasRect = canvas.GetComponent<UiRect>()!;
        var marker = Ui.CreateRect(canvas, "TouchPoint", V(50f, 50f));

        Assert.True(canvasRect.ScreenPointToLocalPoint(V(100f, 200f), out var local));
        // At scale 0.5 the pixel (100, 200) is 200 units from the left and 400 from the top, so y
        // is 1920 - 400 = 1520. Taken from the centre (540, 960) that is (-340, 560).
        Assert.Equal(V(-340f, 560f), local);
        marker.AnchoredPosition = local;
        Assert.Equal(V(100f, 200f), marker.ComputeScreenRect().Center);
    }

    [Fact]
    public void Objects_without_a_rect_take_their_parents_rect()
    {
        using var f = new UiFixture(1000, 500);
        var canvas = Ui.CreateCanvas(scaleMode: CanvasScaleMode.ConstantPixelSize);
        var panel = Ui.CreateRect(canvas, "Panel", V(400f, 200f));
        // The group has no UiRect, so the leaf must stretch inside the panel's rectangle, (300,
        // 150) to (700, 350), less 10 on each side.
        var group = new SceneObject("Group", f.World);
        group.Transform.SetParent(panel.Transform, false);
        var leaf = Ui.CreateRect(group.Transform, "Leaf").Stretch(10f);

        RectAssert.Equal(new RectF(310f, 160f, 380f, 180f), leaf.ComputeRect().Canvas);
    }
}
