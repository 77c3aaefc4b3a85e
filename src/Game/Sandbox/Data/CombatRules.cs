using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The meanings both fighters' controllers give the ability records: damage rolls, the cone test,
/// the energy cost and where spawned instances go. Reading a record through these never runs past
/// the end of its arrays.
/// </summary>
public static class CombatRules
{
    /// <summary>The ability's first hit check, or null when it has none.</summary>
    public static ASCollCheck? FirstCheck(ASAbility? ability) =>
        ability?.collChecks is { Length: > 0 } checks ? checks[0] : null;

    /// <summary>The check's first spawn (it holds the damage bounds), or null when it has none.</summary>
    public static ASSpawn? FirstSpawn(ASCollCheck? check) =>
        check?.spawns is { Length: > 0 } spawns ? spawns[0] : null;

    /// <summary>
    /// What keeps a fighter from using the ability, or null when it is usable: it needs a hit check,
    /// a damage check (angleRange) needs a spawn, a worldPoint check needs a spawn with a template,
    /// and no damage roll may have its lower bound above its upper one. The field is the path of the
    /// wrong value inside the ability ("collChecks[1].spawns[0].prefab").
    /// </summary>
    public static ContentProblem? Problem(ASAbility? ability)
    {
        if (ability == null) return new ContentProblem("", "the ability record is missing");
        if (ability.collChecks is not { Length: > 0 } checks) return new ContentProblem("collChecks", "it has no hit checks");
        for (int i = 0; i < checks.Length; i++)
        {
            var check = checks[i];
            string at = $"collChecks[{i}]";
            if (check == null) return new ContentProblem(at, "the hit check is missing");
            var spawns = check.spawns ?? Array.Empty<ASSpawn>();
            if (check.checkType == CollCheckType.angleRange && spawns.Length == 0)
                return new ContentProblem(at + ".spawns", "an angleRange check needs a spawn to roll its damage");
            if (check.checkType == CollCheckType.worldPoint && (spawns.Length == 0 || spawns[0]?.prefab == null))
                return new ContentProblem(at + ".spawns[0].prefab", "a worldPoint check needs a first spawn with a template");
            for (int j = 0; j < spawns.Length; j++)
                if (spawns[j] is { } s && s.lowValue > s.highValue)
                    return new ContentProblem($"{at}.spawns[{j}].lowValue", $"lowValue {s.lowValue} is above highValue {s.highValue}");
        }
        return null;
    }

    /// <summary>Adds a problem for every ability of the array that a fighter could not use, under the array's field name.</summary>
    public static void CheckAbilities(string field, AbilityObject[]? abilities, List<ContentProblem> problems)
    {
        if (abilities == null || abilities.Length == 0)
        {
            problems.Add(new ContentProblem(field, "there are no abilities"));
            return;
        }
        for (int i = 0; i < abilities.Length; i++)
        {
            string at = $"{field}[{i}]";
            if (abilities[i]?.ability is not { } a)
            {
                problems.Add(new ContentProblem(at, "the ability is missing"));
                continue;
            }
            if (Problem(a) is { } p)
                problems.Add(new ContentProblem(p.Field.Length > 0 ? $"{at}.ability.{p.Field}" : at + ".ability", $"ability '{a.name}': {p.Problem}"));
        }
    }

    /// <summary>A uniform float between lowValue and highValue, both included.</summary>
    public static float RollDamage(ASSpawn spawn, Random random)
    {
        // 2^24 + 1 outcomes over [0, 1], so both bounds can come up.
        float t = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return spawn.lowValue + (spawn.highValue - spawn.lowValue) * t;
    }

    /// <summary>
    /// The cone test: the target's bearing from the user's forward is strictly below half the opening
    /// angle, and its distance strictly below the range.
    /// </summary>
    public static bool InCone(Transform user, Vector3 target, float conicAngle, float range)
    {
        var to = target - user.Position;
        float distance = to.Length();
        if (!(distance < range)) return false;
        return AngleBetween(user.Forward, to) < conicAngle / 2f;
    }

    /// <summary>Unsigned angle in degrees between two directions (0 when either is zero).</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-20f || b.LengthSquared() < 1e-20f) return 0f;
        // atan2 of the cross and dot products stays exact at the cone's edge, where acos rounds.
        double cross = Vector3.Cross(a, b).Length();
        double dot = Vector3.Dot(a, b);
        return (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
    }

    /// <summary>
    /// Charges the ability's cost to the user. Only an energy cost is charged: the use goes ahead when
    /// the energy is strictly above the cost, which is then subtracted; otherwise false and nothing changes.
    /// </summary>
    public static bool TryPayCost(ASAbility ability, Stats? stats)
    {
        if (ability.cost != CostType.energy) return true;
        if (stats == null || !(stats.energy > ability.costValue)) return false;
        stats.energy -= ability.costValue;
        return true;
    }

    /// <summary>
    /// Instantiates the spawn's template and places it by the rule: Target and Self attach it to the
    /// hit target or the user with the template's pose as offsets in that frame; None leaves it loose
    /// at the user's position; Caster and FirstSpawn leave it loose at the template's own pose.
    /// Null when the spawn has no template (or Target has no target).
    /// </summary>
    public static SceneObject? Spawn(ASSpawn spawn, ParentType rule, Transform user, Transform? target)
    {
        var template = spawn.prefab;
        if (template == null) return null;
        var world = user.SceneObject.World ?? World.Current;
        switch (rule)
        {
            case ParentType.Target:
                if (target == null) return null;
                return world.Instantiate(template, target);
            case ParentType.Self:
                return world.Instantiate(template, user);
            case ParentType.None:
                var loose = world.Instantiate(template);
                loose.Transform.Position = user.Position;
                return loose;
            default:
                return world.Instantiate(template);
        }
    }
}
