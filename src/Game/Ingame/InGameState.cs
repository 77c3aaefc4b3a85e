namespace Parade.Game.Ingame;

/// <summary>The state of the current run, held by <see cref="InGameManager.State"/>.</summary>
public enum InGameState
{
    Ready = 0,
    Play = 1,
    Fail = 2,
    Clear = 3,
}
