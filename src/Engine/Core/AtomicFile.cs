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
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? temp = null, Action<string>? beforeReplace = null)
    {
        temp ??= TempPathFor(path);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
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
