using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>One ability of a fighter: its animation, cost, timing and the hit checks it runs when it lands.</summary>
public sealed class ASAbility
{
    public string name = "";
    public string desc = "";
    public Texture? smallerGameBarIcon;
    public Texture? abilityMenuIcon;
    public CostType cost;
    public float costValue;
    public bool interuptable;
    /// <summary>The user keeps moving while the ability is used.</summary>
    public bool useMoving;
    public bool continuous;
    /// <summary>Seconds between two uses.</summary>
    public float rateOfFire;
    public float coolDown;
    /// <summary>Value of the animator's "WeaponState" while the ability is selected or used.</summary>
    public int weaponState;
    public int weaponIndex;
    public int comboAttackCount;
    public int animIndex;
    /// <summary>Run in array order when the ability lands.</summary>
    public ASCollCheck[] collChecks = Array.Empty<ASCollCheck>();
}
