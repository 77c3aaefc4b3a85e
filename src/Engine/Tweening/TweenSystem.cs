namespace Parade.Engine;

/// <summary>Steps the running tweens in the animation phase, on game time.</summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly List<TweenHandle> running = new();

    public TweenSystem(World world) : base(world) { }

    public int RunningCount => running.Count;

    internal T Add<T>(T tween) where T : TweenHandle
    {
        running.Add(tween);
        return tween;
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
                catch (Exception e) { World.Logger.Exception(e); t.Kill(); alive = false; }
            }
            if (alive) running[write++] = t;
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
            if (owner == null || owner.IsDestroyed) running[i].Kill();
        }
    }
}
