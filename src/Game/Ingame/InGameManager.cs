using Parade.Engine;
using Parade.Game.Framework;
using R3;

namespace Parade.Game.Ingame;

/// <summary>
/// Owns the state of the current run: builds the stage layout for the stored stage number when the
/// scene is created, and at the goal advances the stage number and starts the result presentation.
/// A new manager comes with every load of the in-game scene.
/// </summary>
public sealed class InGameManager : OrvSingletonComponent<InGameManager>
{
    private InGameView? view;
    private ReactiveProperty<InGameState> state = null!;
    private CameraController? cameraController;
    private StageCreator? stageCreator;
    private EffectGenerator? effectGenerator;

    /// <summary>The run's state; subscribers are told synchronously, in subscription order.</summary>
    public ReactiveProperty<InGameState> State => state;

    protected override void OnCreate()
    {
        base.OnCreate();
        Init();
        Bind();
    }

    public void SetInGameState(InGameState value) => state.Value = value;

    public bool IsPlaying() => state.Value == InGameState.Play;

    private void Init()
    {
        // State exists before the layout is built, so the player can subscribe when it is created.
        state = new ReactiveProperty<InGameState>(InGameState.Ready);
        state.AddTo(this);
        int stageNum = OrvGameManager.I?.CurrentStageNum ?? 1;

        cameraController = World.FindFirst<CameraController>();
        if (cameraController == null)
        {
            World.Logger.Error("CameraController is missing");
            return;
        }

        stageCreator = GetComponent<StageCreator>();
        if (stageCreator == null)
        {
            World.Logger.Error("StageCreator is missing");
            return;
        }
        stageCreator.CreateStage(stageNum);

        effectGenerator = GetComponent<EffectGenerator>();
        if (effectGenerator == null)
        {
            World.Logger.Error("EffectGenerator is missing");
            return;
        }

        view = GetComponent<InGameView>();
        if (view == null)
        {
            World.Logger.Error("InGameView is missing");
            return;
        }
        view.Init(stageNum);
    }

    private void Bind()
    {
        state.Subscribe(this, static (s, self) => self.OnStateChanged(s)).AddTo(SceneObject);
    }

    private void OnStateChanged(InGameState value)
    {
        switch (value)
        {
            case InGameState.Clear: OnClear(); break;
            case InGameState.Fail: OnFail(); break;
        }
    }

    private void OnClear()
    {
        var gameManager = OrvGameManager.I;
        if (gameManager != null)
        {
            // The largest stage stays the largest: one past it would wrap round to a negative number.
            int stage = gameManager.CurrentStageNum;
            gameManager.CurrentStageNum = stage == int.MaxValue ? stage : stage + 1;
        }
        cameraController?.ActivateResultCam();
        effectGenerator?.GenerateGoalEffect();
        view?.ActivateResultPanel(InGameState.Clear);
    }

    private void OnFail()
    {
        cameraController?.ActivateResultCam();
        view?.ActivateResultPanel(InGameState.Fail);
    }
}
