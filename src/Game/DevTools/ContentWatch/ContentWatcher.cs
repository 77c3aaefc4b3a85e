using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>
/// Live content reload (--watch): looks at the content folder a few times a second; when a file
/// changed, the world's resources are reloaded through a trial load and the current scene restarts
/// (the stored stage is a preference and stays). A broken edit keeps the last good content in use
/// and shows its error line over the game until a later change makes the content good again.
/// </summary>
public sealed class ContentWatcher : Component
{
    public const float PollSeconds = 0.25f;
    private const float FontSize = 15f;
    private const int WrapColumns = 60;

    private readonly Dictionary<string, (long Ticks, long Length)> stamps = new(StringComparer.Ordinal);
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly List<string> errorLines = new();
    private IReadOnlyList<string> errors = Array.Empty<string>();
    private string root = "";
    private double nextPoll;

    /// <summary>The errors of the last reload that failed; empty once the content is good again.</summary>
    public IReadOnlyList<string> Errors => errors;
    /// <summary>Reloads that replaced content and restarted the scene.</summary>
    public int Reloads { get; private set; }
    public string Root => root;

    /// <summary>Starts watching the world's content folder; the watcher lives across scene loads.</summary>
    public static ContentWatcher? Place(World world)
    {
        var folder = world.Resources.Root;
        if (folder == null) return null;
        var obj = new SceneObject("ContentWatcher", null);
        var watcher = obj.AddComponent<ContentWatcher>();
        watcher.root = folder;
        watcher.Scan(null);
        SceneObject.KeepAcrossLoads(obj);
        world.Spawn(obj);
        return watcher;
    }

    protected override void OnUpdate()
    {
        // Unscaled time: a paused game (time scale 0) still picks up edits.
        double now = World.Clock.UnscaledTimeAsDouble;
        if (now < nextPoll) return;
        nextPoll = now + PollSeconds;
        Poll();
    }

    /// <summary>Looks for changed files now and reloads when there are any.</summary>
    public void Poll()
    {
        var changed = new List<string>();
        Scan(changed);
        if (changed.Count == 0) return;
        foreach (var f in changed) pending.Add(f);
        var result = World.Resources.Reload(pending);
        if (!result.Ok)
        {
            SetErrors(result.Errors);
            foreach (var e in result.Errors) Report($"content not reloaded, the last good content stays: {e}");
            return;
        }
        pending.Clear();
        bool hadErrors = errors.Count > 0;
        SetErrors(Array.Empty<string>());
        Reloads++;
        Report(hadErrors ? $"content fixed and reloaded ({result.Replaced} assets); scene {World.ActiveSceneName} restarts"
                         : $"content reloaded ({result.Replaced} assets); scene {World.ActiveSceneName} restarts");
        if (World.ActiveSceneName.Length > 0) World.LoadScene(World.ActiveSceneName);
    }

    /// <summary>Records every file's time and size; files that differ from the last scan (new, changed, gone) go to the list.</summary>
    private void Scan(List<string>? changed)
    {
        if (!Directory.Exists(root)) return;
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            present.Add(file);
            FileInfo info;
            try { info = new FileInfo(file); } catch (IOException) { continue; }
            var stamp = (info.LastWriteTimeUtc.Ticks, info.Length);
            if (stamps.TryGetValue(file, out var old) && old == stamp) continue;
            stamps[file] = stamp;
            changed?.Add(file);
        }
        List<string>? gone = null;
        foreach (var file in stamps.Keys) if (!present.Contains(file)) (gone ??= new()).Add(file);
        if (gone != null) foreach (var f in gone) { stamps.Remove(f); changed?.Add(f); }
    }

    private void SetErrors(IReadOnlyList<string> list)
    {
        errors = list;
        errorLines.Clear();
        foreach (var e in list) Wrap(e, errorLines);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (errorLines.Count == 0) return;
        float lineHeight = FontSize * 1.25f;
        float top = 8f, height = 16f + lineHeight * (errorLines.Count + 1);
        overlay.Rect(new RectF(0, top, World.Input.ScreenWidth, height), new Color(0.55f, 0.05f, 0.12f, 0.88f));
        overlay.Label(new RectF(10, top + 8, World.Input.ScreenWidth - 20, lineHeight), "Content error (the last good content is in use):", Color.Yellow, FontSize);
        for (int i = 0; i < errorLines.Count; i++)
            overlay.Label(new RectF(10, top + 8 + lineHeight * (i + 1), World.Input.ScreenWidth - 20, lineHeight), errorLines[i], Color.White, FontSize);
    }

    /// <summary>The game may switch its logger off; a reload is still worth a console line.</summary>
    private void Report(string line)
    {
        if (World.Logger.Enabled) World.Logger.Warning(line);
        else Console.Error.WriteLine(line);
    }

    private static void Wrap(string text, List<string> into)
    {
        int start = 0;
        while (text.Length - start > WrapColumns)
        {
            int cut = text.LastIndexOfAny(new[] { ' ', '/', ',' }, start + WrapColumns, WrapColumns);
            if (cut <= start) cut = start + WrapColumns;
            else cut++;
            into.Add(text[start..cut].TrimEnd());
            start = cut;
        }
        if (start < text.Length) into.Add(text[start..]);
    }
}
