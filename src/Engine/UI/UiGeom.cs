using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Where one element lies: its layout rectangle in canvas units, and the accumulated scaling of
/// itself and its ancestors (canvas = layout × Scale + Offset).
/// </summary>
internal struct UiGeom
{
    public RectF Layout;
    public Vector2 Scale;
    public Vector2 Offset;
    public Canvas? Canvas;
    /// <summary>Screen pixels per canvas unit of a screen-space canvas (1 elsewhere).</summary>
    public float PixelsPerUnit;
    public float ScreenHeight;

    /// <summary>The layout rectangle after scaling, in canvas units.</summary>
    public readonly RectF CanvasRect
    {
        get
        {
            float x0 = Layout.X * Scale.X + Offset.X, x1 = Layout.XMax * Scale.X + Offset.X;
            float y0 = Layout.Y * Scale.Y + Offset.Y, y1 = Layout.YMax * Scale.Y + Offset.Y;
            return new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>Screen pixels (origin top left) of a canvas-unit rectangle of a screen-space canvas.</summary>
    public readonly RectF ToScreen(in RectF canvasRect) =>
        new(canvasRect.X * PixelsPerUnit, ScreenHeight - canvasRect.YMax * PixelsPerUnit, canvasRect.Width * PixelsPerUnit, canvasRect.Height * PixelsPerUnit);

    /// <summary>Geometry of an element outside every canvas: the screen itself, one unit a pixel.</summary>
    public static UiGeom ScreenRoot(int width, int height) => new()
    {
        Layout = new RectF(0, 0, width, height),
        Scale = Vector2.One,
        PixelsPerUnit = 1f,
        ScreenHeight = height,
    };
}
