using Parade.Engine;
using Parade.Game.Framework;
using R3;

namespace Parade.Game.DevTools;

/// <summary>A tappable row of a debug page: a label, and the button on the row's own object.</summary>
public sealed class DebugListItem : Component
{
    public Text? Title;

    /// <summary>Shows the label; every click of the row's button fires the callback (an unset one is skipped).</summary>
    public void Init(string TitleStr, Action? OnTapList)
    {
        if (Title != null) Title.text = TitleStr;
        else World.Logger.Error($"DebugListItem on '{Name}': Title is missing");

        var button = GetComponent<Button>();
        if (button == null)
        {
            World.Logger.Error($"DebugListItem on '{Name}': the row has no Button");
            return;
        }
        button.OnClickAsObservable()
            .Subscribe(OnTapList, static (_, onTap) => OrvUtil.SafeCall(onTap))
            .AddTo(this);
    }
}
