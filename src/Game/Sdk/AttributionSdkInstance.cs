using System.Globalization;
using Parade.Engine;

namespace Parade.Game.Sdk;

/// <summary>An attribution SDK instance for one API key.</summary>
public sealed class AttributionSdkInstance
{
    private bool recordFailureReported;

    internal AttributionSdkInstance() { }

    public int ConnectCount { get; private set; }

    /// <summary>Records a connect: the counts, and a line "time connect" in the record file.</summary>
    public void Connect()
    {
        ConnectCount++;
        AttributionSdk.ConnectCount++;
        string? file = AttributionSdk.RecordFile;
        if (file == null) return;
        // Every start and every return to the foreground adds a line: the file keeps the newest ones only.
        var record = new BoundedTextFile(file, AttributionSdk.RecordFileMaxBytes, 200);
        if (record.Append(DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " connect")) return;
        // The count still holds; the file problem is reported once per instance.
        if (recordFailureReported) return;
        recordFailureReported = true;
        World.Current.Logger.Warning($"Attribution record file {file} cannot be written; connects are counted only.");
    }
}
