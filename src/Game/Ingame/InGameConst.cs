namespace Parade.Game.Ingame;

/// <summary>The runner's fixed names and timings.</summary>
public static class InGameConst
{
    public const int PlayerMaxLevel = 5;
    /// <summary>Seconds the player takes to glide to the result position.</summary>
    public const float IntervalToGoalPosition = 1.5f;
    /// <summary>Seconds from the goal contact to the result panel.</summary>
    public const float IntervalToActivateResultPanel = 3.5f;
    public const string ResultPosName = "PlayerResultPosition";
    public const string PlayerLevelTextName = "PlayerCanvas/LevelText";
    public const string LadyPosName = "LadyPos/";
    public const string GoalEffectPath = "Effects/GoalEffect";
}
