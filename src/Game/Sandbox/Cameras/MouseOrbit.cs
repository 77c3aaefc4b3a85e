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
    /// <summary>Zoom limits: closer the camera would enter the hero, farther (or past the target) the view is lost.</summary>
    public float minDistance = 6f;
    public float maxDistance = 34f;
    /// <summary>Seconds over which a zone's new angle takes over from the old view (0 snaps).</summary>
    public float blendTime = 0.6f;

    private bool started;
    private Quaternion blendFrom;
    private float blendFromDistance;
    private float blendAge = float.PositiveInfinity;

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
        // What the viewer sees now (mid-blend too), and the settled view the angle starts from.
        var seenRotation = t.Rotation;
        float seenDistance = ShownDistance();
        if (started) t.Rotation = MathUtil.FromEuler(y, x, 0f);
        float oldDistance = distance;
        var oldRotation = t.Rotation;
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
        // A zone's angle blends in from the view before it, instead of cutting; the same angle again changes nothing.
        if (started && blendTime > 0f && (MathUtil.Angle(oldRotation, t.Rotation) > 0.5f || MathF.Abs(oldDistance - distance) > 0.05f))
        {
            blendFrom = seenRotation;
            blendFromDistance = seenDistance;
            blendAge = 0f;
        }
        started = true;
    }

    private float ShownDistance()
    {
        if (blendAge >= blendTime) return distance;
        return MathUtil.Lerp(blendFromDistance, distance, Smooth(blendAge / blendTime));
    }

    private static float Smooth(float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        return s * s * (3f - 2f * s);
    }

    protected override void OnLateUpdate()
    {
        var abc = game?.abc;
        if (abc != null && (abc.mounted || abc.useThird)) return;

        var input = World.Input;
        var t = Transform;
        distance = Math.Clamp(distance + input.MouseWheel * WheelZoom, minDistance, maxDistance);
        if (input.GetKey(Key.LeftAlt))
        {
            float dx = input.MouseDelta.X * MouseAxisPerPixel;
            float dy = -input.MouseDelta.Y * MouseAxisPerPixel;
            if (input.GetMouseButton(MouseButton.Right)) distance = Math.Clamp(distance + dy * DragZoom, minDistance, maxDistance);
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
        if (blendAge < blendTime)
        {
            blendAge += World.Clock.UnscaledDeltaTime;
            float k = Smooth(blendAge / blendTime);
            var settled = MathUtil.FromEuler(y, x, 0f);
            var shown = MathUtil.Slerp(blendFrom, settled, k);
            t.Rotation = shown;
            if (target != null) t.Position = target.Position - t.Forward * MathUtil.Lerp(blendFromDistance, distance, k);
            // The orbit itself goes on from the settled angle.
            return;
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
