namespace Parade.Engine;

/// <summary>Reads the drawn frame; the desktop host installs the source, headless runs have none.</summary>
public interface IScreenCaptureSource
{
    /// <summary>The frame (or the rectangle of it, in screen pixels, origin top-left, clipped to the screen).</summary>
    CapturedImage? Capture(RectF? area);
}

/// <summary>
/// Render-target reads: the current frame as an image, for screenshots and tests. Called after the
/// scene is drawn (a post-render hook) it sees this frame; elsewhere it sees the previous one.
/// </summary>
public static class ScreenCapture
{
    public static IScreenCaptureSource? Source { get; set; }

    public static bool IsAvailable => Source != null;

    /// <summary>The frame or a rectangle of it; null where nothing is drawn (headless runs).</summary>
    public static CapturedImage? Capture(RectF? area = null) => Source?.Capture(area);

    /// <summary>Saves the frame (or a rectangle of it) as a PNG file; false when no frame can be read.</summary>
    public static bool CaptureToFile(string path, RectF? area = null)
    {
        var image = Capture(area);
        if (image == null || image.Width == 0 || image.Height == 0) return false;
        image.SavePng(path);
        return true;
    }
}
