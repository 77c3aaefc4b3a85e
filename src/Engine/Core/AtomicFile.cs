namespace Parade.Engine;

/// <summary>
/// Replaces a file whole: the new content goes to a temporary file beside it, which is then renamed
/// over the old one, so a crash or a full disk never leaves half a file behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>A temporary name beside <paramref name="path"/> that no other process writing the same file uses.</summary>
    public static string TempPathFor(string path) => $"{path}.{Environment.ProcessId}.tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temp"/> (by default <see cref="TempPathFor"/>),
    /// flushed to disk, and renames it over <paramref name="path"/>, creating the folder if needed.
    /// <paramref name="beforeReplace"/> runs between the two (tests put a failure there). A failure
    /// leaves the old file as it was and no temporary file behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? temp = null, Action<string>? beforeReplace = null) =>
        Write(path, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? "", bytes, temp ?? TempPathFor(path), beforeReplace);

    /// <summary>As above, for a writer that keeps the file's folder and temporary name between writes.</summary>
    internal static void Write(string path, string folder, ReadOnlySpan<byte> bytes, string temp, Action<string>? beforeReplace)
    {
        if (folder.Length > 0 && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        try
        {
            // A handle, not a stream: the content goes in one call, and a stream would add its own objects and buffer.
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
