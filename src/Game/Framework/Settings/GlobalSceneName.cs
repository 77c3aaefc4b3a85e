/*
 * Gives code one shared spelling of the in-game scene's name.
 */
namespace Parade.Game.Framework;

/// <summary>Scene names.</summary>
public static class GlobalSceneName
{
    public static readonly string INGAME = "Ingame";
}
