/*
 * Checks the touch indicator overlay that is placed into a debug world: where it appears, which
 * icon it draws, that it survives a scene reload and that there is a single one. Tests feed mouse
 * and key events to the host and then step a frame, because the overlay reacts during the step.
 * Results are read from the object tree and from the icon commands in the world's overlay.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.DevTools;
using TouchUI = Parade.Game.DevTools.CreativeMovieManager.TouchUI;

namespace Parade.Game.Tests.DevTools;

public sealed class CreativeMovieManagerTests
{
    /// <summary>
    /// Gives the icon name expected in the overlay for a choice. Null, as for None, means that no
    /// icon may be drawn.
    /// </summary>
    private static string? IconOf(TouchUI choice) => choice switch
    {
        TouchUI.Hand => "hand",
        TouchUI.GreenPencil => "pencil_green",
        TouchUI.YellowPencil => "pencil_yellow",
        _ => null,
    };

    /// <summary>
    /// Copies the matching commands into a list, so later frames don't change a result already
    /// taken.
    /// </summary>
    private static List<OverlayCommand> Icons(World world) =>
        world.Overlay.Commands.Where(c => c.Kind == OverlayCommandKind.Icon).ToList();

    [Theory]
    [InlineData(TouchUI.None)]
    [InlineData(TouchUI.Hand)]
    [InlineData(TouchUI.GreenPencil)]
    [InlineData(TouchUI.YellowPencil)]
    public void The_touch_point_follows_the_held_pointer_and_hides_on_release(TouchUI choice)
    {
        using var t = new DebugTestWorld();
        var manager = CreativeMovieManager.Place(t.World, choice)!;
        Assert.NotNull(manager);
        t.Host.Step();
        var touchPoint = manager.SceneObject.FindChild("TouchPoint")!;
        // With no button held, the touch point is hidden even when an indicator has been chosen.
        Assert.False(touchPoint.ActiveSelf);
        Assert.Empty(Icons(t.World));

        t.Host.MouseDown(new Vector2(300, 500));
        t.Host.Step();
        Assert.True(touchPoint.ActiveInHierarchy);
        VectorAssert.Near(new Vector2(300, 500), UiQuery.ScreenCenterOf(touchPoint.GetComponent<UiRect>()!), 0.5f);

        // The button is still down from the press above, so this is a drag and the point has to
        // move with it.
        t.Host.MoveMouse(new Vector2(820, 1600));
        t.Host.Step();
        VectorAssert.Near(new Vector2(820, 1600), UiQuery.ScreenCenterOf(touchPoint.GetComponent<UiRect>()!), 0.5f);

        // Only the chosen indicator is active, and it is drawn centred on the touch point.
        foreach (var (name, kind) in new[] { ("Hand", TouchUI.Hand), ("GreenPencil", TouchUI.GreenPencil), ("YellowPencil", TouchUI.YellowPencil) })
            Assert.Equal(kind == choice, touchPoint.FindChild(name)!.ActiveSelf);
        var icons = Icons(t.World);
        // For None the touch point still follows the pointer, but the icon list has to stay empty.
        if (IconOf(choice) is { } icon)
        {
            Assert.Single(icons);
            Assert.Equal(icon, icons[0].Icon);
            VectorAssert.Near(new Vector2(820, 1600), icons[0].Rect.Center, 0.5f);
        }
        else Assert.Empty(icons);

        t.Host.MouseUp();
        t.Host.Step();
        Assert.False(touchPoint.ActiveSelf);
        Assert.Empty(Icons(t.World));
    }

    [Fact]
    public void The_touch_point_lands_under_the_pointer_on_a_wide_screen_too()
    {
        using var t = new DebugTestWorld();
        // The size is set before the overlay is placed and differs in shape from a tall screen.
        // The pointer at (100, 850) lies near a corner, where a wrong scale or offset would show
        // more than at the centre.
        t.World.Input.ScreenWidth = 1600;
        t.World.Input.ScreenHeight = 900;
        var manager = CreativeMovieManager.Place(t.World, TouchUI.Hand)!;
        t.Host.Step();

        t.Host.MouseDown(new Vector2(100, 850));
        t.Host.Step();
        VectorAssert.Near(new Vector2(100, 850), UiQuery.ScreenCenterOf(manager.SceneObject.FindChild("TouchPoint")!.GetComponent<UiRect>()!), 0.5f);
    }

    [Fact]
    public void R_reloads_the_active_scene_without_blocking_and_the_overlay_stays()
    {
        using var t = new DebugTestWorld();
        var loads = new List<string>();
        // The builder records each scene it is asked for and returns one marker object, so the
        // list counts the loads and the marker tells an old scene from a new one.
        t.World.SceneBuilder = (_, name) =>
        {
            loads.Add(name);
            return new[] { SceneObject.CreateDetached("Marker of " + name) };
        };
        // This immediate load is the first entry in the list; the reload by key adds the second.
        Assert.True(t.World.LoadSceneNow("Stage"));
        var firstMarker = SceneObject.Find("Marker of Stage")!;
        var manager = CreativeMovieManager.Place(t.World, TouchUI.Hand)!;
        t.Host.Step();

        t.Host.KeyDown(Key.R);
        t.Host.Step();
        // The load was only started: the scene is replaced at the start of the next frame.
        Assert.Single(loads);
        Assert.False(firstMarker.IsDestroyed);
        // The key is released before the next step, so that frame carries out the pending load
        // without R being held.
        t.Host.KeyUp(Key.R);
        t.Host.Step();

        Assert.Equal(new[] { "Stage", "Stage" }, loads);
        Assert.True(firstMarker.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Marker of Stage"));
        // The marker of the old scene is destroyed while the overlay remains the same object, so
        // it outlives the scene it was placed in.
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, CreativeMovieManager.I);
    }

    [Fact]
    public void Placing_a_second_overlay_keeps_the_first()
    {
        using var t = new DebugTestWorld();
        var first = CreativeMovieManager.Place(t.World, TouchUI.Hand)!;
        var second = CreativeMovieManager.Place(t.World, TouchUI.GreenPencil)!;
        t.Host.Step();

        // The second call returns the existing overlay and ignores its own choice: Hand stays
        // although GreenPencil was asked for.
        Assert.Same(first, second);
        // Inactive objects are searched too, so a hidden duplicate would also fail the test.
        Assert.Single(t.World.FindAll<CreativeMovieManager>(includeInactive: true));
        Assert.Equal(TouchUI.Hand, first.Indicator);
        t.AssertNoErrors();
    }
}
