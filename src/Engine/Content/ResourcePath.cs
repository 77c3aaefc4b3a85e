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
        // Segment by segment over the text itself: loads run in creation hooks, many to a scene load,
        // and a path already in this form comes back as the same string, allocating nothing.
        for (int start = 0; start <= p.Length;)
        {
            int slash = p.IndexOf('/', start);
            int end = slash < 0 ? p.Length : slash;
            var segment = p.AsSpan(start, end - start);
            if (segment is ".." or ".") return null;
            if (segment.Length == 0 && p.Length > 0) return null;
            if (slash < 0) break;
            start = slash + 1;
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
