/*
 * Drives buttons with simulated mouse input and checks when a click counts, which target receives
 * it and how the button looks meanwhile. MakeButton creates a button, counts its clicks through
 * both the observable stream and the Clicked event, and runs one frame before handing it over.
 * Tests then queue pointer actions on the fixture's host and step it, since presses and releases
 * are observed after a frame has run. The remaining tests cover pointer-over-UI reporting, list
 * drags that cancel a click, throwing handlers and stream completion on destruction.
 */
using System.Numerics;
using R3;
using static Parade.Engine.Tests.UI.RectAssert;

namespace Parade.Engine.Tests.UI;

public class ButtonClickTests
{
    /// <summary>A 300 × 150 button in the middle of a 1080 × 1920 screen: (390, 885) .. (690, 1035).</summary>
    private static (Button button, Func<int> streamClicks, Func<int> eventClicks) MakeButton(UiFixture f, Canvas? canvas = null)
    {
        canvas ??= Ui.CreateCanvas();
        var button = Ui.CreateButton(canvas, "Start", V(300f, 150f));
        int stream = 0, events = 0;
        // Both ways of listening are counted separately, so a test can tell if one of them misses
        // a click or reports it twice.
        button.OnClickAsObservable().Subscribe(_ => stream++);
        button.Clicked += () => events++;
        f.Host.Step();
        // Functions are returned rather than numbers because the counters change later; plain ints
        // would stay at the zero they held here.
        return (button, () => stream, () => events);
    }

    /// <summary>
    /// This is the centre of the button that MakeButton creates. Adding (100, 50) gives (640,
    /// 1010), still within 690 and 1035, while Outside lies far from the button.
    /// </summary>
    private static readonly Vector2 Inside = new(540f, 960f);
    private static readonly Vector2 Outside = new(100f, 100f);

    [Fact]
    public void Press_and_release_inside_is_one_click()
    {
        using var f = new UiFixture();
        var (button, stream, events) = MakeButton(f);

        f.Host.MouseDown(Inside);
        f.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0, stream());
        f.Host.MouseUp(Inside + V(100f, 50f));   // still inside
        f.Host.Step(3);

