namespace Parade.Game.Sandbox;

/// <summary>Kind of hit check an ability runs when it lands.</summary>
public enum CollCheckType
{
    None = 0,
    angleRange = 1,
    beam = 2,
    missile = 3,
    toss = 4,
    distance = 5,
    worldPoint = 6,
}

/// <summary>How often an effect applies; declared for authoring only.</summary>
public enum FrequencyType
{
    oneShot = 0,
    repeating = 1,
    constant = 2,
}

/// <summary>Where a spawned instance is attached.</summary>
public enum ParentType
{
    None = 0,
    Caster = 1,
    Self = 2,
    Target = 3,
    FirstSpawn = 4,
}

/// <summary>A statistic a pick-up may modify.</summary>
public enum StatMod
{
    None = 0,
    Health = 1,
    MoveSpeed = 2,
    Defense = 3,
    AttackSpeed = 4,
    Strength = 5,
}

/// <summary>What using an ability consumes.</summary>
public enum CostType
{
    None = 0,
    health = 1,
    energy = 2,
    time = 3,
    money = 4,
}

/// <summary>Lasting effects a pick-up may carry.</summary>
public enum SideAffects
{
    None = 0,
    Bleeding = 1,
    Poisoned = 2,
    Frozen = 3,
    Slowed = 4,
    Petrified = 5,
    Stunned = 6,
    KnockedDown = 7,
    KnockBack = 8,
}

/// <summary>Sides a fighter can belong to.</summary>
public enum TeamType
{
    None = 0,
    Player = 1,
    Enemy = 2,
    Hero = 3,
    Villain = 4,
    Good = 5,
    Evil = 6,
    Monster = 7,
    Beast = 8,
    Team01 = 9,
    Team02 = 10,
    Team03 = 11,
    Team04 = 12,
    Team05 = 13,
}

/// <summary>Kind of object in the world the player can target with the pointer.</summary>
public enum envTargetType
{
    targetDummy = 0,
    button = 1,
    destructable = 2,
    lever = 3,
    console = 4,
    pickup = 5,
    draggable = 6,
}
