namespace Parade.Engine;

/// <summary>What a loader gets: the file to read, the resource path it was asked for and the store (for nested loads).</summary>
public sealed class ResourceLoadContext
{
    private byte[]? prefetched;

    internal ResourceLoadContext(ResourceStore store, string resourcePath, string filePath, string extension, byte[]? prefetched)
    {
        Store = store;
        ResourcePath = resourcePath;
        FilePath = filePath;
        Extension = extension;
        this.prefetched = prefetched;
    }

    public ResourceStore Store { get; }
    /// <summary>The path asked for, without extension ("Ladies/3").</summary>
    public string ResourcePath { get; }
    /// <summary>The full path of the file on disk.</summary>
    public string FilePath { get; }
    /// <summary>The file's extension with its dot (".json").</summary>
    public string Extension { get; }
    /// <summary>The file relative to the resource root ("Ladies/3.json"), as messages name it.</summary>
    public string FileName => ResourcePath + Extension;
    /// <summary>The asset's own name: the file name without folders and extension.</summary>
    public string Name => Engine.ResourcePath.NameOf(ResourcePath);

    /// <summary>The file's bytes (read ahead on a worker thread for asynchronous requests).</summary>
    public byte[] ReadAllBytes()
    {
        var bytes = prefetched ?? File.ReadAllBytes(FilePath);
        prefetched = null;
        return bytes;
    }

    /// <summary>
    /// The file's bytes, in a buffer rented from the shared pool when read here (<paramref name="rented"/>,
    /// to be given back once nothing reads them): a big scene file read at every load would otherwise
    /// land on the large-object heap each time.
    /// </summary>
    internal ReadOnlyMemory<byte> ReadPooled(out byte[]? rented)
    {
        rented = null;
        if (prefetched != null) return ReadAllBytes();
        using var file = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = file.Length;
        if (length > Array.MaxLength) return ReadAllBytes();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)length);
        int read = 0;
        try
        {
            for (int n; read < length && (n = file.Read(buffer, read, (int)length - read)) > 0;) read += n;
        }
        catch
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        rented = buffer;
        return new ReadOnlyMemory<byte>(buffer, 0, read);
    }

    public string ReadAllText() => System.Text.Encoding.UTF8.GetString(StripBom(ReadAllBytes()));

    private static byte[] StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    /// <summary>An exception to throw for a malformed file; the store logs its one line and the load returns null.</summary>
    public ContentException Malformed(string problem) => new($"Content error in '{FileName}': {problem}");
}
