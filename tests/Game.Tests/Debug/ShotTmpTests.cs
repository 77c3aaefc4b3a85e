/*
 * Drives the debug menu and a text canvas in a real desktop window and saves five pictures of it
 * under /tmp, taken in sequence: the menu button, the opened menu, a held plus button, a new input
 * row and a large text panel. The pictures are the result, and the run fails when a step throws.
 * World and window are shared through the whole method, so each stage builds on the state the one
 * before it left.
 */
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game.Debug;
namespace Parade.Game.Tests.Debug;
public sealed class ShotTmpTests
{
    [DebugWindowFact]
    public void Shot()
    {
        using var t = new DebugTestWorld(true);
        t.Instantiate("Prefabs/Debug/DebugCanvas");
        CreativeMovieManager.Place(t.World, CreativeMovieManager.TouchUI.Hand);
        using var window = DesktopWindow.Open(new DesktopOptions { FixedFrameTime = 1f / 60f, DefaultFrameRate = 0, VSync = false });
        for (int i = 0; i < 3; i++) window.Step(t.World);
        window.Capture()!.SavePng("/tmp/shot0.png");
        UiQuery.FindButton(t.World, "DebugButton")!.Click();
        for (int i = 0; i < 3; i++) window.Step(t.World);
        window.Capture()!.SavePng("/tmp/shot1.png");
        // The row is found by its displayed title, so renaming that menu entry makes this loop
        // click nothing.
        foreach (var r in t.World.FindAll<DebugListItem>()) if (r.Title!.text == "プレイヤーデータ") r.GetComponent<Button>()!.Click();
        for (int i = 0; i < 3; i++) window.Step(t.World);
        var row = t.World.FindAll<DebugListEditableItem>()[0];
        var at = window.ScreenToWindow(UiQuery.ScreenCenterOf(row.Plus!));
        // The pointer stays down while shot2 is taken, so the picture shows the button held; the
        // release follows after the capture.
        window.SetPointer(at, true);
        for (int i = 0; i < 3; i++) window.Step(t.World);
        window.Capture()!.SavePng("/tmp/shot2.png");
        window.SetPointer(at, false);
        for (int i = 0; i < 3; i++) window.Step(t.World);
        window.ClearPointer();
        // Index 1 needs two list pages in the world and throws with fewer, so this depends on the
        // row clicked earlier.
        var page = t.World.FindAll<DebugList>()[1];
        page.AddInputItem("input here", null, null);
        for (int i = 0; i < 3; i++) window.Step(t.World);
        window.Capture()!.SavePng("/tmp/shot3.png");
        var c = Ui.CreateCanvas("Big", 2000, world: t.World);
        Ui.CreatePanel(c, Color.White);
        // The colours passed at creation are overwritten here, so shot4 shows white text on
        // #2A3450.
        var tx = Ui.CreateText(c, "す ず ばす 消す", 42f, Color.Black); tx.Rect.Set(new System.Numerics.Vector2(0,0.5f), new System.Numerics.Vector2(1,0.5f), new System.Numerics.Vector2(0.5f,0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0,100)); tx.Color = Color.White; c.GetComponentInChildren<Image>()!.Color = Color.FromHex("#2A3450");
        for (int i = 0; i < 3; i++) window.Step(t.World);
        window.Capture()!.SavePng("/tmp/shot4.png");
    }
}
