using Parade.Game.Framework;
using Parade.Engine;
using R3;

namespace Parade.Game.DevTools;

/// <summary>
/// What every debug entry does. When it first becomes active it removes its own scene object,
/// unless this is a development run: then its button opens the debug menu under the entry.
/// </summary>
public abstract class DebugEntry : Component
{
    /// <summary>The entry button as the derived component names it.</summary>
    protected abstract Button? EntryButton { get; }

    protected override void OnStart()
    {
        if (!RunContext.Of(World).KeepDebugEntry)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var button = EntryButton;
        if (button == null)
        {
            World.Logger.Error($"{GetType().Name} on '{Name}': the debug button is missing");
            return;
        }
        button.OnClickAsObservable()
            .Subscribe(this, static (_, entry) => entry.OnClickDebugButton())
            .AddTo(this);
    }

    /// <summary>The open handler: the menu's root page goes under the entry's own object.</summary>
    protected void OnClickDebugButton() => DebugMenuRoot.Create(Transform);
}
