using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Drives the sandbox's player character with mouse and keyboard: the left button walks to the
/// clicked point on an authored floor, the right button and the keys A, S, D, F, G, H, J use
/// abilities, the space bar jumps to the point under the pointer and the arrow keys pick the
/// movement style. Walking itself is the running animation's root motion; the controller places the
/// destination marker, turns the character toward its look point and tells the animator whether to
/// idle, and moves the character only to hold it on its floor, to let it fall and to land it.
/// Everything runs after the frame's updates, so the animator's landed-attack signal of the frame is seen.
/// </summary>
public sealed partial class ASCLBasicController : Component, IContentCheck
{
    public const string DefaultHelp = "LMB=move RMB=attack P=powers SPACE=jump, SPACE whileJumping=swing";
    public static readonly RectF HelpRect = new(10, 5, 1000, 20);

    /// <summary>The character's abilities.</summary>
    public AbilityObject[] abilities = Array.Empty<AbilityObject>();
    /// <summary>Ability index per trigger: [0] the right mouse button, [1] to [7] the keys A, S, D, F, G, H, J.</summary>
    public int[] abilityKeys = Array.Empty<int>();
    /// <summary>Index into <see cref="abilities"/> of the selected ability.</summary>
    public int abilityIndex;
    /// <summary>A use was requested this frame.</summary>
    public bool abilityUse;
    /// <summary>Hit checks still owed by the current use.</summary>
    public int ahc = 1;
    public Game? game;
    public Stats? stats;
    public Animator? animator;
    /// <summary>Weapon state given to the animator at start.</summary>
    public int WeaponState;
    public bool idling;
    /// <summary>Movement style for the animator: 0 forward, 1 right, 2 back, 3 left.</summary>
    public float moveType;
    public bool pain;
    public int painType;
    public int death;
    public bool jump;
    /// <summary>A jump is in flight.</summary>
    public bool jumping;
    /// <summary>Jump animation speed for "JumpTime".</summary>
    public float jumpTime;
    public bool falling;
    public bool use;
    public float aimX;
    public float aimY;
    public bool nonCombat;
    /// <summary>Zone of the floor underfoot; its zone list bounds every floor search of the character.</summary>
    public Zone? currentZone;
    /// <summary>Zone of the floor found this frame.</summary>
    public Zone? newZone;
    /// <summary>The floor underfoot.</summary>
    public Collider? floorPlane;
    /// <summary>Floor under the pointer at the last click or jump.</summary>
    public Collider? destFloor;
    public Collider? clickedFloor;
    public bool foundFloor;
    /// <summary>Invisible plane that turns the pointer into an attack point in normal aiming.</summary>
    public Collider? attackPlane;
    /// <summary>Floating hit-number template.</summary>
    public ObjectTemplate? hitReport;
    /// <summary>Hit-effect template.</summary>
    public ObjectTemplate? particleHit;
    public bool hitCheck;
    /// <summary>The right-button use has started for the current press.</summary>
    public bool rightButtonDown;
    /// <summary>Attacking: the character steers toward <see cref="attackPos"/>.</summary>
    public bool wasAttacking;
    public Vector3 attackPos;
    /// <summary>Enemy or environment target under the pointer, set by their hover handlers.</summary>
    public Transform? targetedEnemy;
    public Transform? aimAssist;
    /// <summary>Distance to the hovered enemy, written by the enemy.</summary>
    public float range;
    public Vector3 attackDelta;
    public float aimTime;
    /// <summary>Aim marker of third-person and mounted aiming.</summary>
    public MeshRenderer? aimPoint;
    /// <summary>Third-person aiming: the attack point is straight ahead of the orbit camera.</summary>
    public bool useThird;
    public CamAngleObject[] aimObjs = Array.Empty<CamAngleObject>();
    public CamAngle[] aimAngles = Array.Empty<CamAngle>();
    /// <summary>Mounted: the attack point lies on the mounting plane and the character stands still.</summary>
    public bool mounted;
    public Collider? mountedPlane;
    /// <summary>Point the character turns toward.</summary>
    public Vector3 lookAtPos;
    public MeshRenderer? lookAtTarget;
    /// <summary>Destination marker, shown while walking to a clicked point.</summary>
    public MeshRenderer? movementTarget;
    public MeshRenderer? attackTarget;
    /// <summary>Turn rate factor: 20 normally, 5 during a jump.</summary>
    public float rotateSpeed = 20f;
    /// <summary>Object aligned with the floor normal, hidden during jumps.</summary>
    public Transform? angler;
    /// <summary>The jump mover, on the character or a child.</summary>
    public TrajectoryTarget? jumpTarget;
    public float gravity = -0.3f;
    public float fallspeed;
    public float fallForwardSpeed = 0.3f;
    /// <summary>Speed in world units per real second, measured every frame.</summary>
    public float velocityPS;
    public Vector3 lastPosition;
    public Vector3 lastDir;
    [NotAuthored] public RaycastHit hit;
    [NotAuthored] public Ray ray;
    /// <summary>Latch: an ability key press has been taken.</summary>
    public bool keyHeld;
    public bool keyReleased = true;
    /// <summary>Help text shown on screen.</summary>
    public string tempString = DefaultHelp;
    /// <summary>Draws the diagnostic line over the destination marker (a development aid).</summary>
    public bool diagnostics;

