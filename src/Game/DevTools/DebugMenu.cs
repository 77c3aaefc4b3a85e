using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>A debug entry whose button opens the debug menu.</summary>
public sealed class DebugMenu : DebugEntry
{
    public Button? DebugButton;

    protected override Button? EntryButton => DebugButton;
}
