namespace Parade.Game.Framework;

/// <summary>Keys of the persisted preferences.</summary>
public static class GlobalPlayerPrefKey
{
    public static readonly string CurrentStageNum = "Ingame";
}
