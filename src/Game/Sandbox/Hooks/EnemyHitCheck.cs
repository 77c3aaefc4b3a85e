namespace Parade.Game.Sandbox;

/// <summary>On the enemies' attack states: raises the landed-attack signal at the test time.</summary>
public sealed class EnemyHitCheck : LandedAttackHook
{
}
