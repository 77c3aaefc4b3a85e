using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.DevTools;

/// <summary>
/// The root page of the debug menu. Each root row opens a new page under the root, so closing the
/// root closes every page with it.
/// </summary>
public sealed class DebugMenuRoot : Component
{
    public static readonly string DebugListPrefabPath = "Prefabs/Debug/DebugList";
    internal const string HeaderTitlePath = "Panel/Header/Title";

    internal static readonly DebugFloatPref PlayerForce = new("ForceOfPlayerCollision", "吹っ飛ばす強さ(Player): ", 0f);
    internal static readonly DebugFloatPref NpcForce = new("ForceOfNPCCollision", "吹っ飛ばす強さ(NPC): ", 1f);
    private const float Step = 0.1f;

    public DebugList? DebugList;

    /// <summary>Opens the menu: a root page under the parent; null (with an error) when the page template is unusable.</summary>
    public static DebugMenuRoot? Create(Transform Parent)
    {
        var page = InstantiatePage(Parent);
        if (page == null) return null;
        var root = page.SceneObject.AddComponent<DebugMenuRoot>();
        root.Init();
        return root;
    }

    public void Init()
    {
        DebugList = GetComponent<DebugList>();
        if (DebugList == null)
        {
            World.Logger.Error($"DebugMenuRoot on '{Name}': DebugList is missing");
            return;
        }
        // The root page's header names the build, so a report or a screenshot of the menu tells which one it was.
        var header = SceneObject.FindChild(HeaderTitlePath)?.GetComponent<Text>();
        if (header != null) header.text = $"Debug  v{GameVersion.Text}";
        DebugList.AddItem("プレイヤーデータ", InitPlayerDataDebugList);
        DebugList.AddItem("データリセット", InitDataResetList);
        DebugList.AddItem("Debugボタン消す(再起動で復活)", InitHideDebugEntryButton);
    }

    private DebugList? AddDebugListPage() => InstantiatePage(Transform);

    private void InitPlayerDataDebugList()
    {
        var page = AddDebugListPage();
        if (page == null) return;
        AddValueRow(page, PlayerForce);
        AddValueRow(page, NpcForce);
    }

    private static void AddValueRow(DebugList page, DebugFloatPref value)
    {
        page.AddEditableItem(
            value.Label(),
            text => { value.Step(Step); text.text = value.Label(); },
            text => { value.Step(-Step); text.text = value.Label(); });
    }

    private void InitDataResetList()
    {
        var page = AddDebugListPage();
        // The player's settings are stored keys too: back to their defaults, heard at once.
        page?.AddItem("Reset SaveData", static () => { Prefs.DeleteAll(); GameSettings.Apply(); });
    }

    /// <summary>Removes the entry that opened the menu (the root page's parent), and the menu with it.</summary>
    private void InitHideDebugEntryButton()
    {
        var entry = Transform.Parent;
        SceneObject.Destroy(entry != null ? entry.SceneObject : SceneObject);
    }

    /// <summary>Kept for code that wants to close the menu; the root page's close button does the same.</summary>
    private void CloseDebugMenu() => SceneObject.Destroy(SceneObject);

    private static DebugList? InstantiatePage(Transform parent)
    {
        var world = parent.SceneObject.World ?? World.Current;
        var template = world.Resources.Load<ObjectTemplate>(DebugListPrefabPath);
        if (template == null)
        {
            world.Logger.Error($"DebugMenuRoot: the page template '{DebugListPrefabPath}' could not be loaded");
            return null;
        }
        var page = world.Instantiate(template, parent);
        var list = page.GetComponent<DebugList>();
        if (list == null)
        {
            world.Logger.Error($"DebugMenuRoot: the page template '{DebugListPrefabPath}' has no DebugList on its root");
            SceneObject.Destroy(page);
        }
        return list;
    }
}
