/*
 * Checks that a full-screen ad freezes a run in play and that the run continues after the close.
 * The first test drives a RunnerWorld directly: it takes a snapshot with the ad showing, sends
 * input and lets time pass, compares, then closes the ad and tries movement and keys again. The
 * second test goes through the command-line script and reads the order of events from the printed
 * lines.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;
using Parade.Game.Sdk;

namespace Parade.Game.Tests.Ingame;

/// <summary>A full-screen ad over a run in play: the run stands, takes no drags or keys, and goes on after the close.</summary>
public class AdPauseTests
{
    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void The_run_pauses_under_a_full_screen_ad_and_resumes_after_it_closes(string kind)
    {
        using var w = new RunnerWorld();
        w.Start();
        w.Seconds(1.5f);   // the ad SDK has started and loaded its interstitial
        var service = OrvGameManager.I!.AdService!;
        var answers = new List<string>();
        if (kind == "interstitial") service.ShowFullScreenAd(() => answers.Add("success"), () => answers.Add("failed"));
        else
        {
            // The rewarded video is loaded on request here and given a second to arrive before it
            // is shown.
            service.MAXVideoAdInstace.LoadAd(GlobalMax.VIDEO_AD_ID);
            w.Seconds(1f);
            service.ShowRewardVideoAd(() => answers.Add("success"), () => answers.Add("failed"));
        }
        w.Step();
        Assert.NotNull(w.FindButton("PlayButton"));   // the card is up

        // Taken only once the card is up; an earlier snapshot would miss the distance walked in
        // between.
        var position = w.PlayerPosition;
        int level = w.Player.Level;
        float time = w.World.Clock.Time;
        var companionPose = w.Player.Transform.Rotation;
        w.Host.Drag(new Vector2(100f, 700f), new Vector2(500f, 700f), 30);
        w.Press(Key.A, 2);
        w.Seconds(5.5f);   // the countdown (and the reward) runs on in real time

        Assert.Equal(position, w.PlayerPosition);
        Assert.Equal(level, w.Player.Level);
        // Exact equality is meant: the game clock has to stand still, not run slowly, while the
        // host keeps stepping.
        Assert.Equal(time, w.World.Clock.Time);
        Assert.Equal(companionPose, w.Player.Transform.Rotation);
        Assert.Equal(InGameState.Play, w.State);

        w.Click("CloseButton");
        w.Seconds(0.5f);
        Assert.Null(w.FindButton("PlayButton"));
        Assert.True(w.PlayerPosition.Z > position.Z, "the run walks on after the close");
        // An unchanged X shows that the drag made under the card was not stored and applied on
        // resuming.
        Assert.Equal(position.X, w.PlayerPosition.X);
        Assert.Equal(new[] { "success" }, answers);
        level = w.Player.Level;
        w.Press(Key.A);
        // Min covers a run already at the top level, where another press cannot raise it.
        Assert.Equal(Math.Min(level + 1, InGameConst.PlayerMaxLevel), w.Player.Level);
    }

    [Fact]
    public void A_script_asks_for_ads_as_a_screen_would_and_a_second_request_under_the_card_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("parade-ads-").FullName;
        try
        {
            var output = new StringWriter();
            int code = Program.Run(new[] { "--headless", "--data-dir", dir, "--do",
                "click start; wait 1.5; ad interstitial; ad rewarded; drag 100 700 500 700 20; wait 3.5; click CloseButton; wait 0.5" }, output, new StringWriter());
            Assert.Equal(Program.ExitOk, code);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The refused request answers at once, while the interstitial answers only on its
            // close, so the refusal must be printed first. FindIndex gives -1 for a missing line,
            // and the check below fails if either is absent.
            int refused = Array.FindIndex(lines, l => l.EndsWith("ad rewarded: failed", StringComparison.Ordinal));
            int closed = Array.FindIndex(lines, l => l.EndsWith("ad interstitial: success", StringComparison.Ordinal));
            Assert.True(refused >= 0 && closed > refused, output.ToString());
            Assert.Contains("player (0.00,", lines[^1]);   // the drag under the card steered nothing
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
