using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// What the renderer draws, kept up to date as components are enabled and disabled, plus the
/// world's render settings and diagnostic lines. Steps the particle systems in the animation phase.
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    /// <summary>More lines than this are diagnostics gone wrong; the oldest make room.</summary>
    public const int MaxDebugLines = 8192;

    private DebugLine[] debugLines = new DebugLine[64];
    private int debugLineCount;

    public RenderSystem(World world) : base(world) { }

    public RenderSettings Settings { get; } = new();
    public MeshRenderList Renderers { get; } = new();
    public RenderList<Light> Lights { get; } = new();
    public RenderList<TextMesh> Texts { get; } = new();
    public RenderList<ParticleSystem> Particles { get; } = new();
    public RenderList<BlobShadow> Shadows { get; } = new();
    public ReadOnlySpan<DebugLine> DebugLines => new(debugLines, 0, debugLineCount);

    /// <summary>The light of the scene: the first enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            var lights = Lights.AsSpan();
            for (int i = 0; i < lights.Length; i++)
                if (lights[i].Type == LightType.Directional) return lights[i];
            return null;
        }
    }

    public void AddDebugLine(Vector3 from, Vector3 to, Color color, float duration)
    {
        if (debugLineCount == debugLines.Length)
        {
            if (debugLines.Length >= MaxDebugLines)
            {
                Array.Copy(debugLines, 1, debugLines, 0, debugLineCount - 1);
                debugLineCount--;
            }
            else Array.Resize(ref debugLines, debugLines.Length * 2);
        }
        debugLines[debugLineCount++] = new DebugLine
        {
            From = from,
            To = to,
            Color = color,
            ExpiresAt = World.Clock.UnscaledTime + MathF.Max(duration, 0f),
        };
    }

    public void ClearDebugLines() => debugLineCount = 0;

    protected internal override void StepEarly()
    {
        // Lines whose time is up were drawn in an earlier frame; a 0-second line lasts its own frame.
        float now = World.Clock.UnscaledTime;
        int kept = 0;
        for (int i = 0; i < debugLineCount; i++)
            if (debugLines[i].ExpiresAt >= now) debugLines[kept++] = debugLines[i];
        debugLineCount = kept;
    }

    protected internal override void StepAnimation(float deltaTime)
    {
        var rng = World.EffectsRandom;
        // Index loop from the end: a finished system may destroy its object, which disables it and shrinks the list.
        for (int i = Particles.Count - 1; i >= 0; i--)
        {
            if (i >= Particles.Count) continue;
            var ps = Particles[i];
            try { ps.Simulate(deltaTime, rng); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }

    protected internal override void OnSceneUnloaded()
    {
        Settings.CopyFrom(new RenderSettings());
        debugLineCount = 0;
    }
}
