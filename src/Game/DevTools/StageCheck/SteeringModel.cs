namespace Parade.Game.DevTools;

/// <summary>
/// What the stage checker assumes of the player's steering. The player walks at the scene's
/// MoveSpeed and slides only while the finger moves: a frame's slide is the finger's pixels in that
/// frame × SlideSpeed × the frame time, so the sideways speed a finger gives is its speed in screen
/// pixels per second × SlideSpeed × the frame time (the game's target of 60 frames per second).
/// While the player's collider crosses a row of items its x is held; between rows it moves at most
/// at that sideways speed and stays within ±LimitPosX.
/// </summary>
public sealed record SteeringModel
{
    /// <summary>A brisk but comfortable drag: the 540-pixel game screen in about half a second.</summary>
    public float FingerPixelsPerSecond { get; init; } = 1000f;
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Spacing of the sideways positions the checker tries, in world units.</summary>
    public float PositionStep { get; init; } = 0.02f;

    public static SteeringModel Default { get; } = new();

    /// <summary>World units per second sideways that the finger gives at this slide factor.</summary>
    public float MaxSideSpeed(float slideSpeed) => FingerPixelsPerSecond * MathF.Abs(slideSpeed) * FrameTime;

    /// <summary>The finger speed (screen pixels per second) that gives a sideways speed.</summary>
    public float FingerSpeedFor(float sideSpeed, float slideSpeed) =>
        slideSpeed == 0f ? float.PositiveInfinity : sideSpeed / (MathF.Abs(slideSpeed) * FrameTime);
}
