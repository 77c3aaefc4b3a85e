using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The sandbox's orbit camera: circles <see cref="target"/> at <see cref="distance"/>. Holding Left
/// Alt, the left button orbits, the right button zooms and the middle button pans; the wheel zooms
/// at any time. The world hands it a zone's camera angle and runs <see cref="Start"/> again, which
/// puts the camera behind the player. It freezes while the player is mounted or aims in third person.
/// </summary>
public sealed class MouseOrbit : Component
{
    public const string HelpText = "leftALT+LMB to orbit,   leftALT+RMB to zoom,   leftALT+MMB to pan";
    public static readonly RectF HelpRect = new(10, 25, 1000, 20);
    /// <summary>Text size of the help lines: small enough for a line to fit a portrait screen.</summary>
    public const float HelpFontSize = 15f;

    /// <summary>Mouse movement is read like a mouse axis: a tenth of the pointer's pixel movement, upward positive.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    public const float WheelZoom = 5f;
    public const float DragZoom = 0.5f;
    public const float YawFactor = 3f;
    public const float PitchFactor = -8f;
    public const float PanFactor = -0.2f;

    /// <summary>Point orbited and looked at.</summary>
    public Transform? target;
    public float distance = 15f;
    /// <summary>Zones may set the camera angle; the world switches angles only when this is set.</summary>
    public bool useCamAngle;
    public Game? game;
    public bool mounted;
    public float xSpeed = 4f;
    public float ySpeed = 1f;
    /// <summary>Yaw in degrees.</summary>
    public float x = 15f;
    /// <summary>Pitch in degrees.</summary>
    public float y = 5f;
    /// <summary>Camera angle of the current zone, set by the world.</summary>
    public CamAngleObject? camObject;
    public CamAngle? camAngle;

    protected override void OnStart() => Start();

    /// <summary>
    /// The start routine: with a zone angle, places the camera behind the player at the angle's
    /// distance and height (and turns it to the angle's rotation unless that keeps the current one);
    /// then takes yaw and pitch from the camera's rotation.
    /// </summary>
    public void Start()
    {
        game = World.FindFirst<Game>();
        var t = Transform;
        if (camObject != null && useCamAngle)
        {
            camAngle = camObject.camAngle;
            distance = camAngle.distance;
            var player = game?.player;
            var abc = game?.abc;
            if (player != null && abc != null)
            {
                var p = player.Position;
                var f = player.Forward;
                t.Position = new Vector3(p.X - f.X * camAngle.xzDistance, abc.Transform.Position.Y + camAngle.positionHeight, p.Z - f.Z * camAngle.xzDistance);
            }
            if (!camAngle.usePlayerForward) t.Rotation = camAngle.rotation;
        }
        var euler = t.EulerAngles;
        x = euler.Y;
        y = euler.X;
        t.Rotation = MathUtil.FromEuler(y, x, 0f);
    }

    protected override void OnLateUpdate()
    {
        var abc = game?.abc;
        if (abc != null && (abc.mounted || abc.useThird)) return;

        var input = World.Input;
        var t = Transform;
        distance += input.MouseWheel * WheelZoom;
        if (input.GetKey(Key.LeftAlt))
        {
            float dx = input.MouseDelta.X * MouseAxisPerPixel;
            float dy = -input.MouseDelta.Y * MouseAxisPerPixel;
            if (input.GetMouseButton(MouseButton.Right)) distance += dy * DragZoom;
            if (input.GetMouseButton(MouseButton.Left))
            {
                x = ClampAngle(x + dx * xSpeed * YawFactor);
                y = ClampAngle(y + dy * ySpeed * PitchFactor);
                t.Rotation = MathUtil.FromEuler(y, x, 0f);
            }
            if (input.GetMouseButton(MouseButton.Middle) && target != null)
            {
                target.Position += t.Right * (dx * PanFactor);
                target.Position += t.Up * (dy * PanFactor);
            }
        }
        if (target != null) t.Position = target.Position - t.Forward * distance;
    }

    protected override void OnOverlay(Overlay overlay) => overlay.Label(HelpRect, HelpText, Color.White, HelpFontSize);

    /// <summary>Wraps an angle once into −360..360; there are no pitch limits.</summary>
    public static float ClampAngle(float angle)
    {
        if (angle < -360f) return angle + 360f;
        if (angle > 360f) return angle - 360f;
        return angle;
    }
}
