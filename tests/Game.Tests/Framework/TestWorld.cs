using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Sdk;

namespace Parade.Game.Tests.Framework;

/// <summary>
/// A headless world for one test, with a temporary folder that stands in for the data folder and
/// (optionally) the resource root, and a memory log sink. The attribution records go to the
/// temporary folder; nothing touches the user's data folder.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(float frameTime = 1f / 60f, int seed = 1, bool withResources = false)
    {
        Dir = Directory.CreateTempSubdirectory("parade-test-").FullName;
        ResourceRoot = Path.Combine(Dir, "Resources");
        if (withResources) Directory.CreateDirectory(ResourceRoot);
        World = new World(new WorldOptions { LogSink = Log, Seed = seed, ResourceRoot = withResources ? ResourceRoot : null });
        // The run's data folder and SDK stand-ins belong to this world alone.
        AppDataFolder.Path = Path.Combine(Dir, "data");
        AttributionSdk.RecordFile = Path.Combine(AppDataFolder.Path, AttributionSdk.RecordFileName);
        Host = new HeadlessHost(World, frameTime);
    }

    public string Dir { get; }
    public string ResourceRoot { get; }
    public MemoryLogSink Log { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public double Time => World.Clock.TimeAsDouble;

    /// <summary>Copies a file of the game's own resources (next to the test assembly) into this world's resources.</summary>
    public void CopyGameResource(string relative, string? asRelative = null)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "Resources", relative);
        string target = Path.Combine(ResourceRoot, asRelative ?? relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
    }

    public void WriteResource(string relative, string text)
    {
        string target = Path.Combine(ResourceRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
    }

    public void WriteResource(string relative, byte[] bytes)
    {
        string target = Path.Combine(ResourceRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
