using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Carries a camera angle on a zone object.</summary>
public sealed class CamZone : Component
{
    public CamAngleObject? camAngleObject;
    /// <summary>The record taken from <see cref="camAngleObject"/> at start.</summary>
    public CamAngle? camAngle;

    protected override void OnStart() => camAngle = camAngleObject?.camAngle;
}
