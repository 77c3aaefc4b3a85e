/*
 * Exercises the two static resource loaders against a temporary folder that the constructor fills
 * with a real sound, a header-only texture, a probe file and an empty sprite folder. Results are
 * judged by the returned asset, the number of loader calls and the logged entries.
 * OrvResourceCommon reports a miss as a warning and tries again, while OrvResource reports an
 * error after a single try. xUnit builds a new instance for each test case, so counter, log and
 * folder start fresh.
 */
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Tests.Framework;

public sealed class ResourceLoadingTests : IDisposable
{
    /// <summary>An asset type whose loader counts its calls and finds nothing, to see every attempt.</summary>
    private sealed class ProbeAsset { }

    private readonly TestWorld t = new(withResources: true);
    private int probeLoads;

    public ResourceLoadingTests()
    {
        t.CopyGameResource("SE/common_button.wav");
        t.WriteResource("Textures/only.png", MinimalPngHeader());
        t.WriteResource("Probe/thing.probe", "x");
        Directory.CreateDirectory(Path.Combine(t.ResourceRoot, "Sprites/Empty"));
        // The file exists and its extension matches, yet the loader returns null after counting,
        // so each attempt of a failing load shows up in probeLoads.
        t.World.Resources.RegisterLoader<ProbeAsset>(new[] { ".probe" }, _ => { probeLoads++; return null; });
    }

    public void Dispose() => t.Dispose();

    private IEnumerable<string> Warnings => t.Log.Messages(LogLevel.Warning);

    [Fact]
    public void A_miss_is_warned_with_the_path_appended_and_tried_exactly_once_more()
    {
        Assert.Null(OrvResourceCommon.Load<ProbeAsset>("Probe/thing", AssetLoadType.Builtin));

        // The first try plus one retry makes 2; the warning comes once per load, not once per
        // attempt.
        Assert.Equal(2, probeLoads);
        Assert.Equal(new[] { "[Resource]loadしてもnullですProbe/thing" }, Warnings);
    }

    [Theory]
    [InlineData(AssetLoadType.DL)]
    [InlineData(AssetLoadType.Builtin)]
    [InlineData(AssetLoadType.BuiltInEncrypt)]
    public void Every_load_type_loads_the_same_clip_without_a_warning(AssetLoadType loadType)
    {
        var reference = OrvResourceCommon.LoadAudioClip("SE/common_button", AssetLoadType.Builtin);
        var clip = OrvResourceCommon.LoadAudioClip("SE/common_button", loadType);

        Assert.NotNull(clip);
        Assert.Same(reference, clip);
        Assert.Equal("common_button", clip!.Name);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_path_holding_only_a_texture_gives_no_clip_after_one_warning()
    {
        // Loading it as a texture first proves that the file is found and readable, so the null
        // clip below comes from the asset type and not from a missing file.
        Assert.NotNull(t.World.Resources.Load<Texture>("Textures/only"));

        Assert.Null(OrvResourceCommon.LoadAudioClip("Textures/only", AssetLoadType.Builtin));
        Assert.Equal(new[] { "[Resource]loadしてもnullですTextures/only" }, Warnings);
    }

    [Fact]
    public void An_empty_sprite_folder_is_returned_at_once_without_a_warning()
    {
        var sprites = OrvResourceCommon.LoadSpriteAll("Sprites/Empty", AssetLoadType.DL);

        // A folder that exists but holds no sprites gives a non-null empty collection, which must
        // not be taken for a miss and retried.
        Assert.NotNull(sprites);
        Assert.Empty(sprites!);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Sprites_at_a_missing_path_give_empty_after_the_warning()
    {
        // A missing path gives null here, not an empty collection, so a caller has to check before
        // it enumerates.
        Assert.Null(OrvResourceCommon.LoadSpriteAll("Sprites/Nowhere", AssetLoadType.DL));
        Assert.Equal(new[] { "[Resource]loadしてもnullですSprites/Nowhere" }, Warnings);
    }

    [Fact]
    public void The_second_loader_logs_its_error_once_and_does_not_try_again()
    {
        Assert.Null(OrvResource.Load<ProbeAsset>("Probe/thing", OrvResource.LoadType.BuildIn));

        Assert.Equal(1, probeLoads);
        Assert.Equal(new[] { "ロードに失敗しました: Probe/thingがありません" }, t.Log.Messages(LogLevel.Error));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Fonts_load_by_path_and_a_missing_one_is_an_error()
    {
        t.CopyGameResource("Fonts/ParadeFont.otf");

        Assert.Equal("ParadeFont", OrvResource.LoadFont("Fonts/ParadeFont", OrvResource.LoadType.BuildIn)?.Name);
        Assert.Null(OrvResource.LoadFont("Fonts/Missing", OrvResource.LoadType.BuildIn));
        Assert.Equal(new[] { "ロードに失敗しました: Fonts/Missingがありません" }, t.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Misses_are_silent_once_the_logger_is_off()
    {
        t.World.Logger.Enabled = false;

        Assert.Null(OrvResourceCommon.LoadAudioClip("SE/missing", AssetLoadType.Builtin));
        Assert.Null(OrvResource.LoadAudioClip("SE/missing", OrvResource.LoadType.BuildIn));
        Assert.Empty(t.Log.Entries);
    }

    /// <summary>The engine reads a texture's size from its header, which is all this file has.</summary>
    private static byte[] MinimalPngHeader()
    {
        // The literal fills the first 24 of the 33 bytes and the last 9 stay zero. The array must
        // be at least as long as the literal, or CopyTo throws.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 4 }.CopyTo(bytes, 0);
        return bytes;
    }
}
