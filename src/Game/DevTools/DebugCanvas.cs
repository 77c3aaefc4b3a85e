using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>The debug entry laid over the game: a canvas with the button that opens the debug menu.</summary>
public sealed class DebugCanvas : DebugEntry
{
    // Content files skip keys that start with "_", so the field is authored as "debugButton".
    [Authored("debugButton")] private Button? _debugButton;

    protected override Button? EntryButton => _debugButton;
}
