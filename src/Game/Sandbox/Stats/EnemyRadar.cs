using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// A radar arrow whose back points at one enemy's radar dot. Near the enemy the arrow fades out and
/// the dot in; both go when the enemy dies.
/// </summary>
public sealed class EnemyRadar : Component
{
    public const float FadeRate = 20f;

    /// <summary>The enemy's radar dot (a descendant of the enemy).</summary>
    public Transform? target;
    public SceneObject? arrow;
    /// <summary>Visibility of the arrow, 0 to 1.</summary>
    public float alpha = 1f;
    /// <summary>Closer than this the arrow fades out and the dot in.</summary>
    public float minDistance = 10f;
    public Color color;
    public Color colorDot;
    /// <summary>Colour property of both materials; emptied at start when the arrow's material lacks it.</summary>
    public string property = "";
    public Stats? stats;

    private Material? arrowMaterial;
    private Material? dotMaterial;

    protected override void OnStart()
    {
        if (target == null)
        {
            World.Logger.Error($"EnemyRadar on '{Name}': target is missing.");
            return;
        }
        stats = target.Parent?.SceneObject.GetComponentInParent<Stats>();
        arrowMaterial = arrow?.GetComponent<MeshRenderer>()?.Material;
        dotMaterial = target.SceneObject.GetComponent<MeshRenderer>()?.Material;
        if (arrowMaterial == null || string.IsNullOrEmpty(property) || !arrowMaterial.HasProperty(property))
        {
            property = "";
            return;
        }
        color = arrowMaterial.GetColor(property);
        if (dotMaterial != null) colorDot = dotMaterial.GetColor(property);
    }

    protected override void OnUpdate()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        var own = Transform.Position;
        var to = target.Position;
        var flat = new Vector3(to.X - own.X, 0f, to.Z - own.Z);
        // The arrow's back (its -Z) points at the enemy.
        if (flat.LengthSquared() > 1e-12f) Transform.Rotation = MathUtil.LookRotation(-Vector3.Normalize(flat), Vector3.UnitY);

        float goal = Vector3.Distance(own, to) < minDistance ? 0f : 1f;
        alpha = MathUtil.Lerp(alpha, goal, FadeRate * World.Clock.DeltaTime);

        if (property.Length > 0)
        {
            color = color with { A = MathUtil.Clamp01(alpha) };
            colorDot = colorDot with { A = MathUtil.Clamp01(1f - alpha) };
            arrowMaterial?.SetColor(property, color);
            dotMaterial?.SetColor(property, colorDot);
        }

        if (stats != null && stats.health <= 0f)
        {
            SceneObject.Destroy(target.SceneObject);
            SceneObject.Destroy(SceneObject);
        }
    }
}
