namespace Parade.Game.Sandbox;

/// <summary>
/// Data asset wrapping one camera-angle record, given as a nested object where it is used
/// (<c>"camObject": { "camAngle": { "xzDistance": 6, ... } }</c>).
/// </summary>
public sealed class CamAngleObject
{
    public CamAngle camAngle;

    /// <summary>For content files: a camera angle with every field at its default.</summary>
    public CamAngleObject() => camAngle = new CamAngle();

    public CamAngleObject(CamAngle camAngle) => this.camAngle = camAngle;
}
