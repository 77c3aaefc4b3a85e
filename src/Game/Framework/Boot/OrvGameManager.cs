using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>The application-wide manager: persisted stage number, game timer, boot and resume.</summary>
public sealed partial class OrvGameManager : OrvSingletonComponent<OrvGameManager>
{
    private OrvTimer? OrvTimer;

    /// <summary>The stored stage number, 1 when none is stored. Read from the store on every get.</summary>
    public int CurrentStageNum
    {
        get => Prefs.GetInt(GlobalPlayerPrefKey.CurrentStageNum, 1);
        set => Prefs.SetInt(GlobalPlayerPrefKey.CurrentStageNum, value);
    }

    public float GetElapsedGameTime => OrvTimer?.GetElapsedGameTime() ?? 0f;

    protected override void OnStart()
    {
        base.OnStart();
        OrvTimer = new OrvTimer();
        OnBoot();
    }

    /// <summary>The boot steps that follow the timer's creation.</summary>
    partial void OnBoot();
}
