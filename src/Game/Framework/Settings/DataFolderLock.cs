using System.Globalization;
using System.Text;

namespace Parade.Game.Framework;

/// <summary>
/// The claim of one process on the data folder: an exclusive lock on a small file in it, held
/// while the game runs. A second game on the same folder does not get it and plays without saving
/// (preferences, log and attribution records stay with the first), so neither loses the other's
/// progress. The lock goes with the process, also when it is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "parade.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The lock, or null when another process (or another world of this one) holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock on every platform .NET runs on (flock on Unix).
            // The process id inside is for a person looking at the folder.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            fs.Flush();
            return new DataFolderLock(fs, path);
        }
        catch (IOException) { return null; }
    }

    public void Dispose() => stream.Dispose();
}
