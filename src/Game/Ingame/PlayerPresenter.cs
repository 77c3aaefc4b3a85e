using Parade.Engine;
using R3;

namespace Parade.Game.Ingame;

/// <summary>
/// The player's controller: wires its parts, keeps the level (0..5) with one companion per level
/// gained, consumes items, decides the run at the goal and starts the walk when the run begins.
/// </summary>
public sealed class PlayerPresenter : Component
{
    private PlayerAnimator? animator;
    private PlayerMover? mover;
    private PlayerCollider? collider;
    private PlayerView? view;
    private ReactiveProperty<int> level = null!;
    private readonly List<SceneObject> ladies = new(InGameConst.PlayerMaxLevel);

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
        if (resultPos == null) Log.Error($"{InGameConst.ResultPosName} is not found");
        else Tween.Move(Transform, resultPos.Transform.Position, InGameConst.IntervalToGoalPosition, Ease.Linear);

        view?.LevelText?.SceneObject.SetActive(false);
    }

    private void CreateLady(int newLevel)
    {
        var anchor = Transform.Find(string.Format("{0}{1}", InGameConst.LadyPosName, newLevel));
        if (anchor == null)
        {
            Log.Error("LadyTransform is missing");
            return;
        }
        int n = World.Random.Next(1, 13);
        var template = World.Resources.Load<ObjectTemplate>(string.Format("Ladies/{0}", n));
        if (template == null)
        {
            Log.Error("LadyResource is missing");
            return;
        }
        var lady = World.Instantiate(template, anchor);
        lady.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        lady.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        ladies.Add(lady);
    }

    /// <summary>Removes the newest companion; nothing to remove when an earlier creation failed.</summary>
    private void DestroyLady()
    {
        if (ladies.Count == 0) return;
        var newest = ladies[^1];
        ladies.RemoveAt(ladies.Count - 1);
        SceneObject.Destroy(newest);
    }
}
