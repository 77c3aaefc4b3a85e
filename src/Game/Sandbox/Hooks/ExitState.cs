using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Leaves its state past <see cref="exitTime"/> for the idle state while "Idling" is set, else for the run state.</summary>
public sealed class ExitState : StateHook
{
    public const string IdlingParameter = "Idling";

    /// <summary>State to play when idling.</summary>
    public string idleName = "";
    /// <summary>State to play otherwise.</summary>
    public string runName = "";
    /// <summary>Normalized state time after which the state is left.</summary>
    public float exitTime;

    public override void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex)
    {
        if (!(stateInfo.NormalizedTime > exitTime)) return;
        animator.Play(animator.GetBool(IdlingParameter) ? idleName : runName);
    }
}
