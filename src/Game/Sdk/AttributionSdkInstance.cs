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
        try
        {
            string? folder = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.AppendAllText(file, DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " connect\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The count still holds; the file problem is reported once per instance.
            if (recordFailureReported) return;
            recordFailureReported = true;
            Log.Warning($"Attribution record file {file} cannot be written ({e.GetType().Name}); connects are counted only.");
        }
    }
}
