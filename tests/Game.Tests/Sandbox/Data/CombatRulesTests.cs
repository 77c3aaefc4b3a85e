/*
 * Exercises the combat rules as direct calls to CombatRules, without stepping a world. The cases
 * follow an attack's stages: whether a point lies in the cone, whether the user can pay, how much
 * damage is rolled, and where an effect is spawned. Others cover incomplete records, which must
 * yield null or a named problem instead of an exception. Many rows sit exactly on a limit, because
 * the comparisons are strict and a change from < to <= would alter play.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class CombatRulesTests
{
    /// <summary>
    /// The cone angle is the full width, so 90 allows less than 45 to either side: 44 hits and 45
    /// misses. At 360 the limit is 180, which a bearing of 170 still meets.
    /// </summary>
    [Theory]
    [InlineData(0f, 44f, 5f, 90f, 10f, true)]
    [InlineData(0f, -44f, 5f, 90f, 10f, true)]
    [InlineData(0f, 45f, 5f, 90f, 10f, false)]     // exactly on the cone's edge
    [InlineData(0f, -45f, 5f, 90f, 10f, false)]
    [InlineData(0f, 0f, 10f, 90f, 10f, false)]     // exactly at range
    [InlineData(0f, 0f, 9.99f, 90f, 10f, true)]
    [InlineData(30f, 44f, 5f, 90f, 10f, true)]     // measured from the user's own forward
    [InlineData(30f, 50f, 5f, 90f, 10f, false)]
    [InlineData(30f, 170f, 2f, 360f, 10f, true)]   // a full circle takes everything but straight behind
    public void Cone_test_is_strict_on_angle_and_range(float yaw, float bearing, float distance, float conicAngle, float range, bool hit)
    {
        using var w = new SandboxTestWorld();
        var user = w.Object("User", new Vector3(3, 0, -2));
        user.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        // Yaw 0 looks along +Z, hence sine for X and cosine for Z. The user stands away from the
        // origin so that a test measured from the world's centre would fail; yaw 30 with bearing
        // 44 puts the point at 74 degrees, about (0.96, 0, 0.28).
        float rad = (yaw + bearing) * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));

        Assert.Equal(hit, CombatRules.InCone(user.Transform, user.Transform.Position + dir * distance, conicAngle, range));
    }

    /// <summary>
    /// Equality isn't enough: 10 energy can't pay 10 and stays untouched, while 10.5 pays and
    /// leaves 0.5. Even a cost of 0 is refused at 0 energy, since 0 is not above 0.
    /// </summary>
    [Theory]
    [InlineData(CostType.energy, 10f, 10f, false, 10f)]
    [InlineData(CostType.energy, 10.5f, 10f, true, 0.5f)]
    [InlineData(CostType.energy, 0f, 0f, false, 0f)]
    [InlineData(CostType.health, 0f, 10f, true, 0f)]     // other kinds are not charged
    [InlineData(CostType.None, 5f, 10f, true, 5f)]
    public void Energy_cost_needs_strictly_more_than_the_cost(CostType cost, float energy, float costValue, bool goesAhead, float left)
    {
        using var w = new SandboxTestWorld();
        var stats = w.Object("User").AddComponent<Stats>();
        stats.energy = energy;
        var ability = new ASAbility { cost = cost, costValue = costValue };

        Assert.Equal(goesAhead, CombatRules.TryPayCost(ability, stats));
        Assert.Equal(left, stats.energy, 1e-5f);
    }

    [Fact]
    public void Damage_rolls_stay_within_both_bounds()
    {
        // The fixed seed makes the rolls repeatable. Over 5000 of them the extremes must come
        // within 0.05 of both bounds, which shows that the full span from 5 to 9 is used.
        var random = new Random(7);
        var spawn = new ASSpawn { lowValue = 5f, highValue = 9f };
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float d = CombatRules.RollDamage(spawn, random);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        Assert.InRange(min, 5f, 5.05f);
        Assert.InRange(max, 8.95f, 9f);
        Assert.Equal(3f, CombatRules.RollDamage(new ASSpawn { lowValue = 3f, highValue = 3f }, random));
    }

    [Fact]
    public void Broken_records_give_no_first_check_or_spawn()
    {
        Assert.Null(CombatRules.FirstCheck(null));
        Assert.Null(CombatRules.FirstCheck(new ASAbility()));
        // A null array is treated like an empty one, so a damaged record doesn't throw.
        Assert.Null(CombatRules.FirstCheck(new ASAbility { collChecks = null! }));
        Assert.Null(CombatRules.FirstSpawn(new ASCollCheck()));
        var check = new ASCollCheck { spawns = new[] { new ASSpawn { name = "first" }, new ASSpawn() } };
        // The result of FirstCheck is passed straight to FirstSpawn, the way the two are meant to
        // chain.
        Assert.Equal("first", CombatRules.FirstSpawn(CombatRules.FirstCheck(new ASAbility { collChecks = new[] { check } }))!.name);
    }

    [Theory]
    [InlineData("none", "collChecks: it has no hit checks")]
    [InlineData("cone-without-spawn", "collChecks[0].spawns: an angleRange check needs a spawn to roll its damage")]
    [InlineData("point-without-template", "collChecks[1].spawns[0].prefab: a worldPoint check needs a first spawn with a template")]
    [InlineData("reversed-roll", "collChecks[0].spawns[0].lowValue: lowValue 9 is above highValue 5")]
    [InlineData("usable", null)]
    public void Broken_abilities_are_named(string kind, string? problem)
    {
        var roll = new ASSpawn { lowValue = 5, highValue = 9 };
        var cone = new ASCollCheck { checkType = CollCheckType.angleRange, spawns = new[] { roll } };
        // The worldPoint case puts a sound cone first, so the expected index 1 proves that checks
        // after the first are examined too. The usable case starts with a check of type None that
        // has no spawns, which must not count as a problem.
        var ability = kind switch
        {
            "none" => new ASAbility(),
            "cone-without-spawn" => new ASAbility { collChecks = new[] { new ASCollCheck { checkType = CollCheckType.angleRange } } },
            "point-without-template" => new ASAbility { collChecks = new[] { cone, new ASCollCheck { checkType = CollCheckType.worldPoint, spawns = new[] { new ASSpawn() } } } },
            "reversed-roll" => new ASAbility { collChecks = new[] { new ASCollCheck { checkType = CollCheckType.angleRange, spawns = new[] { new ASSpawn { lowValue = 9, highValue = 5 } } } } },
            _ => new ASAbility { collChecks = new[] { new ASCollCheck { checkType = CollCheckType.None }, cone } },
        };

        var found = CombatRules.Problem(ability);
        // No problem comes back as null, which the usable row expects; otherwise field and text
        // are joined to match the row.
        Assert.Equal(problem, found is { } p ? $"{p.Field}: {p.Problem}" : null);
    }

    [Theory]
    [InlineData(ParentType.Target, "Target")]
    [InlineData(ParentType.Self, "User")]
    [InlineData(ParentType.None, null)]
    [InlineData(ParentType.Caster, null)]
    [InlineData(ParentType.FirstSpawn, null)]
    public void Spawns_attach_by_the_rule(ParentType rule, string? parentName)
    {
        using var w = new SandboxTestWorld(withResources: true);
        var template = w.Template("Spark", """{ "name": "Spark", "position": [0, 1, 2], "rotation": [0, 90, 0] }""");
        // The user is moved and turned so that local and world placement give different numbers.
        var user = w.Object("User", new Vector3(10, 0, 0));
        user.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        var target = w.Object("Target", new Vector3(-5, 0, 5));

        var spark = CombatRules.Spawn(new ASSpawn { prefab = template }, rule, user.Transform, target.Transform)!;

        Assert.Equal(parentName, spark.Transform.Parent?.Name);
        // The template's own position. Under Target and Self it becomes an offset from the parent;
        // under Caster and FirstSpawn it is kept as a world position with no parent.
        var stored = new Vector3(0, 1, 2);
        switch (rule)
        {
            case ParentType.Target:
            case ParentType.Self:
                Assert.Equal(stored, spark.Transform.LocalPosition);
                Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 90, 0), spark.Transform.LocalRotation) < 0.01f);
                break;
            // The stored position is replaced by the user's, (10, 0, 0), and the object stays
            // unparented.
            case ParentType.None:
                Assert.Equal(user.Transform.Position, spark.Transform.Position);
                break;
            default:
                Assert.Equal(stored, spark.Transform.Position);
                break;
        }
    }

    [Fact]
    public void Spawn_without_a_template_creates_nothing()
    {
        using var w = new SandboxTestWorld();
        var user = w.Object("User");
        // Counting the world's roots catches an object that was created and left behind even
        // though null was returned.
        int roots = w.World.Roots.Count;

        Assert.Null(CombatRules.Spawn(new ASSpawn(), ParentType.Self, user.Transform, null));
        Assert.Equal(roots, w.World.Roots.Count);
    }
}
