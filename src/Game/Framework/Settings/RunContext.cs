using System.Numerics;
using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Sdk;

namespace Parade.Game.Framework;

/// <summary>
/// The switches, settings and SDK stand-ins of one run of the game, owned by its world, so two worlds
/// in one process (parallel tests, a tool driving two games) share none of them. The static facades
/// the game calls (<see cref="AppDataFolder"/>, <see cref="LocalSettings"/>, <see cref="BootOptions"/>,
/// <see cref="AdMediationSdk"/>, <see cref="AttributionSdk"/>, the debug tools' switches) read the run
/// of the world that is current on their thread.
/// </summary>
public sealed class RunContext
{
    private readonly World world;
    private string? dataFolder;
    private LocalSettings? localSettings;

    private RunContext(World world) => this.world = world;

    public static RunContext Of(World world) => world.Service(static w => new RunContext(w));

    /// <summary>The run of the world current on this thread.</summary>
    public static RunContext Current => Of(World.Current);

    /// <summary>The data folder (preferences, settings file, attribution records); a new one forgets the settings read from the old.</summary>
    public string DataFolder
    {
        get => dataFolder ??= AppDataFolder.DefaultPath;
        set
        {
            dataFolder = value;
            localSettings = null;
        }
    }

    /// <summary>The settings file of the data folder, read on first use; its problems are warnings of this world's log.</summary>
    public LocalSettings LocalSettings =>
        localSettings ??= LocalSettings.Load(Path.Combine(DataFolder, LocalSettings.FileName), world.Logger.Warning);

    /// <summary>Keeps the engine's logger on after boot (--dev-log).</summary>
    public bool KeepEngineLogOn { get; set; }

    // The ad-mediation SDK stand-in: its back end and the events the app subscribes to.
    internal IAdMediationBackend? AdBackend;
    internal AdMediationEvents AdEvents = new();

    // The attribution SDK stand-in.
    internal readonly Dictionary<string, AttributionSdkInstance> AttributionInstances = new(StringComparer.Ordinal);
    internal string? AttributionRecordFile;
    internal bool AttributionRecordFileSet;
    internal int AttributionConnectCount;

    // The debug tools: the console's options containers and the development switch.
    internal DebugOptions? DebugOptions;
    internal bool KeepDebugEntry;
    internal readonly List<object> DebugContainers = new();
    internal Action<object>? DebugContainerAdded;
    internal Action<object>? DebugContainerRemoved;

    /// <summary>Replaces the platform's vibrator (tests observe its lifecycle through it).</summary>
    internal Func<IVibrate>? CreatePlatformVibrator;

    internal Vector3 TouchPosition;

    /// <summary>The remembered instance of each singleton component type.</summary>
    internal readonly Dictionary<Type, Component> Singletons = new();
}
