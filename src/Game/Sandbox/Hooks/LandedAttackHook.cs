using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Raises the landed-attack signal on the fighter's <see cref="Stats"/> once per visit of its attack
/// state, in the first frame whose normalized time is past <see cref="colliderTestTime"/>.
/// </summary>
public abstract class LandedAttackHook : StateHook
{
    /// <summary>Normalized state time at which the attack lands.</summary>
    public float colliderTestTime;
    private bool collChecked;
    private Stats? stats;
    private bool reportedMissing;

    public override void OnStateEnter(Animator animator, StateInfo stateInfo, int layerIndex)
    {
        stats = animator.SceneObject.GetComponent<Stats>();
        if (stats == null && !reportedMissing)
        {
            reportedMissing = true;
            animator.World.Logger.Error($"{GetType().Name} on state '{stateInfo.Name}' of '{animator.Name}': no Stats on the animator's object; the attack never lands.");
        }
    }

    public override void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex)
    {
        if (collChecked || stats == null || !(stateInfo.NormalizedTime > colliderTestTime)) return;
        stats.hitCheck = true;
        collChecked = true;
    }

    public override void OnStateExit(Animator animator, StateInfo stateInfo, int layerIndex) => collChecked = false;
}
