using System.Numerics;
using R3;

namespace Parade.Engine.Tests.Core;

/// <summary>
/// Device events that arrive between frames are queued and fed one change per frame, so a press
/// and release that arrive together (an instant click) are seen in consecutive frames.
/// </summary>
public class QueuedInputTests
{
    private static readonly Vector2 Centre = new(540f, 960f);

    [Theory]
    [InlineData("down up", "1,0,0")]
    [InlineData("down up down up", "1,0,1,0,0")]
    [InlineData("down down up", "1,0,0")]   // a repeated press is no new edge
    [InlineData("up", "0,0")]               // nor a release of a button that is up
    public void Queued_mouse_events_reach_consecutive_frames(string events, string heldAfterEachFrame)
    {
        var (world, host, _) = TestWorlds.Create();
        using var _w = world;
        foreach (var e in events.Split(' ')) world.Input.QueueMouseButton(MouseButton.Left, e == "down");
        var seen = new List<string>();
        for (int f = 0; f < heldAfterEachFrame.Split(',').Length; f++)
        {
            host.Step();
            seen.Add(world.Input.GetMouseButton(MouseButton.Left) ? "1" : "0");
        }
        Assert.Equal(heldAfterEachFrame, string.Join(",", seen));
    }

    [Fact]
    public void An_instant_click_on_a_button_clicks_it_once()
    {
        var world = new World(new WorldOptions { LogSink = new MemoryLogSink(), Seed = 1 });
        using var host = new HeadlessHost(world);
        var button = Ui.CreateButton(Ui.CreateCanvas(), "Start", new Vector2(300f, 150f));
        int clicks = 0;
        button.OnClickAsObservable().Subscribe(_ => clicks++);
        host.Step();

        host.InstantClick(Centre);
        host.Step();
        Assert.True(button.IsPressed);
        host.Step(2);
        Assert.Equal(1, clicks);

        // Two instant clicks before the next frame are two clicks.
        host.InstantClick(Centre);
        host.InstantClick(Centre);
        host.Step(5);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void An_instant_key_is_down_for_one_frame()
    {
        var (world, host, _) = TestWorlds.Create();
        using var _w = world;
        var downs = new List<int>();
        world.Input.QueueKey(Key.Space, true);
        world.Input.QueueKey(Key.Space, false);
        for (int f = 0; f < 3; f++)
        {
            host.Step();
            if (world.Input.GetKey(Key.Space)) downs.Add(f);
        }
        Assert.Equal(new[] { 0 }, downs);
    }
}
