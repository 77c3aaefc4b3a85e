using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>Drives the player's animation states and the weight of the upper-body layer.</summary>
public sealed class PlayerAnimator : Component
{
    public const string WalkStateName = "Walk";
    public const string UpperStateName = "Upper";
    /// <summary>The upper-body layer of the player's controller.</summary>
    public const int UpperLayerIndex = 1;

    private Animator? animator;

    public void Init() => animator = GetComponent<Animator>();

    public void SetWalkAnimation() => animator?.CrossFade(WalkStateName, 0f);

    public void SetUpperAnimation() => animator?.CrossFade(UpperStateName, 0f);

    /// <summary>0 hides the upper-body layer's animation, 1 shows it fully.</summary>
    public void SetUpperLayerWeight(float weight) => animator?.SetLayerWeight(UpperLayerIndex, weight);
}
