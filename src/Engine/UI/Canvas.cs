using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen and scales its reference
/// resolution to it (by default so that the whole reference area is visible); a world-space canvas
/// is a rectangle of <see cref="WorldSize"/> world units at its object, drawn facing the camera or
/// with the object's own rotation. Canvases draw in <see cref="SortOrder"/> order (higher on top).
/// A canvas below another canvas is laid out as a plain element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;
    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>World-space size of the canvas rectangle, in world units (before the object's scale).</summary>
    public Vector2 WorldSize { get; set; } = new(2f, 0.5f);
    /// <summary>Canvas units per world unit: the canvas is WorldSize × PixelsPerUnit units large.</summary>
    public float PixelsPerUnit { get; set; } = 100f;
    /// <summary>Turn the canvas to face the camera; otherwise it lies in its object's XY plane.</summary>
    public bool FaceCamera { get; set; } = true;
    /// <summary>The point of the canvas (0..1 of its size) that sits at the object's position.</summary>
    public Vector2 WorldPivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Registration order with the UI system: ties of sort order draw in this order.</summary>
    internal long Order;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
        float sw = screenWidth / rw, sh = screenHeight / rh;
        float s = ScaleMode switch
        {
            CanvasScaleMode.MatchWidth => sw,
            CanvasScaleMode.MatchHeight => sh,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(sw, sh),
        };
        return s > 0f ? s : 1f;
    }

    /// <summary>Screen pixels per canvas unit now (screen-space canvases).</summary>
    public float ScaleFactor => ScaleFactorFor(World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>The canvas rectangle in its own units: the screen divided by the scale, or WorldSize × PixelsPerUnit.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return WorldSize * PixelsPerUnit;
            float s = ScaleFactor;
            return new Vector2(World.Input.ScreenWidth / s, World.Input.ScreenHeight / s);
        }
    }

    /// <summary>Whether a world-space canvas can be placed on screen (the renderer has handed over a camera).</summary>
    public bool HasCamera => UiSystem.Of(World).Camera.HasValue;

    internal UiGeom RootGeom(int screenWidth, int screenHeight)
    {
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            var size = WorldSize * PixelsPerUnit;
            return new UiGeom { Layout = new RectF(0, 0, size.X, size.Y), Scale = Vector2.One, Canvas = this, PixelsPerUnit = 1f, ScreenHeight = size.Y };
        }
        float s = ScaleFactorFor(screenWidth, screenHeight);
        return new UiGeom
        {
            Layout = new RectF(0, 0, screenWidth / s, screenHeight / s),
            Scale = Vector2.One,
            Canvas = this,
            PixelsPerUnit = s,
            ScreenHeight = screenHeight,
        };
    }

    /// <summary>
    /// For a world-space canvas: the matrix (row vectors) from its draw space (canvas units, origin
    /// at the canvas's top-left corner, y down, like screen pixels) to world positions.
    /// </summary>
    public Matrix4x4 DrawToWorld(in UiCamera? camera)
    {
        Vector3 right, up;
        if (FaceCamera && camera is UiCamera cam) { right = cam.Right; up = cam.Up; }
        else { right = Transform.Right; up = Transform.Up; }
        var scale = Transform.LossyScale;
        float ppu = PixelsPerUnit > 0f ? PixelsPerUnit : 1f;
        var size = WorldSize * ppu;
        var rx = right * (scale.X / ppu);
        var uy = up * (scale.Y / ppu);
        var origin = Transform.Position - rx * (WorldPivot.X * size.X) + uy * ((1f - WorldPivot.Y) * size.Y);
        return new Matrix4x4(
            rx.X, rx.Y, rx.Z, 0f,
            -uy.X, -uy.Y, -uy.Z, 0f,
            0f, 0f, 0f, 0f,
            origin.X, origin.Y, origin.Z, 1f);
    }

    protected override void OnEnabled() => UiSystem.Of(World).Register(this);
    protected override void OnDisabled() => UiSystem.Of(World).Unregister(this);
}
