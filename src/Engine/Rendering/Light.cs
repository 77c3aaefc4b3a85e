namespace Parade.Engine;

public enum LightType { Directional }

/// <summary>A light of the scene. A directional light shines along its transform's forward direction.</summary>
public sealed class Light : Component, IRenderSlot
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.97f, 0.92f);
    public float Intensity { get; set; } = 1f;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    protected override void OnEnabled() => World.Systems.Render?.Lights.Add(this);
    protected override void OnDisabled() => World.Systems.Render?.Lights.Remove(this);
}
