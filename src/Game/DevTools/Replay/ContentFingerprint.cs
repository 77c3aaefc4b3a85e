/*
 * Tells whether the content a replay was recorded with is the content in use now, and which files
 * differ. Of walks a folder and builds the per-file hashes, then one hash over the sorted list of
 * them. A fingerprint read back from a file goes through the constructor instead, and ChangesFrom
 * compares two of them path by path.
 */
using System.Security.Cryptography;
using System.Text;

namespace Parade.Game.DevTools;

/// <summary>SHA-256 of every content file (by path relative to the content folder) and of them all together.</summary>
public sealed class ContentFingerprint
{
    public ContentFingerprint(string hash, IReadOnlyDictionary<string, string> files)
    {
        Hash = hash;
        Files = files;
    }

    public string Hash { get; }
    public IReadOnlyDictionary<string, string> Files { get; }

    public static ContentFingerprint Of(string? root)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (root != null && Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                try
                {
                    using var stream = File.OpenRead(file);
                    files[Path.GetRelativePath(root, file).Replace('\\', '/')] = Convert.ToHexStringLower(SHA256.HashData(stream));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        var all = new StringBuilder();
        // Ordinal path order makes the hash independent of the order in which the file system
        // lists files. No path can contain '\0', so path and hash cannot run together.
        foreach (var (path, hash) in files) all.Append(path).Append('\0').Append(hash).Append('\n');
        return new ContentFingerprint(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(all.ToString()))), files);
    }

    /// <summary>The files that differ from another fingerprint: "X changed", "Y added", "Z removed".</summary>
    public List<string> ChangesFrom(ContentFingerprint recorded)
    {
        var list = new List<string>();
        // With a and b recorded, and a different a plus a new c here, this gives "a changed", "b
        // removed", "c added".
        foreach (var (path, hash) in recorded.Files)
        {
            if (!Files.TryGetValue(path, out var now)) list.Add($"{path} removed");
            else if (now != hash) list.Add($"{path} changed");
        }
        foreach (var path in Files.Keys) if (!recorded.Files.ContainsKey(path)) list.Add($"{path} added");
        return list;
    }
}
