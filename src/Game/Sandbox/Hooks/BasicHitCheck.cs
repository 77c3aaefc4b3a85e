namespace Parade.Game.Sandbox;

/// <summary>On the player's attack states: raises the landed-attack signal at the test time.</summary>
public sealed class BasicHitCheck : LandedAttackHook
{
}
