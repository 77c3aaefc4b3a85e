using Parade.Engine;
using Parade.Game.Framework;
using R3;

namespace Parade.Game.DevTools;

/// <summary>An editable row of a debug page: a label with plus and minus buttons.</summary>
public sealed class DebugListEditableItem : Component
{
    public Text? Title;
    public Button? Plus;
    public Button? Minus;

    /// <summary>Shows the label; plus and minus clicks pass the row's label to their callbacks, so they can rewrite it.</summary>
    public void Init(string TitleStr, Action<Text>? OnTapPlus, Action<Text>? OnTapMinus)
    {
        if (Title == null)
        {
            World.Logger.Error($"DebugListEditableItem on '{Name}': Title is missing");
            return;
        }
        Title.text = TitleStr;
        Subscribe(Plus, nameof(Plus), OnTapPlus);
        Subscribe(Minus, nameof(Minus), OnTapMinus);
    }

    private void Subscribe(Button? button, string field, Action<Text>? onTap)
    {
        if (button == null)
        {
            World.Logger.Error($"DebugListEditableItem on '{Name}': {field} is missing");
            return;
        }
        button.OnClickAsObservable()
            .Subscribe((onTap, Title!), static (_, s) => OrvUtil.SafeCall(s.Item1, s.Item2))
            .AddTo(this);
    }
}
