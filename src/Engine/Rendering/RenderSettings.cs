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
    // The authored values are a RenderSettings of their own, so defaults and the copy live in one place.
    private readonly RenderSettings authored = new();

    public Color AmbientColor { get => authored.AmbientColor; set => authored.AmbientColor = value; }
    public bool UseSkyGradient { get => authored.UseSkyGradient; set => authored.UseSkyGradient = value; }
    public Color SkyTopColor { get => authored.SkyTopColor; set => authored.SkyTopColor = value; }
    public Color SkyBottomColor { get => authored.SkyBottomColor; set => authored.SkyBottomColor = value; }
    public Color ClearColor { get => authored.ClearColor; set => authored.ClearColor = value; }
    public bool FogEnabled { get => authored.FogEnabled; set => authored.FogEnabled = value; }
    public Color FogColor { get => authored.FogColor; set => authored.FogColor = value; }
    public float FogStart { get => authored.FogStart; set => authored.FogStart = value; }
    public float FogEnd { get => authored.FogEnd; set => authored.FogEnd = value; }

    protected override void OnEnabled() => World.Systems.Render?.Settings.CopyFrom(authored);
}
