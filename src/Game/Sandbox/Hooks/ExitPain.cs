using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>On pain states: clears the "Pain" trigger that <see cref="Stats"/> sets, while the state plays and when it ends.</summary>
public sealed class ExitPain : StateHook
{
    public override void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex) => animator.SetBool(Stats.PainTrigger, false);

    public override void OnStateExit(Animator animator, StateInfo stateInfo, int layerIndex) => animator.SetBool(Stats.PainTrigger, false);
}
