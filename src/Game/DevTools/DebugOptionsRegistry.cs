using Parade.Game.Framework;

namespace Parade.Game.DevTools;

/// <summary>
/// The debug console's registry of options containers, in the order they were added; one registry
/// per run of the game (the run of the current world).
/// </summary>
public static class DebugOptionsRegistry
{
    public static IReadOnlyList<object> Containers => RunContext.Current.DebugContainers;

    /// <summary>Raised after a container joined, so an open console can add its page.</summary>
    public static event Action<object>? ContainerAdded
    {
        add => RunContext.Current.DebugContainerAdded += value;
        remove => RunContext.Current.DebugContainerAdded -= value;
    }

    public static event Action<object>? ContainerRemoved
    {
        add => RunContext.Current.DebugContainerRemoved += value;
        remove => RunContext.Current.DebugContainerRemoved -= value;
    }

    /// <summary>Adds the container once; adding it again changes nothing.</summary>
    public static void AddContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var run = RunContext.Current;
        if (run.DebugContainers.Contains(container)) return;
        run.DebugContainers.Add(container);
        run.DebugContainerAdded?.Invoke(container);
    }

    public static bool RemoveContainer(object container)
    {
        var run = RunContext.Current;
        if (!run.DebugContainers.Remove(container)) return false;
        run.DebugContainerRemoved?.Invoke(container);
        return true;
    }
}
