using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The brain of one enemy, run after every frame's updates: it sights the player and alerts the
/// enemies around it, attacks when the player is within reach and in the line of fire, otherwise
/// chases while side-stepping fellow enemies in its way, and keeps to the authored floors (snapping,
/// falling, stopping at walls, refusing ledges). It does not walk by itself: it turns toward its look
/// point and tells the animator whether to idle; the running animation's root motion carries it.
/// Its first ability's first hit check gives its reach, cone and damage.
/// </summary>
public sealed partial class EnemyController : Component, IContentCheck
{
    /// <summary>Authored ability index; the enemy always uses its first ability.</summary>
    public int ability;
    public AbilityObject[] abilities = Array.Empty<AbilityObject>();
    /// <summary>Where the enemy wants to be; it idles within 1 unit of it.</summary>
    public Vector3 movementTargetPosition;
    /// <summary>Point the enemy turns toward, always at its own height.</summary>
    public Vector3 lookAtPos;
    /// <summary>Turn rate factor: 20 normally, 10 while dodging.</summary>
    public float rotateSpeed = 20f;
    public Game? game;
    public Animator? animator;
    public Stats? stats;
    /// <summary>The pointer hovers over the enemy.</summary>
    public bool targeted;
    /// <summary>Floating hit-number template.</summary>
    public ObjectTemplate? hitReport;
    /// <summary>Hit-effect template.</summary>
    public ObjectTemplate? particleHit;
    /// <summary>Animator weapon state while not attacking.</summary>
    public int WeaponState;
    public bool attacking;
    /// <summary>Point 20 units away along the attack direction.</summary>
    public Vector3 attackPos;
    public bool leadShots;
    /// <summary>Seconds until the next attack may start.</summary>
    public float shotTimer;
    public bool hitCheck;
    public float blockedTime;
    /// <summary>The ground ahead drops away.</summary>
    public bool dropBlocked;
    /// <summary>Last flat ground point found ahead.</summary>
    public Vector3 lastFlat;
    /// <summary>A wall is directly ahead.</summary>
    public bool wallBlocked;
    /// <summary>A floor collider lies between the enemy and the player.</summary>
    public bool shotBlocked;
    public float shotBlockedTime;
    /// <summary>Sight distance; doubled on every alert.</summary>
    public float visualRange;
    public float playerDistance;
    public Vector3 playerDir;
    /// <summary>The enemy knows where the player is; it never forgets.</summary>
    public bool playerSighted;
    public Vector3 formationDir;
    public Vector3 formationCross;
    /// <summary>Fellow enemy being avoided.</summary>
    public Transform? obstacle;
    public bool closer;
    /// <summary>The enemy is stepping aside.</summary>
    public bool avoiding;
    public bool enemyBlockage;
    /// <summary>Seconds left in the current side step.</summary>
    public float dodgeTime;
    /// <summary>Name of the surface found ahead (diagnostic).</summary>
    public string overName = "";
    public float hitY;
    public float hitN;
    /// <summary>The enemy was snapped to its floor this frame.</summary>
    public bool foundFloor;
    /// <summary>The floor the enemy stands on.</summary>
    public Collider? floorPlane;
    public Zone? currentZone;
    public Transform? destFloor;
    public TrajectoryTarget? jumpTarget;
    /// <summary>Read by the floor logic; nothing sets it.</summary>
    public bool jumping;
    public float jumpTime;
    public float gravity = -0.3f;
    public bool falling;
    /// <summary>Fall speed in world units per second.</summary>
    public float fallspeed;
    /// <summary>Forward drift per frame while falling.</summary>
    public float fallForwardSpeed = 0.3f;
    [NotAuthored] public RaycastHit hit;
    [NotAuthored] public Ray ray;
    /// <summary>Draws the probes and the look line as diagnostic lines (a development aid).</summary>
    public bool diagnostics;

    private bool reportedAbility;

