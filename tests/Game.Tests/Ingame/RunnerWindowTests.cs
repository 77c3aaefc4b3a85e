/*
 * Drives the game through a real desktop window and judges it by the captured picture as well as
 * by its state. Each test wraps the fixture's shared window in a WindowRun, which builds a fresh
 * world, attaches it and loads the first scene. Scripts then advance the frames, and CountNear
 * measures how much of a UI rectangle shows an expected colour. The window outlives each run, so a
 * run must be disposed before the next one attaches its own world.
 */
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

/// <summary>The game in a real window under Xvfb: what the screen shows on the title and after a run.</summary>
[Collection(WindowCollection.Name)]
public class RunnerWindowTests
{
    private readonly WindowFixture fixture;

    public RunnerWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowFact]
    public void The_title_shows_level1_on_its_badge()
    {
        using var run = new WindowRun(fixture.Window);
        run.Runner("wait 0.3").Run();
        Assert.Equal("Level 1", run.Text("Canvas/TitlePanel/LevelBadge/StageNumText"));
        var image = run.Capture();
        var badge = run.ScreenRect("Canvas/TitlePanel/LevelBadge");
        // The badge is drawn in its pink, and its middle carries the white letters of the text.
        Assert.True(CountNear(image, badge, Color.FromHex("#FF7AA2")) > 0.3f);
        // The letters cover far less of the badge than its fill does, hence the much lower share.
        Assert.True(CountNear(image, badge, Color.White) > 0.03f);
    }

    [WindowFact]
    public void After_a_steered_run_the_clear_panel_is_on_screen()
    {
        using var run = new WindowRun(fixture.Window);
        // Each drag begins where the last one ended: x goes 270, 144, 396, 270. The moves of -126,
        // +252 and -126 add up to zero, so the steering ends where it began.
        var script = """
            wait 0.5
            click start
            wait 2.0
            drag 270 700 144 700 10
            wait 0.9
            drag 144 700 396 700 15
            wait 3.7
            drag 396 700 270 700 10
            until Clear 20
            wait 4
            """;
        Assert.Equal(0, run.Runner(script).Run());
        Assert.Equal(InGameState.Clear, InGameManager.I!.State.Value);
        var image = run.Capture();
        Assert.True(CountNear(image, run.ScreenRect("Canvas/ClearPanel/Card"), Color.FromHex("#FFF7E6")) > 0.3f);
        Assert.True(CountNear(image, run.ScreenRect("Canvas/ClearPanel/NextButton"), Color.FromHex("#06D6A0")) > 0.3f);
    }

    [WindowFact]
    public void An_instant_click_on_start_starts_the_run()
    {
        // Without the extension the test fails with the reason in its message; it is not skipped.
        using var x = XTest.TryOpen(out var why) ?? throw new InvalidOperationException($"no XTEST: {why}");
        using var run = new WindowRun(fixture.Window);
        var window = fixture.Window;
        Assert.True(window.TakesInstantInput, "the window reads buttons once per frame, so an instant click is lost");
        run.Runner("wait 0.5").Run();
        Assert.Equal(InGameState.Ready, InGameManager.I!.State.Value);

        // The rectangle is in game screen pixels. ScreenToWindow turns its centre into window
        // coordinates, and adding the window's position gives the display coordinates the pointer
        // is moved in.
        var at = window.Position + window.ScreenToWindow(run.ScreenRect("Canvas/TitlePanel/StartButton").Center);
        // Another test process may open a window on the same display at any time: this one must be on top.
        x.Raise(x.FindWindow(window.Options.Title));
        x.MoveTo(at.X, at.Y);
        // Frames run between the move and the click, so the window can take in the new pointer
        // position before the button goes down.
        window.Step(run.World);
        window.Step(run.World);
        // Press and release reach the window together, between two frames, as a tap-to-click pad sends them.
        x.InstantClick();
        run.Runner("wait 0.5").Run();
        Assert.Equal(InGameState.Play, InGameManager.I!.State.Value);
    }

    /// <summary>Share of the rectangle's pixels near the colour.</summary>
    private static float CountNear(CapturedImage image, RectF rect, Color color)
    {
        // Looks at every second pixel in both directions, about a quarter of the area, and divides
        // by the pixels looked at, not by the full area.
        int near = 0, all = 0;
        for (int y = (int)rect.Y; y < (int)rect.YMax; y += 2)
            for (int x = (int)rect.X; x < (int)rect.XMax; x += 2)
            {
                // Points outside the picture are left out of the total too, so a partly hidden
                // rectangle is judged by its visible part.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var p = image.GetPixel(x, y);
                all++;
                // Colour channels run from 0 to 1 and each must match by itself. For #FF7AA2 the
                // green is 122/255, about 0.478, so roughly 0.40 to 0.56 passes.
                if (MathF.Abs(p.R - color.R) < 0.08f && MathF.Abs(p.G - color.G) < 0.08f && MathF.Abs(p.B - color.B) < 0.08f) near++;
            }
        // A rectangle wholly off the picture gives 0, which fails the callers' minimum shares
        // instead of dividing by zero.
        return all == 0 ? 0f : near / (float)all;
    }

    /// <summary>A fresh game world in the shared window.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly DesktopWindow window;
        private readonly string dataDir = Path.Combine(Path.GetTempPath(), "parade-window-" + Guid.NewGuid().ToString("N"));

        public WindowRun(DesktopWindow window)
        {
            this.window = window;
            var options = new GameOptions { DataDir = dataDir, Seed = 7 };
            options.Extra[FrameworkOptions.DevLog] = null;
            World = GameSetup.CreateWorld(options, new MemoryLogSink());
            // Attached before the scene loads, so the scene is built with the window already in
            // place.
            window.Attach(World);
            Assert.True(GameSetup.LoadFirstScene(World, options));
        }

        public World World { get; }

        public ScriptRunner Runner(string script)
        {
            // The inline parser gets one line, so the line breaks of a multi-line script become
            // semicolons.
            var (commands, error) = InputScript.ParseInline(script.Replace("\n", ";"));
            Assert.Null(error);
            return new ScriptRunner(new WindowScriptHost(window, World), commands!, null, TextWriter.Null);
        }

        public CapturedImage Capture() => window.Capture() ?? throw new InvalidOperationException("no frame captured");

        public string Text(string path) => Find(path).GetComponent<Text>()!.text;

        public RectF ScreenRect(string path) => Find(path).GetComponent<UiRect>()!.ComputeScreenRect();

        private SceneObject Find(string path)
        {
            // Splits at the first slash: "Canvas/ClearPanel/Card" looks for the root "Canvas" and
            // then its child "ClearPanel/Card". A path without a slash is not supported, as the
            // slice would get -1.
            int slash = path.IndexOf('/');
            var root = World.Roots.First(r => r.Name == path[..slash] && !r.IsDestroyed);
            return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException($"no '{path}'");
        }

        public void Dispose()
        {
            // The pointer state belongs to the shared window, so it is cleared here and does not
            // carry over into the next run.
            window.ClearPointer();
            World.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
