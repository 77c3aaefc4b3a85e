using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>A floating damage number: rises, grows until <see cref="maxSize"/>, fades after <see cref="fadeTime"/> and dies at <see cref="lifespan"/>.</summary>
public sealed class Hit : Component
{
    /// <summary>The coloured number.</summary>
    public TextMesh? yellow;
    /// <summary>The dark copy behind it.</summary>
    public TextMesh? black;
    public float startTime;
    /// <summary>Age in seconds.</summary>
    public float currentTime;
    public float lifespan;
    public float fadeTime;
    public float fadeSpeed;
    public float maxSize;
    /// <summary>Rising speed in world units per second.</summary>
    public float speed;
    /// <summary>The number to show, set by the attacker after instantiating.</summary>
    public string text = "";

    protected override void OnStart() => startTime = World.Clock.Time;

    protected override void OnUpdate()
    {
        var clock = World.Clock;
        currentTime = clock.Time - startTime;
        // Destruction happens at the end of the frame; the number is still updated this frame.
        if (currentTime > lifespan) SceneObject.Destroy(SceneObject);
        if (currentTime > fadeTime)
        {
            float alpha = (fadeTime - (currentTime - fadeTime)) / fadeSpeed;
            Fade(yellow, alpha);
            Fade(black, alpha);
        }
        var t = Transform;
        if (t.LocalScale.X < maxSize)
        {
            float s = (currentTime + 0.01f) * 3f;
            t.LocalScale = new Vector3(s, s, s);
        }
        t.Position += Vector3.UnitY * (clock.DeltaTime * speed);
        var cam = Camera.Main;
        if (cam != null) t.LookAt(cam.Transform.Position);
        if (yellow != null) yellow.Text = text;
        if (black != null) black.Text = text;
    }

    private static void Fade(TextMesh? mesh, float alpha)
    {
        if (mesh == null) return;
        mesh.Color = mesh.Color with { A = alpha };
    }
}
