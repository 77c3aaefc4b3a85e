/*
 * Checks how ability and camera-angle records get from JSON templates into component fields, and
 * what is reported when they are unusable. The tests register a template, instantiate it in a
 * sandbox world, then inspect the component or the error log. A small component gives the loader
 * fields to fill, and the last test covers the defaults of records made directly in code.
 */
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

/// <summary>Stands in for a fighter: holds ability and camera-angle assets as content gives them.</summary>
public sealed class AbilityHolder : Component
{
    /// <summary>
    /// The template in the first test uses these two field names as JSON keys, so they must be
    /// renamed together.
    /// </summary>
    public AbilityObject[] abilities = Array.Empty<AbilityObject>();
    public CamAngleObject? camObject;
}

public sealed class AbilityContentTests
{
    [Fact]
    public void Records_load_as_nested_data_of_a_template()
    {
        using var w = new SandboxTestWorld(withResources: true);
        // Registered before the fighter, whose spawn refers to it by this path; the check on
        // prefab.Path below confirms the link.
        w.Template("Effects/Slash", """{ "name": "Slash" }""");
        var template = w.Template("Fighter", """
            { "name": "Fighter", "components": [ { "type": "AbilityHolder",
                "abilities": [ { "ability": { "name": "Slash", "cost": "energy", "costValue": 10, "weaponState": 2, "rateOfFire": 1.5,
                    "collChecks": [ { "checkType": "angleRange", "conicAngle": 90, "range": 2.5,
                        "spawns": [ { "prefab": { "asset": "Effects/Slash" }, "parent": "Target", "lowValue": 5, "highValue": 9 } ] } ] } } ],
                "camObject": { "camAngle": { "xzDistance": 6, "positionHeight": 3, "distance": 8, "rotation": [20, 0, 0] } } } ] }
            """);

        var holder = w.World.Instantiate(template).GetComponent<AbilityHolder>()!;

        var ability = Assert.Single(holder.abilities).ability;
        Assert.Equal("Slash", ability.name);
        Assert.Equal(CostType.energy, ability.cost);
        Assert.Equal(2, ability.weaponState);
        var check = Assert.Single(ability.collChecks);
        Assert.Equal(CollCheckType.angleRange, check.checkType);
        var spawn = Assert.Single(check.spawns);
        Assert.Equal(ParentType.Target, spawn.parent);
        Assert.Equal("Effects/Slash", spawn.prefab!.Path);
        Assert.Equal(9f, spawn.highValue);
        var angle = holder.camObject!.camAngle;
        Assert.Equal(6f, angle.xzDistance);
        // The JSON gives the rotation as three Euler angles in degrees but the field holds a
        // rotation value, so the two are compared by the angle between them, not by components.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(20, 0, 0), angle.rotation) < 0.01f);
        Assert.Empty(w.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Broken_abilities_are_reported_at_load_naming_file_object_and_field_once_per_file()
    {
        // The angleRange check has no spawn to roll damage from, which makes the ability unusable.
        // Instantiating twice and expecting a single error proves that a file is not reported
        // again for its second copy.
        using var w = new SandboxTestWorld(withResources: true);
        var template = w.Template("Enemies/Broken", """
            { "name": "Broken", "components": [ { "type": "EnemyController",
                "abilities": [ { "ability": { "name": "Bite", "collChecks": [ { "checkType": "angleRange", "range": 2 } ] } } ] } ] }
            """);

        w.World.Instantiate(template);
        w.World.Instantiate(template);

        var error = Assert.Single(w.Log.Messages(LogLevel.Error));
        Assert.Contains("'Enemies/Broken.json'", error);
        Assert.Contains("object 'Broken'", error);
        Assert.Contains("component EnemyController", error);
        Assert.Contains("field 'abilities[0].ability.collChecks[0].spawns'", error);
        Assert.Contains("'Bite'", error);
    }

    /// <summary>
    /// Code that loops over these arrays relies on their being empty by default.
    /// </summary>
    [Fact]
    public void Fresh_records_are_empty_not_null()
    {
        var ability = new AbilityObject().ability;
        Assert.Empty(ability.collChecks);
        Assert.Equal("", ability.name);
        Assert.Empty(new ASCollCheck().spawns);
        Assert.Empty(new WeaponSlot().models);
        Assert.Empty(new Ability().collChecks);
        // The wrappers must hold the very record passed in, not a copy, so a later change to it is
        // seen through both.
        var given = new ASAbility();
        Assert.Same(given, new AbilityObject(given).ability);
        var angle = new CamAngle();
        Assert.Same(angle, new CamAngleObject(angle).camAngle);
    }
}
