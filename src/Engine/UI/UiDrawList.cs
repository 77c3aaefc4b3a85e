using System.Numerics;

namespace Parade.Engine;

public enum UiDrawKind { Image, Text, Caret }

/// <summary>
/// One thing to draw. <see cref="Rect"/> and <see cref="Clip"/> are in the canvas's draw space:
/// screen pixels (origin top left) for a screen-space canvas, canvas units from the canvas's top-left
/// corner (y down) for a world-space one, which <see cref="UiCanvasBatch.DrawToWorld"/> places in 3D.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>The image or text; for a caret, the input field's text.</summary>
    public UiGraphic Graphic;
    public RectF Rect;
    /// <summary>Draw units per canvas unit for this element (a font size times this is the drawn size).</summary>
    public float Scale;
    /// <summary>Product of the canvas-group alphas above the element.</summary>
    public float Alpha;
    public bool Clipped;
    public RectF Clip;
}

/// <summary>The items of one canvas, drawn in order (later on top).</summary>
public struct UiCanvasBatch
{
    public Canvas Canvas;
    public int Start;
    public int Count;
    public bool WorldSpace;
    /// <summary>For world-space canvases: draw space to world positions (row vectors).</summary>
    public Matrix4x4 DrawToWorld;
}

/// <summary>Everything the UI draws this frame, canvases in drawing order: world-space ones first, then screen-space ones by sort order.</summary>
public sealed class UiDrawList
{
    internal readonly List<UiDrawItem> items = new(64);
    internal readonly List<UiCanvasBatch> batches = new(4);

    public IReadOnlyList<UiDrawItem> Items => items;
    public IReadOnlyList<UiCanvasBatch> Canvases => batches;
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    internal void Clear()
    {
        items.Clear();
        batches.Clear();
    }
}
