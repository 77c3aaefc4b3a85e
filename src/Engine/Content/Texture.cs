using System.Buffers.Binary;

namespace Parade.Engine;

/// <summary>
/// A PNG image known by its path and size (read from the header). The renderer loads the pixels
/// itself and keeps its handle in <see cref="DeviceHandle"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, string path = "", string filePath = "")
    {
        Name = name;
        Width = width;
        Height = height;
        Path = path;
        FilePath = filePath;
    }

    public string Name { get; }
    /// <summary>The resource path ("UI/Icons/star").</summary>
    public string Path { get; }
    /// <summary>The file on disk (empty for textures made in code).</summary>
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Device data the renderer attaches (a GPU texture); null until it does.</summary>
    public object? DeviceHandle { get; set; }

    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    internal static Texture Load(ResourceLoadContext ctx)
    {
        var header = new byte[24];
        int read;
        using (var fs = File.OpenRead(ctx.FilePath)) read = fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read < 24 || !header.AsSpan(0, 8).SequenceEqual(Signature) || !header.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw ctx.Malformed("not a PNG file (no PNG signature and IHDR header)");
        int w = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16));
        int h = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20));
        if (w <= 0 || h <= 0) throw ctx.Malformed($"PNG header gives an invalid size {w}x{h}");
        return new Texture(ctx.Name, w, h, ctx.ResourcePath, ctx.FilePath);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A rectangle of a texture, in texture pixels (a whole PNG loads as one sprite).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Name = name ?? texture.Name;
    }

    public Sprite(Texture texture) : this(texture, new RectF(0, 0, texture.Width, texture.Height)) { }

    public string Name { get; }
    public Texture Texture { get; }
    public RectF Rect { get; }

    internal static Sprite? Load(ResourceLoadContext ctx)
    {
        // The sprite shares the texture asset of the same path.
        var texture = ctx.Store.Load<Texture>(ctx.ResourcePath);
        return texture == null ? null : new Sprite(texture);
    }

    public override string ToString() => Name;
}
