using Parade.Engine;
using Parade.Game.Framework;
using R3;

namespace Parade.Game.DevTools;

/// <summary>
/// A debug page: a scrolling list of rows made from templates, and a close button that removes
/// the page with its rows and every page placed under it.
/// </summary>
public sealed class DebugList : Component
{
    public const string ItemPrefabPath = "Prefabs/Debug/DebugListItem";
    public const string EditableItemPrefabPath = "Prefabs/Debug/DebugListEditableItem";

    public ScrollView? ScrollView;
    public Button? BtnClose;

    protected override void OnStart()
    {
        if (BtnClose == null)
        {
            World.Logger.Error($"DebugList on '{Name}': BtnClose is missing");
            return;
        }
        BtnClose.OnClickAsObservable()
            .Subscribe(SceneObject, static (_, page) => SceneObject.Destroy(page))
            .AddTo(this);
    }

    /// <summary>Appends a tappable row; returns its label, or null when the row could not be made.</summary>
    public Text? AddItem(string Title, Action? OnTapList)
    {
        var item = AddRow<DebugListItem>(ItemPrefabPath);
        if (item == null) return null;
        item.Init(Title, () => OrvUtil.SafeCall(OnTapList));
        return item.Title;
    }

    /// <summary>Appends a row with plus and minus buttons; returns its label, the one the callbacks receive.</summary>
    public Text? AddEditableItem(string Title, Action<Text>? OnTapPlus, Action<Text>? OnTapMinus)
    {
        var item = AddRow<DebugListEditableItem>(EditableItemPrefabPath);
        if (item == null) return null;
        item.Init(Title, text => OrvUtil.SafeCall(OnTapPlus, text), text => OrvUtil.SafeCall(OnTapMinus, text));
        return item.Title;
    }

    /// <summary>Appends a row whose label is a text entry starting at the default value.</summary>
    public InputField? AddInputItem(string DefaultValue, Action<string>? OnChangedValue, Action<string>? OnEndEdit)
    {
        var title = AddItem(DefaultValue, null);
        if (title == null) return null;
        var field = title.SceneObject.AddComponent<InputField>();
        field.TextComponent = title;
        // The label must catch the press that focuses the field; labels let presses through otherwise.
        title.RaycastTarget = true;
        field.OnValueChanged.Subscribe(OnChangedValue, static (value, cb) => OrvUtil.SafeCall(cb, value)).AddTo(field);
        field.OnEndEdit.Subscribe(OnEndEdit, static (value, cb) => OrvUtil.SafeCall(cb, value)).AddTo(field);
        return field;
    }

    private T? AddRow<T>(string templatePath) where T : Component
    {
        var content = ScrollView?.Content;
        if (content == null)
        {
            World.Logger.Error($"DebugList on '{Name}': ScrollView or its Content is missing");
            return null;
        }
        var template = World.Resources.Load<ObjectTemplate>(templatePath);
        if (template == null)
        {
            World.Logger.Error($"DebugList: the row template '{templatePath}' could not be loaded");
            return null;
        }
        var row = World.Instantiate(template, content.Transform);
        var item = row.GetComponent<T>();
        if (item == null)
        {
            World.Logger.Error($"DebugList: the row template '{templatePath}' has no {typeof(T).Name} on its root");
            SceneObject.Destroy(row);
        }
        return item;
    }
}
