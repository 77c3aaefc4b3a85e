namespace Parade.Engine;

/// <summary>
/// A sound known by its name, length and file. The audio device loads the samples itself the
/// first time the clip plays and keeps them in <see cref="DeviceHandle"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string path = "", string filePath = "", int channels = 0, int frequency = 0)
    {
        Name = name;
        Length = length;
        Path = path;
        FilePath = filePath;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The file name without folders and extension ("common_button").</summary>
    public string Name { get; }
    /// <summary>The resource path ("SE/common_button").</summary>
    public string Path { get; }
    /// <summary>The file on disk (empty for clips made in code).</summary>
    public string FilePath { get; }
    /// <summary>Length in seconds, from the file header.</summary>
    public float Length { get; }
    public int Channels { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    /// <summary>Device data (loaded samples or a stream); null until the device loads the clip.</summary>
    public object? DeviceHandle { get; set; }

    internal static AudioClip Load(ResourceLoadContext ctx)
    {
        var info = ctx.Extension == ".wav" ? AudioHeaders.ReadWav(ctx) : AudioHeaders.ReadOgg(ctx);
        return new AudioClip(ctx.Name, info.Length, ctx.ResourcePath, ctx.FilePath, info.Channels, info.Frequency);
    }

    public override string ToString() => Name;
}
