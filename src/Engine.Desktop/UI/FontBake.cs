using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// One size of the UI font made ready on the CPU: glyph metrics, atlas rectangles and the atlas with
/// its whole mip chain. Making it touches no GL state, so it may run on any thread; only
/// <see cref="Upload"/> needs the window's thread. The atlas is what raylib's own font loading packs
/// (same glyph rasteriser, packer and padding), and the mip chain averages 2×2 texels rounding as the
/// software rasterizer's mipmap generation does, so the drawn text is the same as with a font
/// mipmapped by the driver (which, there, compiled shaders and filled the levels on the window's thread).
/// </summary>
internal sealed unsafe class FontBake : IDisposable
{
    /// <summary>raylib's padding around each glyph of a font atlas.</summary>
    public const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private byte* pixels;
    private readonly int glyphCount, size, width, height, levels;

    private FontBake(GlyphInfo* glyphs, Rectangle* recs, int glyphCount, int size, byte* pixels, int width, int height, int levels)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.glyphCount = glyphCount;
        this.size = size;
        this.pixels = pixels;
        this.width = width;
        this.height = height;
        this.levels = levels;
    }

    public int Width => width;
    public int Height => height;
    public int Levels => levels;

    /// <summary>Bakes the font file's bytes at a pixel size; null when raylib cannot read the font.</summary>
    public static FontBake? Make(byte[] fontData, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontData.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        int levels = MipLevels(atlas.Width, atlas.Height);
        var chain = (byte*)NativeMemory.Alloc((nuint)ChainBytes(atlas.Width, atlas.Height, levels));
        Buffer.MemoryCopy(atlas.Data, chain, 2L * atlas.Width * atlas.Height, 2L * atlas.Width * atlas.Height);
        FillMipChain(chain, atlas.Width, atlas.Height, levels);
        var bake = new FontBake(glyphs, recs, codepoints.Length, size, chain, atlas.Width, atlas.Height, levels);
        Raylib.UnloadImage(atlas);
        return bake;
    }

    /// <summary>
    /// Levels down to 1×1, as a GL driver's mipmap generation makes them. Text is often drawn well below
    /// the baked size: mipmaps keep neighbouring glyphs of the atlas from bleeding in.
    /// </summary>
    public static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    private static long ChainBytes(int width, int height, int levels)
    {
        long total = 0;
        for (int l = 0; l < levels; l++)
        {
            total += 2L * width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills levels 1.. of a two-channel (gray, alpha) chain laid out level after level, each texel
    /// the mean of the 2×2 texels under it (a side already 1 texel long repeats its row or column).
    /// </summary>
    internal static void FillMipChain(byte* chain, int width, int height, int levels)
    {
        byte* src = chain;
        for (int l = 1; l < levels; l++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int sx = width > 1 ? 1 : 0, sy = height > 1 ? 1 : 0;
            byte* dst = src + 2L * width * height;
            for (int y = 0; y < h; y++)
            {
                byte* r0 = src + 2L * width * (y << sy);
                byte* r1 = r0 + 2L * width * sy;
                byte* o = dst + 2L * w * y;
                for (int x = 0; x < w; x++)
                {
                    int i = (x << sx) * 2, j = i + 2 * sx;
                    o[2 * x] = Mix(r0[i], r0[j], r1[i], r1[j]);
                    o[2 * x + 1] = Mix(r0[i + 1], r0[j + 1], r1[i + 1], r1[j + 1]);
                }
            }
            src = dst;
            width = w;
            height = h;
        }
    }

    /// <summary>
    /// The mean of a 2×2 block as the driver's linear-filtered halving makes it: the two rows are
    /// each averaged (rounding up), then the two results; this keeps the texels bit for bit equal.
    /// </summary>
    private static byte Mix(int a, int b, int c, int d) => (byte)((((a + b + 1) >> 1) + ((c + d + 1) >> 1) + 1) >> 1);

    /// <summary>Uploads the atlas and hands its glyphs over to the returned font (the font owns them then); null when GL refused the texture.</summary>
    public Font? Upload()
    {
        if (glyphs == null) throw new ObjectDisposedException(nameof(FontBake));
        var image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
        {
            Dispose();
            return null;
        }
        var font = new Font { BaseSize = size, GlyphCount = glyphCount, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        glyphs = null;
        recs = null;
        FreePixels();
        return font;
    }

    private void FreePixels()
    {
        if (pixels != null) NativeMemory.Free(pixels);
        pixels = null;
    }

    /// <summary>Frees a bake never uploaded.</summary>
    public void Dispose()
    {
        FreePixels();
        if (recs != null) Raylib.MemFree(recs);
        recs = null;
        if (glyphs != null) Raylib.UnloadFontData(glyphs, glyphCount);
        glyphs = null;
    }
}
