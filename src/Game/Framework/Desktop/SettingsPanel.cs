using Parade.Engine;
using R3;

namespace Parade.Game.Framework;

/// <summary>
/// The settings panel: music, sound effects and vibration on or off, and a close button. Esc or the
/// gamepad's Start opens and closes it (the title's gear opens it too); while open, the arrow keys or
/// the d-pad choose a row, Enter, Space or South switch it, and Esc or East close the panel. The game
/// is held still while it is open.
/// </summary>
public sealed class SettingsPanel : Component
{
    private static readonly Color OnColor = Color.FromHex("#06D6A0");
    private static readonly Color OffColor = Color.FromHex("#A5ADBF");
    private static readonly Color SelectedOutline = Color.FromHex("#FFB703");
    private static readonly Color RestOutline = Color.FromHex("#FFFFFF");

    [Authored] private SceneObject? panel;
    [Authored] private Button? musicButton;
    [Authored] private Button? soundButton;
    [Authored] private Button? vibrationButton;
    [Authored] private Button? closeButton;

    private readonly Row[] rows = new Row[4];
    private int selected;
    private int closedFrame = -1;

    public bool IsOpen => panel != null && panel.ActiveSelf;
    /// <summary>The row the keyboard or gamepad works on: 0 music, 1 sound effects, 2 vibration, 3 close.</summary>
    public int Selected => selected;

    /// <summary>Open, or closed by a key this very frame: either way this frame's keys were the panel's.</summary>
    public bool HasKeys => IsOpen || closedFrame == World.Clock.FrameCount;

    public static bool IsAnyOpen(World world) => world.FindFirst<SettingsPanel>() is { HasKeys: true };

    protected override void OnCreate()
    {
        rows[0] = new Row(musicButton, Setting.Music);
        rows[1] = new Row(soundButton, Setting.SoundEffects);
        rows[2] = new Row(vibrationButton, Setting.Vibration);
        rows[3] = new Row(closeButton, Setting.None);
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i].Button == null) World.Logger.Error($"SettingsPanel: row {i} has no button");
            rows[i].Button?.OnClickAsObservable().Subscribe((self: this, index: i), static (_, s) => s.self.Activate(s.index)).AddTo(this);
        }
    }

    public void Open()
    {
        if (panel == null || IsOpen) return;
        selected = 0;
        panel.SetActive(true);
        Refresh();
        GamePause.Find(World)?.Hold(PauseReasons.Settings, true);
    }

    public void Close()
    {
        if (panel == null || !IsOpen) return;
        panel.SetActive(false);
        closedFrame = World.Clock.FrameCount;
        GamePause.Find(World)?.Hold(PauseReasons.Settings, false);
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!IsOpen)
        {
            if (DesktopControls.Menu(input)) Open();
            return;
        }
        if (DesktopControls.Menu(input) || DesktopControls.Back(input)) { Close(); return; }
        int step = DesktopControls.Navigate(input);
        if (step != 0)
        {
            selected = (selected + step + rows.Length) % rows.Length;
            Refresh();
        }
        // Through the button, so a key press sounds and behaves like a click.
        if (DesktopControls.Confirm(input)) rows[selected].Button?.Click();
    }

    private void Activate(int index)
    {
        selected = index;
        switch (rows[index].Setting)
        {
            case Setting.Music: GameSettings.Music = !GameSettings.Music; break;
            case Setting.SoundEffects: GameSettings.SoundEffects = !GameSettings.SoundEffects; break;
            case Setting.Vibration: GameSettings.Vibration = !GameSettings.Vibration; break;
            default: Close(); return;
        }
        Refresh();
    }

    /// <summary>Shows each switch's state and outlines the selected row.</summary>
    private void Refresh()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.Button == null) continue;
            if (row.Button.GetComponent<Image>() is { } frame)
            {
                frame.OutlineColor = i == selected ? SelectedOutline : RestOutline;
                frame.OutlineWidth = i == selected ? 14f : 8f;
            }
            if (row.Setting == Setting.None) continue;
            bool on = row.Setting switch
            {
                Setting.Music => GameSettings.Music,
                Setting.SoundEffects => GameSettings.SoundEffects,
                _ => GameSettings.Vibration,
            };
            var knob = row.Button.SceneObject.FindChild("Switch");
            if (knob?.GetComponent<Image>() is { } image) image.Color = on ? OnColor : OffColor;
            if (knob?.FindChild("State")?.GetComponent<Text>() is { } state) state.text = on ? "ON" : "OFF";
        }
    }

    private enum Setting { None, Music, SoundEffects, Vibration }

    private readonly record struct Row(Button? Button, Setting Setting);
}
