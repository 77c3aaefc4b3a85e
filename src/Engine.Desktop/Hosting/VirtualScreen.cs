using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The portrait screen the game draws into: a render texture of the largest area of the game's
/// aspect that fits the window, at device pixels, shown centred with bars around it. Pointer
/// positions go back through the same transform, so window size and DPI never reach the game.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly float aspect;
    private int sceneScale;
    private RenderTexture2D target;
    private RenderTexture2D scene;

    public VirtualScreen(float aspect, bool supersample)
    {
        this.aspect = aspect;
        sceneScale = supersample ? 2 : 1;
    }

    /// <summary>Size of the virtual screen in pixels (what the game sees as the screen).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Where the virtual screen sits in the window, in device pixels.</summary>
    public Rectangle DeviceRect { get; private set; }
    /// <summary>Device pixels per window coordinate (1 unless the window is high-DPI).</summary>
    public Vector2 DpiScale { get; private set; } = Vector2.One;
    public RenderTexture2D Target => target;
    /// <summary>The 3D pass's own target when supersampling, else the screen itself.</summary>
    public RenderTexture2D SceneTarget => sceneScale > 1 ? scene : target;
    public bool Supersampled => sceneScale > 1;
    public bool IsReady => target.Id != 0;

    /// <summary>Switches supersampling; the targets are made again at the next <see cref="Fit"/> (tests compare both).</summary>
    internal bool Supersample
    {
        get => sceneScale > 1;
        set
        {
            if (value == Supersampled) return;
            Unload();
            sceneScale = value ? 2 : 1;
        }
    }

    /// <summary>Fits the screen to the window's current size; true when the size changed.</summary>
    public bool Fit()
    {
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (rw <= 0 || rh <= 0 || sw <= 0 || sh <= 0) return false; // minimised: keep what we have
        DpiScale = new Vector2(rw / (float)sw, rh / (float)sh);
        int w, h;
        if (rw / (float)rh > aspect) { h = rh; w = Math.Max(1, (int)MathF.Round(rh * aspect)); }
        else { w = rw; h = Math.Max(1, (int)MathF.Round(rw / aspect)); }
        DeviceRect = new Rectangle((rw - w) / 2, (rh - h) / 2, w, h);
        if (w == Width && h == Height && target.Id != 0) return false;
        Unload();
        Width = w;
        Height = h;
        target = Raylib.LoadRenderTexture(w, h);
        // The screen is copied to the window pixel for pixel (DeviceRect is its own size): nearest sampling
        // gives the same pixels as bilinear, and the software rasterizer's copy costs about 0.4 ms less.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        if (sceneScale > 1)
        {
            scene = Raylib.LoadRenderTexture(w * sceneScale, h * sceneScale);
            Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
        }
        return true;
    }

    /// <summary>A window position (window coordinates, as the mouse reports it) in virtual-screen pixels.</summary>
    public Vector2 FromWindow(Vector2 window)
    {
        var device = window * DpiScale;
        return new Vector2(device.X - DeviceRect.X, device.Y - DeviceRect.Y);
    }

    /// <summary>A virtual-screen pixel in window coordinates.</summary>
    public Vector2 ToWindow(Vector2 screen) =>
        new Vector2(screen.X + DeviceRect.X, screen.Y + DeviceRect.Y) / DpiScale;

    /// <summary>Copies the supersampled scene into the screen (the 2 × 2 average by bilinear filtering).</summary>
    public void ResolveScene()
    {
        if (sceneScale == 1) return;
        var src = new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scene.Texture, src, new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the screen into the window's back buffer with the bars around it.</summary>
    public void Present(Color letterbox)
    {
        var r = DeviceRect;
        // The bars show only where the screen leaves part of the window uncovered.
        if (r.X > 0 || r.Y > 0 || r.Width < Raylib.GetRenderWidth() || r.Height < Raylib.GetRenderHeight())
            Raylib.ClearBackground(GlSpace.ToRl(letterbox));
        var dest = new Rectangle(r.X / DpiScale.X, r.Y / DpiScale.Y, r.Width / DpiScale.X, r.Height / DpiScale.Y);
        // Copy, do not blend: the screen's alpha is whatever the UI left, the picture is opaque.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        target = default;
        scene = default;
    }

    public void Dispose() => Unload();
}
