using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures, made on first use and kept in the texture's DeviceHandle
/// (as a raylib Texture2D) so the scene and the UI share one copy. Needs an open window.
/// </summary>
public static class DesktopTextures
{
    private static readonly List<Texture> loaded = new();
    private static readonly HashSet<string> reported = new();

    /// <summary>The texture on the GPU, or an invalid one (id 0) when its file cannot be read; a failure is logged once.</summary>
    public static Texture2D Get(Texture texture)
    {
        if (texture.DeviceHandle is Texture2D cached) return cached;
        if (string.IsNullOrEmpty(texture.FilePath) || !File.Exists(texture.FilePath))
        {
            ReportOnce(texture, "has no image file");
            return default;
        }
        var gpu = Raylib.LoadTexture(texture.FilePath);
        if (gpu.Id == 0)
        {
            ReportOnce(texture, "could not be loaded");
            return default;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        texture.DeviceHandle = gpu;
        loaded.Add(texture);
        return gpu;
    }

    private static void ReportOnce(Texture texture, string what)
    {
        if (reported.Add(texture.FilePath + "|" + texture.Path)) Log.Warning($"Texture '{texture.Path}' ({texture.FilePath}) {what}; drawing it untextured.");
    }

    /// <summary>Releases every GPU copy (the window is closing).</summary>
    public static void UnloadAll()
    {
        foreach (var t in loaded)
            if (t.DeviceHandle is Texture2D gpu)
            {
                Raylib.UnloadTexture(gpu);
                t.DeviceHandle = null;
            }
        loaded.Clear();
        reported.Clear();
    }
}
