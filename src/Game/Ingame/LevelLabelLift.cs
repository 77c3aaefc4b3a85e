using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>Keeps the player's level label above the highest companion, gliding when the tower changes.</summary>
public sealed class LevelLabelLift : Component
{
    /// <summary>Local height of the label without companions.</summary>
    public float BaseHeight { get; set; } = 2.6f;
    /// <summary>Distance of the label above the anchor of the highest companion.</summary>
    public float AboveCompanion { get; set; } = 1.3f;
    /// <summary>How quickly the label follows, per second.</summary>
    public float Sharpness { get; set; } = 10f;

    private readonly Transform?[] anchors = new Transform?[InGameConst.PlayerMaxLevel];

    protected override void OnStart()
    {
        var player = Transform.Parent;
        if (player == null) return;
        for (int i = 0; i < anchors.Length; i++) anchors[i] = player.Find(InGameConst.LadyPosName + (i + 1));
    }

    protected override void OnLateUpdate()
    {
        float target = BaseHeight;
        for (int i = anchors.Length - 1; i >= 0; i--)
        {
            var a = anchors[i];
            if (a == null || a.ChildCount == 0) continue;
            target = MathF.Max(BaseHeight, a.LocalPosition.Y + AboveCompanion);
            break;
        }
        var p = Transform.LocalPosition;
        float k = 1f - MathF.Exp(-Sharpness * World.Clock.DeltaTime);
        Transform.LocalPosition = new Vector3(p.X, p.Y + (target - p.Y) * k, p.Z);
    }
}
