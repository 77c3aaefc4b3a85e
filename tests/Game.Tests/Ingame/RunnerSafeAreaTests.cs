using Parade.Engine;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

/// <summary>The runner's screens on a phone with a notch (the window's --notch): nothing the notch would cover.</summary>
public class RunnerSafeAreaTests
{
    private const float Notch = 120f;   // screen pixels of the 540 x 960 game screen
    private const float Allowance = 50f;   // a header may reach this far into the status bar

    private static RectF ScreenRect(RunnerWorld w, string path) =>
        w.Root("Canvas").FindChild(path)!.GetComponent<UiRect>()!.ComputeScreenRect();

    private static void SetNotch(RunnerWorld w, float top) => UiSystem.Of(w.World).SafeAreaInsets = new SafeAreaInsets(0f, top, 0f, 0f);

    [Theory]
    [InlineData(true)]    // a scripted window run: the window is there before the scene
    [InlineData(false)]   // the notch arrives after the scene was built (a plain launch, a resized window)
    public void The_title_sits_below_the_notch_and_the_result_panels_too(bool notchFirst)
    {
        using var w = new RunnerWorld(load: false);
        if (notchFirst) SetNotch(w, Notch);
        Assert.True(w.World.LoadSceneNow(GameSetup.FirstScene));
        w.Step();
        float logoWithout = notchFirst ? 0f : ScreenRect(w, "TitlePanel/Logo").Y;
        if (!notchFirst) SetNotch(w, Notch);
        w.Step();

        foreach (var part in new[] { "TitlePanel/Logo", "TitlePanel/LevelBadge", "TitlePanel/Goal" })
            Assert.True(ScreenRect(w, part).Y >= Notch - Allowance, $"{part} starts at {ScreenRect(w, part).Y}");
        if (!notchFirst) Assert.Equal(logoWithout + Notch - Allowance, ScreenRect(w, "TitlePanel/Logo").Y, 1);
        // The start button at the bottom stays where it was.
        Assert.Equal(960f, ScreenRect(w, "TitlePanel").YMax, 1);

        w.Start();
        w.PlaceBeforeGoal();
        w.SetLevel(InGameConst.PlayerMaxLevel);
        w.RunToGoal();
        w.Seconds(3.6f);
        Assert.True(ScreenRect(w, "ClearPanel/Card").Y >= Notch, $"the card starts at {ScreenRect(w, "ClearPanel/Card").Y}");
        // The dim behind the card still covers the whole screen, notch band included.
        Assert.Equal(new RectF(0f, 0f, 540f, 960f), ScreenRect(w, "ClearPanel/Dim"));
    }

    [Fact]
    public void Without_a_notch_the_screens_keep_their_authored_layout()
    {
        using var w = new RunnerWorld();
        w.Step();
        Assert.Equal(45f, ScreenRect(w, "TitlePanel/Logo").Y, 1);   // 90 canvas units at half a pixel each
    }
}
