using Parade.Engine;
using Parade.Game.Framework;
using R3;

namespace Parade.Game.Ingame;

/// <summary>
/// The run's three screens: the title panel with the start button, and the clear and fail panels.
/// Enter, Space or the gamepad's South button press whichever of their buttons is on screen.
/// </summary>
public sealed class InGameView : Component
{
    [Authored] private Text? stageNumText;
    [Authored] private SceneObject? titlePanel;
    [Authored] private SceneObject? clearPanel;
    [Authored] private SceneObject? failPanel;
    [Authored] private Button? startButton;
    [Authored] private Button? clearNextButton;
    [Authored] private Button? failNextButton;
    [Authored] private Button? settingsButton;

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
            case InGameState.Fail: ActivateFailPanelAsync().Forget(); break;
            case InGameState.Clear: ActivateClearPanelAsync().Forget(); break;
            default: World.Logger.Error("Invalid Result"); break;
        }
    }

    protected override void OnUpdate()
    {
        if (!DesktopControls.Confirm(World.Input)) return;
        // Keys belong to what covers the run: the settings panel, or a text field being typed in.
        if (SettingsPanel.IsAnyOpen(World) || UiSystem.Of(World).FocusedField != null) return;
        VisibleButton()?.Click();
    }

    private Button? VisibleButton()
    {
        if (startButton != null && startButton.IsInteractable()) return startButton;
        if (clearNextButton != null && clearNextButton.IsInteractable()) return clearNextButton;
        if (failNextButton != null && failNextButton.IsInteractable()) return failNextButton;
        return null;
    }

    private void SetEvents()
    {
        clearNextButton?.OnClickAsObservable().Subscribe(this, static (_, v) => v.ReloadScene()).AddTo(this);
        failNextButton?.OnClickAsObservable().Subscribe(this, static (_, v) => v.ReloadScene()).AddTo(this);
        startButton?.OnClickAsObservable().Subscribe(this, static (_, v) => v.OnStartClicked()).AddTo(this);
        settingsButton?.OnClickAsObservable().Subscribe(this, static (_, v) => v.World.FindFirst<SettingsPanel>()?.Open()).AddTo(this);
    }

    private void OnStartClicked()
    {
        titlePanel?.SetActive(false);
        InGameManager.I?.SetInGameState(InGameState.Play);
    }

    /// <summary>Loads the active scene again: the next run starts with whatever stage number is stored.</summary>
    private void ReloadScene() => World.LoadScene(World.ActiveSceneName);

    private async GameTask ActivateClearPanelAsync()
    {
        if (!await GameTask.Delay(InGameConst.IntervalToActivateResultPanel, this).Completes()) return;
        clearPanel?.SetActive(true);
    }

    private async GameTask ActivateFailPanelAsync()
    {
        if (!await GameTask.Delay(InGameConst.IntervalToActivateResultPanel, this).Completes()) return;
        failPanel?.SetActive(true);
    }
}
