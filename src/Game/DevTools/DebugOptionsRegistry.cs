namespace Parade.Game.DevTools;

/// <summary>The debug console's registry of options containers, in the order they were added.</summary>
public static class DebugOptionsRegistry
{
    private static readonly List<object> containers = new();

    public static IReadOnlyList<object> Containers => containers;

    /// <summary>Raised after a container joined, so an open console can add its page.</summary>
    public static event Action<object>? ContainerAdded;
    public static event Action<object>? ContainerRemoved;

    /// <summary>Adds the container once; adding it again changes nothing.</summary>
    public static void AddContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (containers.Contains(container)) return;
        containers.Add(container);
        ContainerAdded?.Invoke(container);
    }

    public static bool RemoveContainer(object container)
    {
        if (!containers.Remove(container)) return false;
        ContainerRemoved?.Invoke(container);
        return true;
    }
}
