/*
 * Holds a block of pixels, four bytes each, whose size is checked once on construction so that
 * later index arithmetic can rely on it, and offers pixel reads and PNG output.
 */
namespace Parade.Engine;

/// <summary>RGBA pixels read from the screen, rows top to bottom.</summary>
public sealed class CapturedImage
{
    public CapturedImage(int width, int height, byte[] rgba)
    {
        if (width < 0 || height < 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"An image of {width} × {height} needs {Math.Max(0, width * height * 4)} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        // The array is kept, not copied, so later changes by the caller show up in the image.
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), origin top-left.</summary>
    public Color GetPixel(int x, int y)
    {
        // The cast turns negative coordinates into huge values, so one comparison covers both
        // bounds.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width} × {Height} image.");
        // In an image 4 wide, pixel (1, 2) starts at byte (2 * 4 + 1) * 4 = 36.
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public byte[] EncodePng() => PngEncoder.Encode(Width, Height, Pixels);

    public void SavePng(string path)
    {
        // Resolving the full path first gives a bare file name a directory too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng());
    }
}
