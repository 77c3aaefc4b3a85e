namespace Parade.Engine;

/// <summary>Steps the running tweens in the animation phase, on game time; ended tweens' records serve later ones.</summary>
public sealed class TweenSystem : WorldSystem
{
    // Room for the tweens a scene runs at once, made with the world.
    private const int Prepared = 8;
    private readonly List<TweenRecord> running = new(Prepared);
    private readonly Stack<TweenRecord> free = new(Prepared);

    public TweenSystem(World world) : base(world)
    {
        for (int i = 0; i < Prepared; i++) free.Push(new TweenRecord());
    }

    public int RunningCount => running.Count;

    internal TweenRecord Begin(TweenKind kind, float duration, Ease ease, SceneObject? owner)
    {
        var r = free.Count > 0 ? free.Pop() : new TweenRecord();
        r.Begin(kind, duration, ease, owner, World.Clock.TimeAsDouble);
        running.Add(r);
        return r;
    }

    protected internal override void StepAnimation(float deltaTime)
    {
        double now = World.Clock.TimeAsDouble;
        // Tweens started by a completion callback join the list and take their first step next frame.
        int n = running.Count;
        int write = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            bool alive;
            if (i >= n) alive = t.IsActive;
            else
            {
                try { alive = t.Step(now); }
                catch (Exception e) { World.Logger.Exception(e); t.Kill(false); alive = false; }
            }
            if (alive) running[write++] = t;
            else
            {
                t.Clear();
                free.Push(t);
            }
        }
        running.RemoveRange(write, running.Count - write);
    }

    protected internal override void OnSceneUnloaded()
    {
        // Free-standing tweens end with the scene; so do those of its destroyed objects, here rather
        // than at their next step: the load that follows may take the object for its own scene.
        for (int i = 0; i < running.Count; i++)
        {
            var owner = running[i].Owner;
            if (owner == null || owner.IsDestroyed) running[i].Kill(false);
        }
    }
}
