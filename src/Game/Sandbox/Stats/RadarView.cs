using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The radar in the upper-right corner: the radar dots (one under each living enemy, kept on the
/// radar plane below the arena) drawn around the hero, turned so that up is where the camera looks.
/// A dot beyond the radar's reach sits on its rim, pointing the way.
/// </summary>
public sealed class RadarView : Component
{
    /// <summary>Side of the radar square in screen pixels, its margin from the corner, and the world distance to its rim.</summary>
    public float size = 150f;
    public float margin = 12f;
    public float top = 50f;
    public float reach = 26f;

    private static readonly Color Back = new(0.05f, 0.07f, 0.12f, 0.6f);
    private static readonly Color Ring = new(1f, 1f, 1f, 0.18f);
    private static readonly Color HeroDot = Color.White;
    private static readonly Color EnemyDot = Color.FromHex("#FF5A4E");

    private RadarDot[] dots = Array.Empty<RadarDot>();
    private Game? game;

    protected override void OnStart()
    {
        game = World.FindFirst<Game>();
        dots = World.FindAll<RadarDot>().ToArray();
    }

    protected override void OnOverlay(Overlay overlay)
    {
        var hero = game?.player;
        var cam = Camera.Main;
        if (hero == null || cam == null) return;
        float x0 = World.Input.ScreenWidth - margin - size, y0 = top;
        var centre = new Vector2(x0 + size / 2f, y0 + size / 2f);
        overlay.Rect(new RectF(x0, y0, size, size), Back);
        overlay.Rect(new RectF(centre.X - 0.5f, y0 + 6f, 1f, size - 12f), Ring);
        overlay.Rect(new RectF(x0 + 6f, centre.Y - 0.5f, size - 12f, 1f), Ring);

        // Up on the radar is the camera's heading.
        var f = cam.Transform.Forward;
        var forward = Vector2.Normalize(new Vector2(f.X, f.Z) + new Vector2(0f, 1e-6f));
        var right = new Vector2(forward.Y, -forward.X);
        var h = hero.Position;
        float scale = (size / 2f - 8f) / reach;
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = dots[i];
            if (dot == null || dot.IsDestroyed || dot.stats is { health: <= 0f }) continue;
            var p = dot.Transform.Position;
            var d = new Vector2(p.X - h.X, p.Z - h.Z);
            var on = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, forward)) * scale;
            float len = on.Length();
            float rim = size / 2f - 8f;
            if (len > rim) on *= rim / len;
            Dot(overlay, centre + new Vector2(on.X, -on.Y), EnemyDot, 7f);
        }
        Dot(overlay, centre, HeroDot, 8f);
        overlay.Label(new RectF(x0 + 6f, y0 + size - 20f, size - 12f, 16f), "RADAR", Ring, 12f);
    }

    private static void Dot(Overlay overlay, Vector2 at, Color color, float side) =>
        overlay.Rect(new RectF(at.X - side / 2f, at.Y - side / 2f, side, side), color);
}
