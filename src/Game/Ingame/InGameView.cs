using Parade.Engine;
using R3;

namespace Parade.Game.Ingame;

/// <summary>The run's three screens: the title panel with the start button, and the clear and fail panels.</summary>
public sealed class InGameView : Component
{
    [Authored] private Text? stageNumText;
    [Authored] private SceneObject? titlePanel;
    [Authored] private SceneObject? clearPanel;
    [Authored] private SceneObject? failPanel;
    [Authored] private Button? startButton;
    [Authored] private Button? clearNextButton;
    [Authored] private Button? failNextButton;

    /// <summary>The result panels' buttons: they reload the scene and play no sound.</summary>
    public bool IsResultButton(Button button) => ReferenceEquals(button, clearNextButton) || ReferenceEquals(button, failNextButton);

    public void Init(int stageNum)
    {
        if (stageNumText != null) stageNumText.text = string.Format("Level {0}", stageNum);
        SetEvents();
        titlePanel?.SetActive(true);
    }

    public void ActivateResultPanel(InGameState state)
    {
        switch (state)
        {
            case InGameState.Fail: ActivateFailPanelAsync(DestroyToken).Forget(); break;
            case InGameState.Clear: ActivateClearPanelAsync(DestroyToken).Forget(); break;
            default: World.Logger.Error("Invalid Result"); break;
        }
    }

    private void SetEvents()
    {
        clearNextButton?.OnClickAsObservable().Subscribe(this, static (_, v) => v.ReloadScene()).AddTo(this);
        failNextButton?.OnClickAsObservable().Subscribe(this, static (_, v) => v.ReloadScene()).AddTo(this);
        startButton?.OnClickAsObservable().Subscribe(this, static (_, v) => v.OnStartClicked()).AddTo(this);
    }

    private void OnStartClicked()
    {
        titlePanel?.SetActive(false);
        InGameManager.I?.SetInGameState(InGameState.Play);
    }

    /// <summary>Loads the active scene again: the next run starts with whatever stage number is stored.</summary>
    private void ReloadScene() => World.LoadScene(World.ActiveSceneName);

    private async Task ActivateClearPanelAsync(CancellationToken token)
    {
        await GameTask.Delay(InGameConst.IntervalToActivateResultPanel, token);
        clearPanel?.SetActive(true);
    }

    private async Task ActivateFailPanelAsync(CancellationToken token)
    {
        await GameTask.Delay(InGameConst.IntervalToActivateResultPanel, token);
        failPanel?.SetActive(true);
    }
}
