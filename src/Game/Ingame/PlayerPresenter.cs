using Parade.Engine;
using R3;

namespace Parade.Game.Ingame;

/// <summary>
/// The player's controller: wires its parts, keeps the level (0..5) with one companion per level
/// gained, consumes items, decides the run at the goal and starts the walk when the run begins.
///
/// Companions come from a pool of one per kind, built under a hidden holder while the run waits
/// to start (one a frame, the rest when it starts), so a companion joining or leaving during play
/// allocates nothing: it only moves between the holder and its place beside the player. The kind
/// is drawn at random as ever; when that kind is already walking along, the next free kind joins.
/// </summary>
public sealed class PlayerPresenter : Component
{
    private PlayerAnimator? animator;
    private PlayerMover? mover;
    private PlayerCollider? collider;
    private PlayerView? view;
    private ReactiveProperty<int> level = null!;
    private readonly List<SceneObject> ladies = new(InGameConst.PlayerMaxLevel);
    public const int LadyKinds = 12;
    private const string PoolName = "CompanionPool";
    private static readonly string[] LadyPaths = MakeNames("Ladies/{0}", 1, LadyKinds);
    private static readonly string[] AnchorPaths = MakeNames(InGameConst.LadyPosName + "{0}", 0, InGameConst.PlayerMaxLevel);
    /// <summary>Idle companions by kind (index kind - 1); null until built or while it walks along.</summary>
    private readonly SceneObject?[] idle = new SceneObject?[LadyKinds];
    private readonly bool[] built = new bool[LadyKinds];
    private readonly int[] kindOf = new int[InGameConst.PlayerMaxLevel + 1];
    private Transform? pool;

    /// <summary>The current level (for the command line's summary and for tests).</summary>
    public int Level => level.Value;

    /// <summary>The level as a stream, for view components (sounds); the current value comes first.</summary>
    public ReadOnlyReactiveProperty<int> LevelProperty => level;

    /// <summary>The companions this presenter created, oldest first.</summary>
    public IReadOnlyList<SceneObject> Ladies => ladies;

    protected override void OnCreate()
    {
        animator = GetComponent<PlayerAnimator>();
        animator?.Init();
        mover = GetComponent<PlayerMover>();
        mover?.Init();
        collider = GetComponent<PlayerCollider>();
        view = GetComponent<PlayerView>();
        view?.Init();
        level = new ReactiveProperty<int>(0);
        level.AddTo(this);
        Bind();
        SetEvents();
        // Developer shortcuts, in any state.
        this.UpdateAsObservable().Subscribe(this, static (_, self) => self.CheckDeveloperKeys()).AddTo(this);
    }

    private static string[] MakeNames(string format, int first, int last)
    {
        var names = new string[last + 1];
        for (int i = first; i <= last; i++) names[i] = string.Format(format, i);
        return names;
    }

    /// <summary>One companion built a frame before the run, so none is built while it plays.</summary>
    protected override void OnUpdate()
    {
        if (InGameManager.I?.IsPlaying() == true) return;
        for (int k = 0; k < LadyKinds; k++)
            if (!built[k]) { BuildLady(k); return; }
    }

    private void FillPool()
    {
        for (int k = 0; k < LadyKinds; k++) if (!built[k]) BuildLady(k);
    }

    private Transform Pool()
    {
        if (pool != null) return pool;
        var holder = new SceneObject(PoolName, World);
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        return pool = holder.Transform;
    }

    /// <summary>Builds the companion of the kind under the inactive holder: its creation hooks wait for its first join.</summary>
    private void BuildLady(int k)
    {
        built[k] = true;
        // A missing template leaves the kind empty; a join that finds no companion at all says so.
        var template = World.Resources.Load<ObjectTemplate>(LadyPaths[k + 1]);
        if (template == null) return;
        var lady = World.Instantiate(template, Pool());
        // Out to a place beside the player and back at once, before anything is drawn: its creation hooks,
        // the first set-up of its parts and of that place's child list happen now, not when it first joins.
        var anchor = Transform.Find(AnchorPaths[k % InGameConst.PlayerMaxLevel + 1]) ?? Transform;
        lady.Transform.SetParent(anchor, false);
        lady.Transform.SetParent(Pool(), false);
        idle[k] = lady;
    }

