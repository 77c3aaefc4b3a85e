using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Switches the animator's root motion off from the state's entry to its exit.</summary>
public sealed class RootMotionOff : StateHook
{
    public float ColliderTestTime;

    public override void OnStateEnter(Animator animator, StateInfo stateInfo, int layerIndex) => animator.ApplyRootMotion = false;

    public override void OnStateExit(Animator animator, StateInfo stateInfo, int layerIndex) => animator.ApplyRootMotion = true;
}
