using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>On a clear, places two goal effects beside the player shortly after it arrived.</summary>
public sealed class EffectGenerator : Component
{
    /// <summary>Seconds from the goal contact to the effects.</summary>
    public const float GoalEffectDelay = 2f;
    /// <summary>Sideways distance of each effect from the player.</summary>
    public const float GoalEffectOffsetX = 1.5f;

    private static readonly Quaternion GoalEffectRotation = MathUtil.FromEuler(-90f, 0f, 0f);

    public void GenerateGoalEffect() => GenerateGoalEffectAsync().Forget();

    private async GameTask GenerateGoalEffectAsync()
    {
        var target = World.FindWithTag("Player");
        if (target == null)
        {
            World.Logger.Error("Playerが見つかりません");
            return;
        }
        if (!await GameTask.Delay(GoalEffectDelay, this).Completes()) return;

        var p = target.Transform.Position;
        var template = World.Resources.Load<ObjectTemplate>(InGameConst.GoalEffectPath);
        if (template == null)
        {
            World.Logger.Error($"Goal effect '{InGameConst.GoalEffectPath}' could not be loaded");
            return;
        }
        World.Instantiate(template, new Vector3(p.X + GoalEffectOffsetX, p.Y, p.Z), GoalEffectRotation);
        World.Instantiate(template, new Vector3(p.X - GoalEffectOffsetX, p.Y, p.Z), GoalEffectRotation);
    }
}
