using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Parade.Game.DevTools;

/// <summary>
/// The in-game debug console's options container. It declares no options of its own; developers
/// add properties in further parts of this class and raise <see cref="PropertyChanged"/> from
/// their setters so the console refreshes what it shows.
/// </summary>
public sealed partial class DebugOptions : INotifyPropertyChanged
{
    /// <summary>The container the console shows; set by <see cref="OnStartup"/>.</summary>
    public static DebugOptions? Current { get; private set; }

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Creates the one container, makes it current and registers it with the console.</summary>
    public static void OnStartup()
    {
        // A second start-up (a new world in the same process) replaces the container rather than piling them up.
        if (Current != null) DebugOptionsRegistry.RemoveContainer(Current);
        Current = new DebugOptions();
        DebugOptionsRegistry.AddContainer(Current);
    }

    internal void OnPropertyChanged([CallerMemberName] string? propertyName = null) =>
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}
