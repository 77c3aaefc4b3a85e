using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Small textures the renderer makes itself: a soft round dot (particles, shadows) and plain white.</summary>
internal sealed unsafe class SoftTextures : IDisposable
{
    public SoftTextures()
    {
        SoftDot = MakeRadial(64, 1.0f, 2.2f);
        Shadow = MakeRadial(64, 0.55f, 1.6f);
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>White with alpha falling from the centre to the rim.</summary>
    public Texture2D SoftDot { get; }
    /// <summary>Like <see cref="SoftDot"/> with a fuller core, for blob shadows.</summary>
    public Texture2D Shadow { get; }
    public Texture2D White { get; }

    private static Texture2D MakeRadial(int size, float core, float falloff)
    {
        var image = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var px = (RlColor*)image.Data;
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Full inside the core, then a smooth fall to zero at the rim.
                float t = Math.Clamp((d - core * 0.4f) / (1f - core * 0.4f), 0f, 1f);
                float a = MathF.Pow(1f - t * t * (3f - 2f * t), falloff * 0.5f);
                if (d >= 1f) a = 0f;
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(SoftDot);
        Raylib.UnloadTexture(Shadow);
    }
}
