using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>The application-wide manager: persisted stage number, game timer, boot and resume.</summary>
public sealed partial class OrvGameManager : OrvSingletonComponent<OrvGameManager>
{
    private OrvTimer? OrvTimer;
    private int warnedStoredStage = 1;

    /// <summary>
    /// The stored stage number, 1 when none is stored. Read from the store on every get; a stored
    /// number below 1 (a hand-edited file) reads as 1, with one warning, since no stage 0 exists.
    /// </summary>
    public int CurrentStageNum
    {
        get
        {
            int stored = Prefs.GetInt(GlobalPlayerPrefKey.CurrentStageNum, 1);
            if (stored >= 1) return stored;
            if (stored != warnedStoredStage)
            {
                warnedStoredStage = stored;
                World.Logger.Warning($"The stored stage number {stored} is below 1; stage 1 is played.");
            }
            return 1;
        }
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
