using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// A font file among the resources (".otf" or ".ttf"), known by its path; the desktop's text
/// renderer reads the file itself. Registered with a world's resources on first need.
/// </summary>
public sealed class FontAsset
{
    private FontAsset(string name, string path, string filePath)
    {
        Name = name;
        Path = path;
        FilePath = filePath;
    }

    public string Name { get; }
    public string Path { get; }
    public string FilePath { get; }

    /// <summary>Lets the store load fonts, once per store.</summary>
    public static void EnsureLoader(ResourceStore store)
    {
        if (store.CanLoad(typeof(FontAsset))) return;
        store.RegisterLoader(new[] { ".otf", ".ttf" }, static ctx => new FontAsset(ctx.Name, ctx.ResourcePath, ctx.FilePath));
    }

    public override string ToString() => Name;
}