        Assert.Equal(1, stream());
        Assert.Equal(1, events());
        Assert.False(button.IsPressed);
    }

    [Theory]
    [InlineData("release outside")]
    [InlineData("press outside")]
    [InlineData("disabled")]
    [InlineData("group not interactable")]
    [InlineData("covered")]
    public void No_click(string situation)
    {
        using var f = new UiFixture();
        var canvas = Ui.CreateCanvas();
        var (button, stream, events) = MakeButton(f, canvas);
        var from = Inside;
        var to = Inside;
        // Each case changes one condition of an otherwise valid click. There is no default branch,
        // so a misspelt situation would produce a normal click and fail the zero checks.
        switch (situation)
        {
            case "release outside": to = Outside; break;
            case "press outside": from = Outside; break;
            case "disabled": button.Interactable = false; break;
            case "group not interactable": canvas.AddComponent<CanvasGroup>().Interactable = false; break;
            // The panel is created after the button on the same canvas and so lies above it; being
            // half transparent does not stop it from taking the click.
            case "covered": Ui.CreatePanel(canvas, Color.Black.WithAlpha(0.5f), "Blocker"); break;
        }
        f.Host.MouseDown(from);
        f.Host.Step();
        f.Host.MouseUp(to);
        f.Host.Step();

        Assert.Equal(0, stream());
        Assert.Equal(0, events());
    }

    [Fact]
    public void The_topmost_target_wins_and_pass_through_groups_let_clicks_through()
    {
        using var f = new UiFixture();
        // Both buttons occupy the same screen area, so sort order alone decides: the canvas at 5
        // wins over the one at 0.
        var back = Ui.CreateCanvas("Back", sortOrder: 0);
        var front = Ui.CreateCanvas("Front", sortOrder: 5);
        var (lower, lowerClicks, _) = MakeButton(f, back);
        var (upper, upperClicks, _) = MakeButton(f, front);

        f.Host.Click(Inside);
        Assert.Equal((0, 1), (lowerClicks(), upperClicks()));

        front.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Host.Step();
        f.Host.Click(Inside);
        Assert.Equal((1, 1), (lowerClicks(), upperClicks()));

        // Within one canvas, later siblings lie on top.
        var second = Ui.CreateButton(back, "Second", V(300f, 150f));
        int secondClicks = 0;
        second.Clicked += () => secondClicks++;
        f.Host.Click(Inside);
        Assert.Equal((1, 1), (lowerClicks(), secondClicks));
    }

    [Fact]
    public void Pointer_over_ui_is_reported_so_game_drags_can_ignore_it()
    {
        using var f = new UiFixture();
        MakeButton(f);
        f.Host.MoveMouse(Inside);
        f.Host.Step();
        Assert.True(f.Ui.IsPointerOverUi);
        f.Host.MouseDown(Inside);
        f.Host.Step();
        Assert.True(f.Ui.IsPressOnUi);
        // The press began on UI, so both the release and the move away are needed before the two
        // flags are checked for being cleared.
        f.Host.MouseUp(Outside);
        f.Host.MoveMouse(Outside);
        f.Host.Step();
        Assert.False(f.Ui.IsPointerOverUi);
        Assert.False(f.Ui.IsPressOnUi);
    }

    [Fact]
    public void Dragging_a_list_cancels_the_click_of_the_row_under_the_press()
    {
        using var f = new UiFixture();
        var canvas = Ui.CreateCanvas();
        var scroll = Ui.CreateScrollView(canvas);
        Button? first = null;
        for (int i = 0; i < 30; i++)
        {
            var row = Ui.CreateButton(scroll.Content!, $"Row {i}", V(0f, 150f), name: $"Row{i}");
            first ??= row;
        }
        int clicks = 0;
        first!.Clicked += () => clicks++;
        // A frame runs before the row's centre is read, so that the layout has placed the rows and
        // the drag starts on the first one.
        f.Host.Step();
        var start = UiQuery.ScreenCenterOf(first);

        f.Host.Drag(start, start - V(0f, 60f), 6);
        Assert.Equal(0, clicks);
        Assert.False(first.IsPressed);
        // The row must have moved up by more than 50 of the 60 pixels dragged, which shows that
        // the gesture became a scroll and was not merely ignored.
        Assert.True(UiQuery.ScreenCenterOf(first).Y < start.Y - 50f);

        // A small wobble below the drag threshold is still a click.
        var now = UiQuery.ScreenCenterOf(first);
        f.Host.Drag(now, now + V(3f, 3f), 2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressed_look_tints_or_scales_and_disabled_look_tints()
    {
        using var f = new UiFixture();
        var (button, _, _) = MakeButton(f);
        var image = button.GetComponent<Image>()!;
        Assert.Equal(button.NormalColor, image.StateTint);

        f.Host.MouseDown(Inside);
        f.Host.Step(2);
        Assert.Equal(button.PressedColor, image.StateTint);
        f.Host.MouseUp();
        f.Host.Step(2);

        button.Transition = ButtonTransition.Scale;
        // The rectangle is taken before the press as the baseline: the pressed width must be it
        // times PressedScale around the same centre, and the release must restore it.
        var before = UiQuery.ScreenRectOf(button);
        f.Host.MouseDown(Inside);
        f.Host.Step(2);
        Assert.Equal(before.Width * button.PressedScale, UiQuery.ScreenRectOf(button).Width, 2);
        Assert.Equal(before.Center, UiQuery.ScreenRectOf(button).Center);
        f.Host.MouseUp();
        f.Host.Step(2);
        RectAssert.Equal(before, UiQuery.ScreenRectOf(button));

        button.Transition = ButtonTransition.ColorTint;
        button.Interactable = false;
        f.Host.Step();
        Assert.Equal(button.DisabledColor, image.StateTint);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_frame_goes_on()
    {
        using var f = new UiFixture();
        var (button, _, events) = MakeButton(f);
        // The counting handler was added earlier, in MakeButton, so it runs before this one
        // throws. The expected count of 1 therefore says nothing about handlers added after a
        // throwing one.
        button.Clicked += () => throw new InvalidOperationException("boom");
        f.Host.Click(Inside);
        Assert.Equal(1, events());
        Assert.True(f.Sink.Contains("boom"));
    }

    [Fact]
    public void The_click_stream_completes_when_the_button_is_destroyed()
    {
        using var f = new UiFixture();
        var (button, _, _) = MakeButton(f);
        bool completed = false;
        // The second lambda is R3's completion callback, which is separate from the click values;
        // the step after Destroy gives the destruction a frame to take effect.
        button.OnClick.Subscribe(_ => { }, _ => completed = true);
        SceneObject.Destroy(button.SceneObject);
        f.Host.Step();
        Assert.True(completed);
    }
}
