using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Sandbox;

/// <summary>
/// Writes one screenshot after the camera has drawn a frame: setting <see cref="filename"/> asks for
/// it, the next drawn frame's lower-left 2048 × 2048 pixels go into a PNG of that size, and the
/// request is then consumed. <see cref="screenshotKey"/>, when set, asks for one from the keyboard;
/// none by default, since F12 is the window's own screenshot key (one picture per press).
/// </summary>
public sealed class CamScript : Component
{
    public const int ShotSize = 2048;

    /// <summary>Path of the screenshot to write after the next drawn frame; empty means none.</summary>
    public string filename = "";

    /// <summary>Key that asks for a screenshot named after the frame; None (the default) for no binding.</summary>
    public Key screenshotKey = Key.None;

    protected override void OnUpdate()
    {
        if (screenshotKey != Key.None && Input.GetKeyDown(screenshotKey) && filename.Length == 0)
            // Into the user's data folder: the working folder may be the game's own, which may be read-only.
            filename = AppDataFolder.File(Path.Combine("Screenshots", $"sandbox-{Clock.FrameCount}.png"));
    }

    protected override void OnPostRender()
    {
        // Without a drawn frame (headless) the request waits for one.
        if (filename.Length == 0 || !ScreenCapture.IsAvailable) return;
        var pixels = ReadLowerLeft(World.Input.ScreenWidth, World.Input.ScreenHeight);
        if (pixels == null) return;
        var path = filename;
        // A failed write is reported and the request dropped, rather than retried (and failed) every frame.
        filename = "";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, PngEncoder.Encode(ShotSize, ShotSize, pixels));
            World.Logger.Info($"CamScript wrote the screenshot '{path}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Logger.Error($"CamScript could not write the screenshot '{path}': {e.Message}");
        }
    }

    /// <summary>
    /// The 2048 × 2048 image whose lower-left part holds the screen's lower-left corner; where the
    /// screen is smaller the read is clipped to it and the rest of the image stays transparent.
    /// </summary>
    private static byte[]? ReadLowerLeft(int screenWidth, int screenHeight)
    {
        int w = Math.Min(screenWidth, ShotSize), h = Math.Min(screenHeight, ShotSize);
        var image = ScreenCapture.Capture(new RectF(0, screenHeight - h, w, h));
        if (image == null) return null;
        var pixels = new byte[ShotSize * ShotSize * 4];
        int cw = Math.Min(image.Width, ShotSize), ch = Math.Min(image.Height, ShotSize);
        int stride = image.Width * 4;
        for (int row = 0; row < ch; row++)
        {
            // Image rows run top to bottom, so the captured rows end at the bottom of the shot.
            int target = ShotSize - ch + row;
            image.Pixels.AsSpan(row * stride, cw * 4).CopyTo(pixels.AsSpan(target * ShotSize * 4, cw * 4));
        }
        return pixels;
    }
}
