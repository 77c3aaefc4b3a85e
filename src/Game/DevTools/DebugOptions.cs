using Parade.Game.Framework;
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
    /// <summary>The container the console shows for the current world's run; set by <see cref="OnStartup"/>.</summary>
    public static DebugOptions? Current => RunContext.Current.DebugOptions;

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Creates the one container, makes it current and registers it with the console.</summary>
    public static void OnStartup()
    {
        // A second start-up of the run replaces the container rather than piling them up.
        var run = RunContext.Current;
        if (run.DebugOptions != null) DebugOptionsRegistry.RemoveContainer(run.DebugOptions);
        run.DebugOptions = new DebugOptions();
        DebugOptionsRegistry.AddContainer(run.DebugOptions);
    }

    internal void OnPropertyChanged([CallerMemberName] string? propertyName = null) =>
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}
