using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// On the player's locomotion states: applies the root motion while holding the character on its
/// floor. Without the floor within 1.2 below the probe the movement of that frame is dropped, so
/// the footing decides whether the character falls.
/// </summary>
public sealed class TestingRoot : StateHook
{
    public const float ProbeLength = 1.2f;

    private ASCLBasicController? abc;

    public override void OnStateEnter(Animator animator, StateInfo stateInfo, int layerIndex) =>
        abc = animator.SceneObject.GetComponent<ASCLBasicController>();

    public override void OnStateMove(Animator animator, StateInfo stateInfo, int layerIndex)
    {
        var floor = abc?.floorPlane;
        if (floor == null) return;
        var t = animator.Transform;
        var ray = new Ray(t.Position + t.Up, -t.Up);
        if (!floor.Raycast(ray, out var hit, ProbeLength)) return;
        t.Position = hit.Point + animator.DeltaPosition;
    }

    public override void OnStateIK(Animator animator, StateInfo stateInfo, int layerIndex) { }
}
