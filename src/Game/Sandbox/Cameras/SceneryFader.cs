using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// A piece of scenery that may stand between the camera and the hero (a tree, the gate): while it
/// does, it fades to <see cref="fadedAlpha"/> so the hero stays in sight, and comes back once the
/// view is clear. Its volume is an upright cylinder of <see cref="radius"/> from its foot up to
/// <see cref="height"/>.
/// </summary>
public sealed class SceneryFader : Component
{
    public float radius = 1.2f;
    public float height = 4f;
    public float fadedAlpha = 0.3f;
    /// <summary>How fast the alpha follows (per second).</summary>
    public float fadeSpeed = 8f;

    private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    private Color[] colors = Array.Empty<Color>();
    private bool[] transparent = Array.Empty<bool>();
    private Game? game;
    private float alpha = 1f;

    /// <summary>The scenery's alpha now (1 when fully shown).</summary>
    public float Alpha => alpha;

    protected override void OnStart()
    {
        game = World.FindFirst<Game>();
        renderers = SceneObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        colors = new Color[renderers.Length];
        transparent = new bool[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            colors[i] = renderers[i].Color;
            transparent[i] = renderers[i].Transparent;
        }
    }

    protected override void OnLateUpdate()
    {
        var hero = game?.player;
        var cam = Camera.Main;
        if (hero == null || cam == null || renderers.Length == 0) return;
        float goal = Blocks(cam.Transform.Position, hero.Position + Vector3.UnitY) ? fadedAlpha : 1f;
        if (MathF.Abs(goal - alpha) < 0.002f && (alpha == 1f || alpha == fadedAlpha)) return;
        alpha = MathUtil.Lerp(alpha, goal, Math.Clamp(fadeSpeed * World.Clock.UnscaledDeltaTime, 0f, 1f));
        if (MathF.Abs(goal - alpha) < 0.01f) alpha = goal;
        for (int i = 0; i < renderers.Length; i++)
        {
            // Shown fully, a part goes back to its own look (opaque parts draw opaque again).
            renderers[i].Transparent = alpha < 1f || transparent[i];
            renderers[i].Color = colors[i] with { A = colors[i].A * alpha };
        }
    }

    /// <summary>Whether the sight line from the eye to the point passes through the scenery's cylinder.</summary>
    public bool Blocks(Vector3 eye, Vector3 point)
    {
        var foot = Transform.Position;
        var d = point - eye;
        float len2 = d.X * d.X + d.Z * d.Z;
        if (len2 < 1e-6f) return false;
        // Closest approach of the line to the cylinder's axis, in the ground plane.
        float t = ((foot.X - eye.X) * d.X + (foot.Z - eye.Z) * d.Z) / len2;
        // Scenery behind the hero (t past 1) or behind the camera never hides the hero.
        if (t <= 0f || t >= 0.97f) return false;
        var at = eye + d * t;
        float dx = at.X - foot.X, dz = at.Z - foot.Z;
        return dx * dx + dz * dz < radius * radius && at.Y > foot.Y && at.Y < foot.Y + height;
    }
}
