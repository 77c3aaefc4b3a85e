using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>A fighter's dot on the radar plane below the play area.</summary>
public sealed class RadarDot : Component
{
    /// <summary>Height of the plane the radar camera renders.</summary>
    public const float RadarPlaneHeight = -163f;

    public Transform? obj;
    public Stats? stats;

    protected override void OnStart() => stats = SceneObject.GetComponentInParent<Stats>();

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        Transform.Position = p with { Y = RadarPlaneHeight };
    }
}
