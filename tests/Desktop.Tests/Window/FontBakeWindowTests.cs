/*
 * Bakes the same font twice at each of two sizes, once through raylib's loader with driver mipmaps
 * and once through FontBake, and requires equal atlas layouts, glyph metrics and drawn bytes. Draw
 * renders the sample text into an off-screen target and reads it back, so the two fonts go through
 * identical steps. The metrics are compared first, which makes a layout error show up before a
 * pixel difference.
 */
using System.Numerics;
using Parade.Engine.Desktop;
using Raylib_cs;

namespace Parade.Desktop.Tests.Window;

/// <summary>A font baked off the window's thread draws exactly what raylib's own loading and the driver's mipmaps draw.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontBakeWindowTests
{
    private readonly WindowFixture fixture;

    public FontBakeWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowFact]
    public unsafe void A_baked_font_draws_the_same_pixels_as_one_loaded_and_mipmapped_by_the_driver()
    {
        // Loading textures needs the graphics context of an open window, so the fixture's window
        // is obtained before any raylib call.
        _ = fixture.Window;
        var root = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        var path = Path.Combine(root, "ParadeFont.otf");
        // Runes keep a character beyond U+FFFF as one code point where chars would split it. Line
        // breaks and other control codes below 32 are dropped, as are repeats.
        int[] codepoints = File.ReadAllText(Path.Combine(root, "ParadeFont.codepoints.txt")).EnumerateRunes()
            .Select(r => r.Value).Where(c => c >= 32).Distinct().ToArray();
        const string text = "Level 1 START プレイヤー、友だち！ 0123";
        // Sizes well below the bake sample the small mip levels too.
        float[] drawnSizes = { 64f, 37f, 19f, 11f };
        foreach (int size in new[] { 32, 64 })
        {
            var driver = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            var texture = driver.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            // Generating mipmaps updates the level count in the local copy, so the copy is written
            // back; otherwise the font would still report a single level.
            driver.Texture = texture;
            Raylib.SetTextureFilter(driver.Texture, TextureFilter.Trilinear);

            using var bake = FontBake.Make(File.ReadAllBytes(path), size, codepoints);
            Assert.NotNull(bake);
            var baked = bake!.Upload() ?? throw new InvalidOperationException("the baked atlas was not uploaded");
            Raylib.SetTextureFilter(baked.Texture, TextureFilter.Trilinear);
            try
            {
                // Equal glyph counts are established here, so the loop below can index both fonts
                // with one counter.
                Assert.Equal((driver.Texture.Width, driver.Texture.Height, driver.Texture.Mipmaps, driver.GlyphCount, driver.GlyphPadding),
                    (baked.Texture.Width, baked.Texture.Height, baked.Texture.Mipmaps, baked.GlyphCount, baked.GlyphPadding));
                for (int i = 0; i < driver.GlyphCount; i++)
                {
                    Assert.Equal(driver.Recs[i], baked.Recs[i]);
                    Assert.Equal((driver.Glyphs[i].Value, driver.Glyphs[i].OffsetX, driver.Glyphs[i].OffsetY, driver.Glyphs[i].AdvanceX),
                        (baked.Glyphs[i].Value, baked.Glyphs[i].OffsetX, baked.Glyphs[i].OffsetY, baked.Glyphs[i].AdvanceX));
                }
                var expected = Draw(driver, text, drawnSizes);
                var actual = Draw(baked, text, drawnSizes);
                int differing = 0;
                for (int i = 0; i < expected.Length; i++) if (expected[i] != actual[i]) differing++;
                Assert.True(differing == 0, $"{differing} of {expected.Length / 4} pixels differ at bake size {size}");
                // Requires some partly covered, smoothed value, so two blank or purely
                // black-and-white pictures cannot pass as equal.
                Assert.Contains(expected, b => b != 0 && b != 255);
            }
            finally
            {
                Raylib.UnloadFont(driver);
                Raylib.UnloadFont(baked);
            }
        }
    }

    /// <summary>The text in white at each size, one line under the other, on black; the target's RGBA bytes.</summary>
    private static byte[] Draw(Font font, string text, float[] sizes)
    {
        // The four lines start at y = 0, 64, 101 and 120 and end at 131, so they fit the height of
        // 200.
        var target = Raylib.LoadRenderTexture(900, 200);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            float y = 0f;
            foreach (var size in sizes)
            {
                // The fractional x puts glyph edges between pixels, so the texture filter has to
                // blend.
                Raylib.DrawTextEx(font, text, new Vector2(3.3f, y), size, 1f, Raylib_cs.Color.White);
                y += size;
            }
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Copies the pixels, four bytes each, into a managed array before the finally
                // block frees the native image they live in.
                unsafe { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
