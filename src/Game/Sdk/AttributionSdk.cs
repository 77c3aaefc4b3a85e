using Parade.Game.Framework;

namespace Parade.Game.Sdk;

/// <summary>
/// The install-attribution SDK of the desktop build: one instance per API key, and a connect that
/// is recorded locally (a count, and a line of time and "connect" in a file of the data folder).
/// It sends nothing anywhere and never writes the key. Its instances and counts belong to the run of
/// the current world.
/// </summary>
public static class AttributionSdk
{
    public const string RecordFileName = "attribution.log";
    /// <summary>The record file never grows past this (about 900 connects); the oldest lines go first.</summary>
    public const long RecordFileMaxBytes = 32 * 1024;

    /// <summary>The file connects are recorded in; null records the count only. Defaults to the data folder's file.</summary>
    public static string? RecordFile
    {
        get
        {
            var run = RunContext.Current;
            return run.AttributionRecordFileSet ? run.AttributionRecordFile : Path.Combine(run.DataFolder, RecordFileName);
        }
        set
        {
            var run = RunContext.Current;
            run.AttributionRecordFile = value;
            run.AttributionRecordFileSet = true;
        }
    }

    /// <summary>Connects of every instance since start (or the last <see cref="Reset"/>).</summary>
    public static int ConnectCount
    {
        get => RunContext.Current.AttributionConnectCount;
        internal set => RunContext.Current.AttributionConnectCount = value;
    }

    /// <summary>The instance for the API key; the same key always yields the same instance.</summary>
    public static AttributionSdkInstance GetInstance(string apiKey)
    {
        var instances = RunContext.Current.AttributionInstances;
        if (!instances.TryGetValue(apiKey, out var instance))
        {
            instance = new AttributionSdkInstance();
            instances.Add(apiKey, instance);
        }
        return instance;
    }

    /// <summary>Forgets every instance and the count (for tests and tools).</summary>
    public static void Reset()
    {
        var run = RunContext.Current;
        run.AttributionInstances.Clear();
        run.AttributionConnectCount = 0;
    }
}
