namespace Parade.Engine;

/// <summary>A text file shipped with the game (.txt, .json, .csv).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes, string path = "")
    {
        Name = name;
        Bytes = bytes;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }
    public byte[] Bytes { get; }
    private string? text;
    /// <summary>The bytes as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => text ??= Bytes.Length >= 3 && Bytes[0] == 0xEF && Bytes[1] == 0xBB && Bytes[2] == 0xBF
        ? System.Text.Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3)
        : System.Text.Encoding.UTF8.GetString(Bytes);

    internal static TextAsset Load(ResourceLoadContext ctx) => new(ctx.Name, ctx.ReadAllBytes(), ctx.ResourcePath);

    public override string ToString() => Name;
}