    private static readonly Key[] AbilityLetters = { Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J };
    private readonly HashSet<string> warned = new();
    private int reportedBadIndex = int.MinValue;

    protected override void OnStart()
    {
        animator = SceneObject.GetComponentInChildren<Animator>();
        animator?.SetInteger(Params.WeaponState, WeaponState);
        stats = SceneObject.GetComponentInChildren<Stats>();
        jumpTarget = SceneObject.GetComponentInChildren<TrajectoryTarget>();
        game = World.FindFirst<Game>();
        var t = Transform;
        if (movementTarget != null)
        {
            movementTarget.Transform.Position = t.Position;
            movementTarget.Enabled = true;
        }
        wasAttacking = false;
        abilityUse = false;
        lookAtPos = t.Position + 0.2f * t.Forward;
        lastPosition = t.Position;
        ReportMissing();
    }

    protected override void OnLateUpdate()
    {
        if (game == null || game.paused || animator == null || stats == null) return;
        var t = Transform;
        if (stats.health <= 0f)
        {
            LieDead();
            return;
        }

        RunLandedHitChecks();
        UpdateAim();
        ReadAbilityRequests();
        ReadPadAbilityRequests();
        var ability = SelectedAbility();
        if (abilityUse && ability != null && !CombatRules.TryPayCost(ability, stats)) abilityUse = false;
        if (ability != null)
        {
            animator.SetInteger(Params.WeaponState, ability.weaponState);
            animator.SetInteger(Params.Ability, abilityIndex);
        }
        if (abilityUse) StartUse(ability);
        abilityUse = false;
        if (World.Input.GetMouseButtonUp(MouseButton.Right)) rightButtonDown = false;

        if (mounted)
        {
            animator.SetBool(Params.Idling, true);
            MeasureSpeed();
            EndFrameBookkeeping();
            return;
        }

        foundFloor = false;
        RideAlongJump();
        if (World.Input.GetKey(Key.Space) && !jumping && !falling) Jump();
        PadJump();
        Steer(ability);
        RunFooting();
        ClickToMove();
        PadToMove();

        if (diagnostics && movementTarget != null)
        {
            var m = movementTarget.Transform.Position;
            Debug.DrawLine(m + t.Up * 2f, m, Color.Yellow);
        }
        if (lookAtTarget != null) lookAtTarget.Transform.Position = lookAtPos;
        EndFrameBookkeeping();
        ReadMovementStyle();
    }

    /// <summary>
    /// A fallen hero takes no more orders: no turning toward clicks, no jumps, no abilities and no
    /// energy spent until the round restarts. It only stays on (or falls to) the floor where it fell.
    /// </summary>
    private void LieDead()
    {
        var t = Transform;
        abilityUse = false;
        wasAttacking = false;
        stats!.hitCheck = false;
        if (jumping) EndJump();
        if (movementTarget != null) movementTarget.Enabled = false;
        animator!.SetBool(Params.Idling, true);
        lookAtPos = t.Position + LookAhead * t.Forward;
        RunFooting();
        EndFrameBookkeeping();
    }

