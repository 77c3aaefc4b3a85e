/*
 * Runs the result camera sequence as a forgotten task, which InGameManager starts on clear and on
 * fail alike. It activates the camera, waits out the player's glide, then steps the orbital
 * heading. A delay that does not complete ends it early.
 */
using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>Switches to the result camera at the goal and, once the player has arrived, swings it half a circle.</summary>
public sealed class CameraController : Component
{
    /// <summary>Heading degrees added per step.</summary>
    public const float RotateStepDegrees = 0.5f;
    /// <summary>
    /// 360 steps of 0.5 degrees make 180, nominally 4 seconds at 1/90 second each.
    /// </summary>
    public const int RotateSteps = 360;

    [Authored] private SceneObject? resultCamera;

    public void ActivateResultCam() => ActivateResultCamAsync().Forget();

    private async GameTask ActivateResultCamAsync()
    {
        if (resultCamera == null)
        {
            World.Logger.Error("CameraController has no result camera");
            return;
        }
        resultCamera.SetActive(true);
        if (!await GameTask.Delay(InGameConst.IntervalToGoalPosition, this).Completes()) return;

        const float rotateInterval = 1f / 90f;
        // The virtual camera's body is used if it is an orbital follow, otherwise a component on
        // the same object.
        var transposer = resultCamera.GetComponent<VirtualCamera>()?.Body as OrbitalFollow
            ?? resultCamera.GetComponent<OrbitalFollow>();
        if (transposer == null)
        {
            World.Logger.Error("The result camera has no orbital follow body");
            return;
        }
        for (int i = 0; i < RotateSteps; i++)
        {
            transposer.HeadingOffset += RotateStepDegrees;
            if (!await GameTask.Delay(rotateInterval, this).Completes()) return;
        }
    }
}