    protected override void OnStart()
    {
        game = World.FindFirst<Game>();
        animator = SceneObject.GetComponentInChildren<Animator>();
        stats = SceneObject.GetComponentInChildren<Stats>();
        var p = Transform.Position;
        movementTargetPosition = p;
        lookAtPos = p;
        // Until the drop probe finds flat ground ahead, the ground the enemy starts on is the way back.
        lastFlat = p;
        if (stats != null) stats.hitCheck = false;
        animator?.SetInteger(Params.WeaponState, WeaponState);
        animator?.SetBool(Params.Idling, true);
        if (game == null) World.Logger.Error($"EnemyController on '{Name}': there is no Game in the scene; the enemy stands still.");
        if (animator == null) World.Logger.Error($"EnemyController on '{Name}': no Animator on the enemy or its children; the enemy stands still.");
        if (stats == null) World.Logger.Error($"EnemyController on '{Name}': no Stats on the enemy or its children; the enemy stands still.");
    }

    protected override void OnLateUpdate()
    {
        if (game == null || game.paused || animator == null || stats == null) return;
        if (stats.health > 0f)
        {
            var player = game.player;
            var check = FirstCheck();
            if (SandboxMath.Alive(player) && check != null) Think(player!, check);
        }
        if (stats.health <= 0f) attacking = false;
    }

    /// <summary>The first hit check of the first ability, which drives reach, cone and damage; null (reported once) when missing.</summary>
    private ASCollCheck? FirstCheck()
    {
        var check = abilities.Length > 0 ? CombatRules.FirstCheck(abilities[0]?.ability) : null;
        if (check == null && !reportedAbility)
        {
            reportedAbility = true;
            World.Logger.Error($"EnemyController on '{Name}': its first ability needs a hit check (reach, cone and damage); the enemy stands still.");
        }
        return check;
    }

    private void Think(Transform player, ASCollCheck check)
    {
        var t = Transform;
        var toPlayer = player.Position - t.Position;
        playerDistance = toPlayer.Length();
        playerDir = SandboxMath.SafeNormalize(toPlayer);

        ApplyLandedAttack(player, check);
        BlockedShot();
        if (!shotBlocked && playerDistance < visualRange) Sight();
        if (stats!.health != stats.maxHealth) Sight();
        animator!.SetInteger(Params.WeaponState, WeaponState);
        DecideAttack(check);
        if (shotTimer > 0f) shotTimer -= World.Clock.DeltaTime;
        else attacking = false;

        FindFloor();
        HoldOnFloor();
        if (!jumping && !falling)
        {
            ProbeAhead();
            DecideMovement(player, check);
        }
        Turn();
    }

    /// <summary>Checked when the content is loaded: the first ability drives reach, cone and damage, so it must be usable.</summary>
    void IContentCheck.CheckContent(List<ContentProblem> problems)
    {
        CombatRules.CheckAbilities(nameof(abilities), abilities, problems);
        if (CombatRules.FirstCheck(abilities.Length > 0 ? abilities[0]?.ability : null) is { } first && first.checkType != CollCheckType.angleRange)
            problems.Add(new ContentProblem("abilities[0].ability.collChecks[0].checkType", $"an enemy's first check must be angleRange to do damage, is {first.checkType}"));
    }

    /// <summary>Pointer over the enemy: it becomes the player's target.</summary>
    protected override void OnPointerEnter()
    {
        var abc = game?.abc;
        if (abc != null)
        {
            abc.targetedEnemy = Transform;
            abc.range = Vector3.Distance(Transform.Position, abc.Transform.Position);
        }
        targeted = true;
    }

    protected override void OnPointerExit()
    {
        var abc = game?.abc;
        if (abc != null && abc.targetedEnemy == Transform) abc.targetedEnemy = null;
        targeted = false;
    }

    /// <summary>The animator parameters the enemy writes.</summary>
    internal static class Params
    {
        public const string WeaponState = "WeaponState";
        public const string Idling = "Idling";
        public const string Use = "Use";
        public const string NonCombat = "NonCombat";
        public const string BackUp = "BackUp";
    }
}
