/*
 * Finds where a UI element lies by recursing up its transforms to a root canvas or the top of the
 * hierarchy, then computing geometry on the way back down. Nothing is cached here, so a call walks
 * the ancestors again and may run layout groups, which makes it more than a plain read. Bounds
 * then turns the resolved geometry into canvas and screen rectangles, projecting through the
 * camera for world-space canvases.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>Lays out one element on demand, from its canvas down (layout groups on the way applied first).</summary>
internal static class UiLayout
{
    public static UiGeom Resolve(Transform t)
    {
        var input = (t.SceneObject.World ?? World.Current).Input;
        return Resolve(t, input.ScreenWidth, input.ScreenHeight);
    }

    public static UiGeom Resolve(Transform t, int screenWidth, int screenHeight)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>();
        // Ends the recursion; a canvas that is not a root is resolved like an ordinary element.
        if (canvas != null && canvas.IsRoot) return canvas.RootGeom(screenWidth, screenHeight);
        var parentTransform = t.Parent;
        UiGeom parent;
        if (parentTransform == null) parent = UiGeom.ScreenRoot(screenWidth, screenHeight);
        else
        {
            parent = Resolve(parentTransform, screenWidth, screenHeight);
            // Runs once the parent is resolved and before this element's own rectangle is read, so
            // that rectangle reflects the group's placement.
            var group = parentTransform.SceneObject.GetComponent<VerticalLayout>();
            if (group != null && group.IsActiveAndEnabled) group.Arrange();
        }
        var own = t.SceneObject.GetComponent<VerticalLayout>();
        if (own != null && own.FitHeightToContent && own.IsActiveAndEnabled) own.Arrange();
        var rect = t.SceneObject.GetComponent<UiRect>();
        // An object without a UiRect passes its parent's geometry on unchanged.
        return rect != null ? rect.Resolve(parent) : parent;
    }

    public static UiRectBounds Bounds(in UiGeom g)
    {
        var canvasRect = g.CanvasRect;
        var canvas = g.Canvas;
        if (canvas == null || canvas.RenderMode == CanvasRenderMode.ScreenSpace)
            return new UiRectBounds(canvasRect, g.ToScreen(canvasRect), g.PixelsPerUnit, canvas);
        var input = canvas.World.Input;
        var camera = UiSystem.Of(canvas.World).Camera;
        var screen = camera is UiCamera cam
            ? ProjectWorldRect(canvas, cam, canvasRect, input.ScreenWidth, input.ScreenHeight)
            : default;
        // Without a camera or with a corner behind it, the screen width is 0 and so is this scale;
        // the test avoids dividing by a zero width.
        float ppu = canvasRect.Width > 0f ? screen.Width / canvasRect.Width : 0f;
        return new UiRectBounds(canvasRect, screen, ppu, canvas);
    }

    /// <summary>Screen bounding box of a world-space canvas rectangle; empty when any corner is behind the camera.</summary>
    public static RectF ProjectWorldRect(Canvas canvas, in UiCamera camera, in RectF canvasRect, int screenWidth, int screenHeight)
    {
        var toWorld = canvas.DrawToWorld(camera);
        // Canvas height in canvas units, used to flip y because draw space runs down from the top:
        // with height 200, cy = 50 becomes 150.
        float h = canvas.WorldSize.Y * canvas.PixelsPerUnit;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the x side and bit 1 the y side, so 0 to 3 visit the four corners.
            float cx = (i & 1) == 0 ? canvasRect.X : canvasRect.XMax;
            float cy = (i & 2) == 0 ? canvasRect.Y : canvasRect.YMax;
            var world = Vector3.Transform(new Vector3(cx, h - cy, 0f), toWorld);
            if (!camera.WorldToScreen(world, screenWidth, screenHeight, out var p)) return default;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}