    private void Bind()
    {
        InGameManager.I?.State
            .Skip(1)
            .Where(static s => s == InGameState.Play)
            .Subscribe(this, static (_, self) => self.OnPlay())
            .AddTo(this);

        var text = view?.LevelText;
        if (text != null) level.Select(static l => LevelLabel(l)).SubscribeToText(text).AddTo(this);
    }

    private static string LevelLabel(int l) =>
        (uint)l < (uint)LevelLabels.Length ? LevelLabels[l] : FormatLevelLabel(l);

    private static string FormatLevelLabel(int l) => l >= InGameConst.PlayerMaxLevel ? "Level Max" : string.Format("Level {0}", l);

    // Made once: the label changes when an item is taken during play, where frames allocate nothing.
    private static readonly string[] LevelLabels = MakeLevelLabels();

    private static string[] MakeLevelLabels()
    {
        var labels = new string[InGameConst.PlayerMaxLevel + 1];
        for (int l = 0; l < labels.Length; l++) labels[l] = FormatLevelLabel(l);
        return labels;
    }

    private void SetEvents() => collider?.SetColliderEvent(OnEnterObj);

    private void CheckDeveloperKeys()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.A)) LevelUpAction();
        if (input.GetKeyDown(Key.D)) LevelDownAction();
    }

    private void OnPlay()
    {
        FillPool();
        animator?.SetWalkAnimation();
        animator?.SetUpperAnimation();
    }

    private void OnEnterObj(Collider col)
    {
        var other = col.SceneObject;
        var item = other.GetComponent<IItem>();
        if (item != null)
        {
            if (item.GetItemType() == ItemType.LevelDown) LevelDownAction();
            else LevelUpAction();
            other.SetActive(false);
            return;
        }
        if (other.CompareTag("Goal")) GoalAction();
    }

    private void LevelUpAction()
    {
        if (level.Value >= InGameConst.PlayerMaxLevel) return;
        level.Value++;
        CreateLady(level.Value);
        SetUpperWeightForLevel();
    }

    private void LevelDownAction()
    {
        if (level.Value <= 0) return;
        level.Value--;
        DestroyLady();
        SetUpperWeightForLevel();
    }

    private void SetUpperWeightForLevel()
    {
        var weights = DataManager.I?.CharacterParam.UpperWeights;
        if (weights == null || (uint)level.Value >= (uint)weights.Length) return;
        animator?.SetUpperLayerWeight(weights[level.Value]);
    }

    private void GoalAction()
    {
        int clearLevel = DataManager.I?.ClearLevel ?? 0;
        var state = level.Value >= clearLevel ? InGameState.Clear : InGameState.Fail;
        InGameManager.I?.SetInGameState(state);

        var resultPos = World.FindObject(InGameConst.ResultPosName);
        if (resultPos == null) World.Logger.Error($"{InGameConst.ResultPosName} is not found");
        else Tween.Move(Transform, resultPos.Transform.Position, InGameConst.IntervalToGoalPosition, Ease.Linear);

        view?.LevelText?.SceneObject.SetActive(false);
    }

    private void CreateLady(int newLevel)
    {
        var anchor = Transform.Find(AnchorPaths[newLevel]);
        if (anchor == null)
        {
            World.Logger.Error("LadyTransform is missing");
            return;
        }
        int drawn = World.Random.Next(1, LadyKinds + 1) - 1;
        SceneObject? lady = null;
        int kind = drawn;
        for (int i = 0; i < LadyKinds && lady == null; i++)
        {
            kind = (drawn + i) % LadyKinds;
            if (!built[kind]) BuildLady(kind);
            lady = idle[kind];
        }
        if (lady == null)
        {
            World.Logger.Error("LadyResource is missing");
            return;
        }
        idle[kind] = null;
        kindOf[newLevel] = kind;
        lady.Transform.SetParent(anchor, false);
        lady.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        lady.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        ladies.Add(lady);
    }

    /// <summary>Sends the newest companion back to the pool; nothing to remove when an earlier creation failed.</summary>
    private void DestroyLady()
    {
        if (ladies.Count == 0) return;
        var newest = ladies[^1];
        int kind = kindOf[ladies.Count];
        ladies.RemoveAt(ladies.Count - 1);
        newest.Transform.SetParent(Pool(), false);
        idle[kind] = newest;
    }
}
