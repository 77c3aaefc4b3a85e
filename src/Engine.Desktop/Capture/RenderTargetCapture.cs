/*
 * Copies the virtual screen, or a rectangle of it, from the graphics card into a managed RGBA
 * array. Capture flushes pending draws, clips the area to whole pixels inside the screen, reads
 * the texture back and copies the wanted rows in reverse order. It returns null while the screen
 * is not ready, and an empty image when the area misses the screen.
 */
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Reads the virtual screen's render texture into an engine image (rows top to bottom, opaque).</summary>
internal sealed unsafe class RenderTargetCapture : IScreenCaptureSource
{
    private readonly VirtualScreen screen;

    public RenderTargetCapture(VirtualScreen screen) => this.screen = screen;

    public CapturedImage? Capture(RectF? area)
    {
        if (!screen.IsReady) return null;
        // Whatever the batch still holds belongs to this frame.
        Rlgl.DrawRenderBatchActive();
        int w = screen.Width, h = screen.Height;
        int x0 = 0, y0 = 0, x1 = w, y1 = h;
        if (area is { } r)
        {
            // Rounds outwards so partly covered pixels are included: X 10.4 to XMax 20.2 gives
            // columns 10 to 20, 11 wide.
            x0 = Math.Clamp((int)MathF.Floor(r.X), 0, w);
            y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, h);
            x1 = Math.Clamp((int)MathF.Ceiling(r.XMax), 0, w);
            y1 = Math.Clamp((int)MathF.Ceiling(r.YMax), 0, h);
        }
        int cw = Math.Max(0, x1 - x0), ch = Math.Max(0, y1 - y0);
        var pixels = new byte[cw * ch * 4];
        if (cw == 0 || ch == 0) return new CapturedImage(cw, ch, pixels);

        var image = Raylib.LoadImageFromTexture(screen.Target.Texture);
        try
        {
            // The copy below counts four bytes to a pixel.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = (byte*)image.Data;
            // Render textures come back bottom row first.
            for (int y = 0; y < ch; y++)
            {
                // With h = 960 and y0 = 100, the first output row comes from source row 859.
                int srcRow = h - 1 - (y0 + y);
                var from = new ReadOnlySpan<byte>(src + ((long)srcRow * w + x0) * 4, cw * 4);
                var to = pixels.AsSpan(y * cw * 4, cw * 4);
                from.CopyTo(to);
                for (int i = 3; i < to.Length; i += 4) to[i] = 255;
            }
        }
        finally
        {
            // The image lies in unmanaged memory, so it is freed even if the copy throws.
            Raylib.UnloadImage(image);
        }
        return new CapturedImage(cw, ch, pixels);
    }
}
