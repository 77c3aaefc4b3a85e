using System.Collections;
using Parade.Engine;
using Parade.Game.Ads;
using Parade.Game.Sdk;

namespace Parade.Game.Framework;

/// <summary>Boot and resume: attribution connect, frame rate, logging switch and the ad service.</summary>
public sealed partial class OrvGameManager
{
    /// <summary>The one ad service of the process; empty until the second frame.</summary>
    public AdService? AdService;

    partial void OnBoot()
    {
        AttributionSdk.GetInstance(GlobalWord.TENJIN_API_KEY).Connect();
        World.Routines.Start(this, InitGameSettings());
    }

    /// <summary>The boot routine: suspends at once, and in the next frame sets up the process.</summary>
    public IEnumerator InitGameSettings()
    {
        yield return null;
        Clock.TargetFrameRate = 60;
        if (!RunContext.Of(World).KeepEngineLogOn) World.Logger.Enabled = false;
        AdService = new AdService();
        AdService.LoadAdOnBoot();
    }

    protected override void OnPause(bool paused)
    {
        if (paused) return;
        World.Routines.Start(this, OnResume());
    }

    private IEnumerator OnResume()
    {
        AttributionSdk.GetInstance(GlobalWord.TENJIN_API_KEY).Connect();
        yield break;
    }
}
