namespace Parade.Engine;

/// <summary>
/// Scene-wide look of a world: ambient light, the sky gradient (or a flat clear colour) and fog.
/// Reach it as <c>world.RenderSettings</c>; a <see cref="SceneRenderSettings"/> component sets it from a scene file.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every surface, whatever its direction.</summary>
    public Color AmbientColor { get; set; } = new(0.56f, 0.58f, 0.66f);
    /// <summary>Draws a vertical gradient behind the scene; off, the camera's clear colour fills it.</summary>
    public bool UseSkyGradient { get; set; } = true;
    public Color SkyTopColor { get; set; } = Color.FromHex("#6FB7F0");
    public Color SkyBottomColor { get; set; } = Color.FromHex("#E4F3FF");
    /// <summary>Background without a sky gradient and without a camera.</summary>
    public Color ClearColor { get; set; } = Color.FromHex("#9FD3F5");
    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = Color.FromHex("#E4F3FF");
    /// <summary>Distances from the camera where fog begins and where it hides everything.</summary>
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;

    public void CopyFrom(RenderSettings other)
    {
        AmbientColor = other.AmbientColor;
        UseSkyGradient = other.UseSkyGradient;
        SkyTopColor = other.SkyTopColor;
        SkyBottomColor = other.SkyBottomColor;
        ClearColor = other.ClearColor;
        FogEnabled = other.FogEnabled;
        FogColor = other.FogColor;
        FogStart = other.FogStart;
        FogEnd = other.FogEnd;
    }
}

public static class WorldRenderExtensions
{
    extension(World world)
    {
        /// <summary>The world's ambient light, sky and fog.</summary>
        public RenderSettings RenderSettings => world.Systems.Get<RenderSystem>().Settings;
    }
}

/// <summary>Puts authored ambient, sky and fog values into the world's <see cref="RenderSettings"/> when it becomes active.</summary>
public sealed class SceneRenderSettings : Component
{
    public Color AmbientColor { get; set; } = new(0.56f, 0.58f, 0.66f);
    public bool UseSkyGradient { get; set; } = true;
    public Color SkyTopColor { get; set; } = Color.FromHex("#6FB7F0");
    public Color SkyBottomColor { get; set; } = Color.FromHex("#E4F3FF");
    public Color ClearColor { get; set; } = Color.FromHex("#9FD3F5");
    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = Color.FromHex("#E4F3FF");
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;

    protected override void OnEnabled()
    {
        var s = World.Systems.TryGet<RenderSystem>()?.Settings;
        if (s == null) return;
        s.AmbientColor = AmbientColor;
        s.UseSkyGradient = UseSkyGradient;
        s.SkyTopColor = SkyTopColor;
        s.SkyBottomColor = SkyBottomColor;
        s.ClearColor = ClearColor;
        s.FogEnabled = FogEnabled;
        s.FogColor = FogColor;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
    }
}
