using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>Builds the stage layout for a stage number: layouts 1..3 in turn, a random one from 4 on.</summary>
public sealed class StageCreator : Component
{
    public const int MaxStageNum = 3;
    public const string StagePath = "Stages/Stage";

    public void CreateStage(int stageNum)
    {
        int layout = stageNum > MaxStageNum ? World.Random.Next(1, MaxStageNum + 1) : stageNum;
        string path = string.Format("{0}{1}", StagePath, layout);
        var template = World.Resources.Load<ObjectTemplate>(path);
        if (template == null)
        {
            World.Logger.Error($"Stage layout '{path}' could not be loaded");
            return;
        }
        World.Instantiate(template);
    }
}
