/*
 * Measures the texts of the clear, defeat and pause panels in a real window and checks that they
 * fit their boxes and cards. The window comes from a fixture, while the world is built here and
 * attached to it before the scene loads. Each panel is shown alone, stepped once and measured,
 * then hidden again before the next.
 */
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game.Tests.Ingame;

namespace Parade.Game.Tests.Sandbox;

/// <summary>The arena's round panels drawn in a real window, measured with the UI font the player sees.</summary>
[Collection(WindowCollection.Name)]
public sealed class SandboxPanelWindowTests
{
    private readonly WindowFixture fixture;

    public SandboxPanelWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowFact]
    public void Every_line_of_the_clear_defeat_and_pause_panels_stays_inside_its_card()
    {
        var window = fixture.Window;
        var dataDir = Path.Combine(Path.GetTempPath(), "parade-panels-" + Guid.NewGuid().ToString("N"));
        using var world = GameSetup.CreateWorld(new GameOptions { DataDir = dataDir, Seed = 3 }, new MemoryLogSink());
        try
        {
            window.Attach(world);
            Assert.True(world.LoadSceneNow("Sandbox"));
            window.Step(world);
            // Takes the live canvas only, passing over one already marked destroyed; First throws
            // if there is none.
            var canvas = world.Roots.First(r => r.Name == "RoundCanvas" && !r.IsDestroyed);
            foreach (var name in new[] { "ClearPanel", "DefeatPanel", "PausePanel" })
            {
                var panel = canvas.FindChild(name)!;
                panel.SetActive(true);
                window.Step(world);
                // Approximate metrics would make the widths below estimates, so the test insists
                // on the real font first.
                Assert.IsNotType<ApproximateFontMetrics>(UiSystem.Of(world).FontMetrics);
                var card = panel.FindChild("Card")!.GetComponent<UiRect>()!.ComputeScreenRect();
                foreach (var text in panel.FindChild("Card")!.GetComponentsInChildren<Text>())
                {
                    if (string.IsNullOrEmpty(text.text)) continue;
                    var layout = text.ComputeLayout();
                    var box = text.GetComponent<UiRect>()!;
                    var screen = box.ComputeScreenRect();
                    // Turns layout units into screen pixels. A box 400 units wide drawn 600 pixels
                    // wide gives 1.5, so a layout 100 high takes up 150 pixels of the card.
                    float scale = screen.Width / box.Size.X;
                    foreach (var line in layout.Lines)
                        Assert.True(line.Width <= box.Size.X + 0.5f,
                            $"{name}/{text.Name}: a line of \"{text.text}\" is {line.Width:0} wide in a box of {box.Size.X:0}");
                    Assert.True(layout.Height * scale <= card.Height, $"{name}/{text.Name} is taller than the card");
                    Assert.True(screen.X >= card.X && screen.XMax <= card.XMax, $"{name}/{text.Name}'s box {screen} leaves the card {card}");
                }
                panel.SetActive(false);
            }
        }
        finally
        {
            // The window belongs to the fixture and outlives this test, so the pointer state is
            // cleared for its next user.
            window.ClearPointer();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
