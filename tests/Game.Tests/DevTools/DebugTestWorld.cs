using System.Globalization;
using Parade.Engine;
using Parade.Game.DevTools;

namespace Parade.Game.Tests.DevTools;

/// <summary>A headless world over the game's own resources, with a screen canvas for pages and the invariant culture for labels.</summary>
internal sealed class DebugTestWorld : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public DebugTestWorld(bool development = false)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Sink = new MemoryLogSink();
        World = new World(new WorldOptions { LogSink = Sink, ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources"), Seed = 1 });
        DebugDevelopment.KeepDebugEntry = development;
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Sink { get; }

    public Canvas CreateCanvas() => Ui.CreateCanvas("TestCanvas", world: World);

    /// <summary>A page from the page template under a fresh canvas, started.</summary>
    public DebugList CreatePage()
    {
        var template = World.Resources.Load<ObjectTemplate>(DebugMenuRoot.DebugListPrefabPath);
        Assert.NotNull(template);
        var page = World.Instantiate(template, CreateCanvas().Transform).GetComponent<DebugList>();
        Assert.NotNull(page);
        Host.Step();
        return page;
    }

    public SceneObject Instantiate(string path, Transform? parent = null)
    {
        var template = World.Resources.Load<ObjectTemplate>(path);
        Assert.NotNull(template);
        return parent == null ? World.Instantiate(template) : World.Instantiate(template, parent);
    }

    /// <summary>A pointer click at the centre of the element, as a finger would tap it.</summary>
    public void Tap(Component element) => Host.ClickOn(element);

    /// <summary>Taps the row of the debug menu whose label reads exactly the text.</summary>
    public void TapRow(string label)
    {
        var text = UiQuery.FindText(World, label);
        Assert.True(text != null, $"no row reads '{label}'");
        Tap(text);
    }

    /// <summary>Clicks a row's button from code, for rows that a page opened over them covers.</summary>
    public void ClickRow(string label)
    {
        foreach (var row in World.FindAll<DebugListItem>())
            if (row.Title!.text == label) { row.GetComponent<Button>()!.Click(); Host.Step(); return; }
        Assert.Fail($"no row reads '{label}'");
    }

    public void AssertNoErrors()
    {
        var problems = Sink.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = culture;
    }
}
