using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Keys for the controller's two other aiming modes. T switches third-person aiming on and off: the
/// camera looks over the hero's shoulder and holds still, the aim marker follows the pointer, the
/// space bar jumps toward it and attacks go straight ahead. M switches mounted aiming on and off: the
/// hero holds its ground without turning and aims at the pointer's point on the mounting plane.
/// Leaving a mode gives the orbit camera back its view.
/// </summary>
public sealed class AimModeKeys : Component
{
    public const string ThirdPersonLabel = "THIRD-PERSON AIMING   (T to leave)";
    public const string MountedLabel = "MOUNTED AIMING   (M to leave)";

    /// <summary>
    /// Over-the-shoulder camera: height above the feet, distance behind them and to the right, pitch
    /// in degrees. It stays close behind, since this mode's attack point is one unit ahead of the camera.
    /// </summary>
    public float shoulderHeight = 3.2f;
    public float shoulderBack = 0.6f;
    public float shoulderRight = 1.1f;
    public float shoulderPitch = 28f;
    /// <summary>How far the aim marker goes along the pointer's ray when it meets no floor.</summary>
    public float aimReach = 14f;

    private ASCLBasicController? abc;
    private Quaternion savedRotation;
    private Vector3 savedPosition;
    private bool saved;

    protected override void OnStart()
    {
        abc = SceneObject.GetComponent<ASCLBasicController>();
        if (abc == null) World.Logger.Error($"AimModeKeys on '{Name}': no ASCLBasicController on the object; T and M do nothing.");
    }

    protected override void OnUpdate()
    {
        if (abc == null || abc.game == null || abc.game.paused || abc.stats is { health: <= 0f }) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.T)) SetMode(third: !abc.useThird, mounted: false);
        else if (input.GetKeyDown(Key.M)) SetMode(third: false, mounted: !abc.mounted);
        if (abc.useThird || abc.mounted) PlaceAimMarker();
    }

    private void SetMode(bool third, bool mounted)
    {
        var cam = Camera.Main?.Transform;
        bool wasAiming = abc!.useThird || abc.mounted;
        bool aiming = third || mounted;
        if (cam != null && aiming && !wasAiming)
        {
            savedPosition = cam.Position;
            savedRotation = cam.Rotation;
            saved = true;
        }
        abc.useThird = third;
        abc.mounted = mounted;
        if (abc.aimPoint != null) abc.aimPoint.Enabled = aiming;
        if (cam == null) return;
        if (third)
        {
            var t = abc.Transform;
            var flat = SandboxMath.SafeNormalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
            var right = new Vector3(flat.Z, 0f, -flat.X);
            cam.Position = t.Position + Vector3.UnitY * shoulderHeight - flat * shoulderBack + right * shoulderRight;
            cam.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, shoulderPitch * MathUtil.Deg2Rad);
        }
        else if (!aiming && saved)
        {
            cam.Position = savedPosition;
            cam.Rotation = savedRotation;
            saved = false;
        }
    }

    /// <summary>The aim marker where the pointer's ray meets a floor (or at a fixed reach along it).</summary>
    private void PlaceAimMarker()
    {
        var cam = Camera.Main;
        var marker = abc!.aimPoint;
        if (cam == null || marker == null) return;
        var ray = cam.ScreenPointToRay(World.Input.MousePosition);
        var zones = abc.currentZone?.zones;
        marker.Transform.Position = FloorSearch.Nearest(ray, zones, ASCLBasicController.SearchLength, out var hit, out _)
            ? hit.Point
            : ray.Origin + Vector3.Normalize(ray.Direction) * aimReach;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (abc == null || !(abc.useThird || abc.mounted)) return;
        float w = World.Input.ScreenWidth;
        var label = abc.useThird ? ThirdPersonLabel : MountedLabel;
        float width = SandboxHud.TextWidth(label, 18f) + 24f;
        overlay.Rect(new RectF((w - width) / 2f, 92f, width, 28f), new Color(0.6f, 0.1f, 0.1f, 0.6f));
        overlay.Label(new RectF((w - width) / 2f + 12f, 96f, width, 20f), label, Color.White, 18f);
    }
}
