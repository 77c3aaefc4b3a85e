using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>Finds the text of the level label that floats over the player.</summary>
public sealed class PlayerView : Component
{
    private Text? levelText;

    public Text? LevelText => levelText;

    public void Init()
    {
        levelText = SceneObject.FindChild(InGameConst.PlayerLevelTextName)?.GetComponent<Text>();
        if (levelText == null) World.Logger.Error("LevelText is not found");
    }
}
