using Parade.Engine;

namespace Parade.Game.Ingame;

public enum ItemType
{
    LevelUp = 0,
    LevelDown = 1,
}

/// <summary>Member names are the names of the level-up model children.</summary>
public enum LevelUpItemType
{
    Watch = 0,
    Shoe = 1,
}

/// <summary>Member names are the names of the level-down model children.</summary>
public enum LevelDownItemType
{
    Onigiri = 0,
    Cake = 1,
}

public interface IItem
{
    ItemType GetItemType();
}

/// <summary>
/// A pick-up on the track. When it first becomes active it hides all its children and shows one
/// random model of its kind with the kind's effect; the player consumes it.
/// </summary>
public sealed class Item : Component, IItem
{
    private static readonly string[] LevelUpModelNames = Enum.GetNames<LevelUpItemType>();
    private static readonly string[] LevelDownModelNames = Enum.GetNames<LevelDownItemType>();

    // Authored as "ItemType": the key "type" names the component itself in content files.
    [Authored("ItemType")] private ItemType type;

    public ItemType GetItemType() => type;

    protected override void OnStart()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActive(false);

        if (type == ItemType.LevelDown)
        {
            ActiveLevelDownModel();
            ActivateChild("BadEffects");
        }
        else
        {
            ActiveLevelUpModel();
            ActivateChild("GoodEffects");
        }
    }

    private void ActiveLevelUpModel()
    {
        var name = LevelUpModelNames[World.Random.Next(0, LevelUpModelNames.Length)];
        if (!ActivateChild(name)) World.Logger.Error("LevelUpModelが見つかりません");
    }

    private void ActiveLevelDownModel()
    {
        var name = LevelDownModelNames[World.Random.Next(0, LevelDownModelNames.Length)];
        if (!ActivateChild(name)) World.Logger.Error("LevelDownModelが見つかりません");
    }

    /// <summary>Activates the direct child of that name; false when there is none.</summary>
    private bool ActivateChild(string name)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name != name) continue;
            children[i].SceneObject.SetActive(true);
            return true;
        }
        return false;
    }
}