    protected override void OnOverlay(Overlay overlay) => overlay.Label(HelpRect, tempString, Color.White, MouseOrbit.HelpFontSize);

    /// <summary>The selected ability, or null when the index addresses none (reported once).</summary>
    private ASAbility? SelectedAbility()
    {
        if ((uint)abilityIndex < (uint)abilities.Length && abilities[abilityIndex]?.ability is { } a) return a;
        if (reportedBadIndex != abilityIndex)
        {
            reportedBadIndex = abilityIndex;
            World.Logger.Warning($"ASCLBasicController on '{Name}': abilityIndex {abilityIndex} addresses none of the {abilities.Length} abilities.");
        }
        return null;
    }

    private void MeasureSpeed()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        if (dt > 0f) velocityPS = Vector3.Distance(lastPosition, Transform.Position) / dt;
    }

    private void EndFrameBookkeeping()
    {
        var p = Transform.Position;
        lastDir = SandboxMath.SafeNormalize(p - lastPosition);
        lastPosition = p;
    }

    private void ReadMovementStyle()
    {
        var input = World.Input;
        if (input.GetKey(Key.Up)) SetMoveType(0f);
        else if (input.GetKey(Key.Down)) SetMoveType(2f);
        else if (input.GetKey(Key.Left)) SetMoveType(3f);
        else if (input.GetKey(Key.Right)) SetMoveType(1f);
    }

    private void SetMoveType(float type)
    {
        moveType = type;
        wasAttacking = false;
    }

    private void ReportMissing()
    {
        if (animator == null) World.Logger.Error($"ASCLBasicController on '{Name}': no Animator on the character or its children; it stands still.");
        if (stats == null) World.Logger.Error($"ASCLBasicController on '{Name}': no Stats on the character or its children; it stands still.");
        if (game == null) World.Logger.Error($"ASCLBasicController on '{Name}': there is no Game in the scene; it stands still.");
        if (jumpTarget == null) World.Logger.Warning($"ASCLBasicController on '{Name}': no TrajectoryTarget on the character or a child; it cannot jump.");
        if (abilityKeys.Length < 8) World.Logger.Warning($"ASCLBasicController on '{Name}': abilityKeys has {abilityKeys.Length} entries, 8 are needed; the missing triggers do nothing.");
    }

    /// <summary>Checked when the content is loaded: every ability usable, eight triggers, each naming an ability.</summary>
    void IContentCheck.CheckContent(List<ContentProblem> problems)
    {
        CombatRules.CheckAbilities(nameof(abilities), abilities, problems);
        if (abilityKeys.Length < 8)
            problems.Add(new ContentProblem(nameof(abilityKeys), $"needs 8 entries (right button, then A, S, D, F, G, H, J), has {abilityKeys.Length}"));
        for (int i = 0; i < abilityKeys.Length; i++)
            if ((uint)abilityKeys[i] >= (uint)abilities.Length)
                problems.Add(new ContentProblem($"{nameof(abilityKeys)}[{i}]", $"{abilityKeys[i]} names none of the {abilities.Length} abilities"));
    }

    /// <summary>True the first time a broken-content report of this key comes up, so each is logged once.</summary>
    private bool FirstTime(string key) => warned.Add(key);

    /// <summary>The animator parameters the character writes.</summary>
    internal static class Params
    {
        public const string WeaponState = "WeaponState";
        public const string Ability = "Ability";
        public const string AimX = "AimX";
        public const string AimY = "AimY";
        public const string Idling = "Idling";
        public const string MoveType = "MoveType";
        public const string Use = "Use";
        public const string Falling = "Falling";
        public const string Jumping = "Jumping";
        public const string Jump = "Jump";
        public const string JumpTime = "JumpTime";
    }
}
