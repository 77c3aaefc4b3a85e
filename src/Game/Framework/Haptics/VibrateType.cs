namespace Parade.Game.Framework;

/// <summary>The kinds of haptic feedback.</summary>
public enum VibrateType
{
    Heavy = 0,
    Medium = 1,
    Selection = 2,
}
