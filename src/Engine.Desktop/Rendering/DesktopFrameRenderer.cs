using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The loop's draw step on the desktop: the 3D scene into the virtual screen (through a larger
/// target when supersampling), then the UI over it; after the post-render and overlay hooks, the
/// overlay commands and the simulated notch.
/// </summary>
internal sealed class DesktopFrameRenderer : IFrameRenderer, IDisposable
{
    private readonly VirtualScreen screen;
    private readonly SceneRenderer scene = new();
    private readonly OverlayDrawer overlay = new();
    private UiRenderer? ui;
    /// <summary>
    /// What a frame spends at most painting text images, scene and UI together: with the frame's own
    /// few milliseconds it stays within a refresh or two at 60 Hz, where a first screen's twenty
    /// images painted at once took 100 ms or more. A frame paints one image at least; the scene and
    /// the UI take turns at being first, so neither waits for ever behind the other.
    /// </summary>
    private static readonly long ImageBudget = System.Diagnostics.Stopwatch.Frequency * 4 / 1000;
    private bool sceneImagesFirst;

    public DesktopFrameRenderer(VirtualScreen screen) => this.screen = screen;

    /// <summary>Virtual-screen pixels the notch covers at the top (0 for none).</summary>
    public float NotchHeight { get; set; }
    public SceneRenderer Scene => scene;

    public UiRenderer? Ui
    {
        get => ui;
        set
        {
            ui = value;
            overlay.Fonts = value?.Fonts;
            scene.Fonts = value?.Fonts;
        }
    }

    public void Render(World world)
    {
        if (!screen.IsReady) return;
        // A dim that opens the UI over the whole screen is folded into the scene's colours: one
        // full-screen blend less for the software rasterizer behind every panel.
        scene.ScreenTint = ui != null && ui.PrepareFrame(world, screen.Width, screen.Height, out var dim) ? dim : null;
        // Opaque cards and buttons go in first at the nearest depth, so the scene under them is never shaded;
        // the UI leaves their fills out. They are laid out on the screen, which a supersampled scene's
        // target is larger than, so they are drawn in screen units stretched over the whole target.
        scene.Occluders = ui?.Occluders;
        scene.OccluderSpace = new System.Numerics.Vector2(screen.Width, screen.Height);
        if (screen.Supersampled)
        {
            var st = screen.SceneTarget;
            Raylib.BeginTextureMode(st);
            scene.Draw(world, st.Texture.Width, st.Texture.Height);
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(screen.Target);
            screen.ResolveScene();
        }
        else
        {
            Raylib.BeginTextureMode(screen.Target);
            scene.Draw(world, screen.Width, screen.Height);
        }
        ui?.Draw(world, screen.Width, screen.Height);
        Raylib.EndTextureMode();
        // Outlined texts that stayed the same get their images for the next frames, outside the screen's target.
        long deadline = System.Diagnostics.Stopwatch.GetTimestamp() + ImageBudget;
        sceneImagesFirst = !sceneImagesFirst;
        if (sceneImagesFirst || ui == null)
        {
            bool painted = scene.RenderPendingImages(deadline, atLeastOne: true);
            ui?.RenderTextImages(deadline, atLeastOne: !painted);
        }
        else
        {
            bool painted = ui.RenderTextImages(deadline, atLeastOne: true);
            scene.RenderPendingImages(deadline, atLeastOne: !painted);
        }
    }

    public void RenderOverlay(World world)
    {
        if (!screen.IsReady) return;
        // Most frames have nothing here: the screen's target is not bound again for them.
        if (world.Overlay.Commands.Count == 0 && NotchHeight <= 0f) return;
        Raylib.BeginTextureMode(screen.Target);
        overlay.Draw(world.Overlay);
        if (NotchHeight > 0f)
        {
            float w = screen.Width * 0.42f;
            var rect = new Rectangle((screen.Width - w) / 2f, -NotchHeight, w, NotchHeight * 1.85f);
            Raylib.DrawRectangleRounded(rect, 0.9f, 16, new RlColor(12, 12, 16, 255));
        }
        Raylib.EndTextureMode();
    }

    /// <summary>Text in window coordinates with the UI font (the frame-rate readout).</summary>
    public void DrawText(string text, System.Numerics.Vector2 position, float size, RlColor color) => overlay.DrawText(text, position, size, color);

    public void Dispose()
    {
        ui?.Dispose();
        overlay.Dispose();
        scene.Dispose();
    }
}
