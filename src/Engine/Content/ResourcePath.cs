namespace Parade.Engine;

/// <summary>Resource paths: "/" between folders, no extension, always inside the resource root.</summary>
internal static class ResourcePath
{
    /// <summary>
    /// Normalizes a path ("\" to "/", no leading or trailing "/"); null when it would leave the
    /// resource root ("..", a drive or an absolute path), so content cannot read arbitrary files.
    /// </summary>
    public static string? Normalize(string? path)
    {
        if (path == null) return null;
        var p = path.Replace('\\', '/').Trim();
        if (p.IndexOf(':') >= 0) return null;
        p = p.Trim('/');
        foreach (var segment in p.Split('/'))
        {
            if (segment == ".." || segment == ".") return null;
            if (segment.Length == 0 && p.Length > 0) return null;
        }
        return p;
    }

    /// <summary>The file's name without folders and extension ("SE/common_button.wav" gives "common_button").</summary>
    public static string NameOf(string resourcePath)
    {
        int slash = resourcePath.LastIndexOf('/');
        return slash < 0 ? resourcePath : resourcePath[(slash + 1)..];
    }
}
