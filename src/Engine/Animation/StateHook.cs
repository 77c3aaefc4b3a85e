namespace Parade.Engine;

/// <summary>Playback of one state as the hooks and <see cref="Animator.GetCurrentStateInfo"/> see it.</summary>
public readonly struct StateInfo
{
    private readonly string? name;

    internal StateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>Empty when the layer has no state.</summary>
    public string Name => name ?? "";
    /// <summary>0 at the start, 1 at the end of the first cycle, growing past 1 as the state goes on.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => Name == name;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Behaviour attached to one state of one animator: the controller names it by type (one instance per
/// state of each animator), or code adds it with <see cref="Animator.AddStateHook"/>. Entered runs in the
/// frame the state starts, updated in each later frame it plays (also while fading in or out), exited in
/// the frame it stops. A hook that overrides <see cref="OnStateMove"/> takes over root motion while its
/// state plays: the animator then leaves moving the object to it.
/// </summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, StateInfo stateInfo, int layerIndex) { }
    /// <summary>Root motion: <see cref="Animator.DeltaPosition"/> and <see cref="Animator.DeltaRotation"/> hold this frame's movement.</summary>
    public virtual void OnStateMove(Animator animator, StateInfo stateInfo, int layerIndex) { }
    /// <summary>Inverse kinematics: after the pose of the frame has been applied.</summary>
    public virtual void OnStateIK(Animator animator, StateInfo stateInfo, int layerIndex) { }
}
