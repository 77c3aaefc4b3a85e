using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. Canvas units are the
/// reference units of the canvas (1080 × 1920 for the default screen canvas), origin at the lower
/// left, y up: anchors (0, 0) are the parent's lower-left corner, (1, 1) its upper-right corner.
/// The object's local scale (x, y) scales the element and its children about the pivot; local
/// position and rotation play no part in UI layout.
/// </summary>
public sealed class UiRect : Component, IReusableComponent
{
    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        AnchorMin = AnchorMax = Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new(100f, 100f);
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point (0..1 of the element's own size) that the anchored position places and scaling keeps fixed.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>The size minus the distance between the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the lower-left corner from the lower-left anchor. Content files may give the offsets instead of position and size; give the pivot first, since the offsets are stored through it.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetChange = value - OffsetMin;
            SizeDelta -= offsetChange;
            AnchoredPosition += offsetChange * (Vector2.One - Pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetChange = value - OffsetMax;
            SizeDelta += offsetChange;
            AnchoredPosition += offsetChange * Pivot;
        }
    }

    /// <summary>Width and height of the element in canvas units, laid out now.</summary>
    public Vector2 Size
    {
        get
        {
            var r = UiLayout.Resolve(Transform).Layout;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>Stretches the element over its whole parent (anchors 0..1, no offsets).</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public UiRect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>
    /// The element's rectangle now, in canvas units and in screen pixels (screen pixels have their
    /// origin at the top left, like pointer positions). Layout groups above it are applied first.
    /// </summary>
    public UiRectBounds ComputeRect() => UiLayout.Bounds(UiLayout.Resolve(Transform));

    public RectF ComputeScreenRect() => ComputeRect().Screen;

    /// <summary>
    /// A screen pixel (origin top left) as a point relative to this element's pivot, in its own
    /// canvas units (y up, its scale undone): the anchored position that puts a child anchored at
    /// this pivot under that pixel. False for a world-space canvas, whose plane needs a ray.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var g = UiLayout.Resolve(Transform);
        if (g.Canvas != null && g.Canvas.RenderMode == CanvasRenderMode.WorldSpace) { local = default; return false; }
        float ppu = g.PixelsPerUnit > 0f ? g.PixelsPerUnit : 1f;
        var canvasPoint = new Vector2(screenPoint.X / ppu, (g.ScreenHeight - screenPoint.Y) / ppu);
        var layoutPoint = new Vector2(
            g.Scale.X != 0f ? (canvasPoint.X - g.Offset.X) / g.Scale.X : canvasPoint.X,
            g.Scale.Y != 0f ? (canvasPoint.Y - g.Offset.Y) / g.Scale.Y : canvasPoint.Y);
        var pivotPoint = new Vector2(g.Layout.X + g.Layout.Width * Pivot.X, g.Layout.Y + g.Layout.Height * Pivot.Y);
        local = layoutPoint - pivotPoint;
        return true;
    }

    /// <summary>Lays this element out in the given parent geometry (anchors, pivot, offsets, then scale about the pivot).</summary>
    internal UiGeom Resolve(in UiGeom parent)
    {
        var p = parent.Layout;
        var pMin = new Vector2(p.X, p.Y);
        var pSize = new Vector2(p.Width, p.Height);
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;

        var s = Transform.LocalScale;
        var scale = new Vector2(s.X, s.Y);
        var geom = parent;
        geom.Layout = new RectF(min.X, min.Y, size.X, size.Y);
        geom.Scale = parent.Scale * scale;
        geom.Offset = parent.Scale * (pivotPos - pivotPos * scale) + parent.Offset;
        return geom;
    }
}

/// <summary>An element's rectangle: in canvas units (origin lower left, y up) and in screen pixels (origin top left, y down).</summary>
public readonly record struct UiRectBounds(RectF Canvas, RectF Screen, float PixelsPerUnit, Canvas? RootCanvas)
{
    /// <summary>False for a world-space canvas while no camera has been seen: the screen rectangle is then unknown.</summary>
    public bool HasScreenRect => RootCanvas == null || RootCanvas.RenderMode == CanvasRenderMode.ScreenSpace || RootCanvas.HasCamera;
}
