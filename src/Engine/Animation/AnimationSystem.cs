namespace Parade.Engine;

/// <summary>Steps the enabled animators in the animation phase, and makes controllers loadable by path.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator?> animators = new();
    private readonly Dictionary<AnimationClip, ClipSampleMemo> memos = new(ReferenceEqualityComparer.Instance);
    private bool holes;

    public AnimationSystem(World world) : base(world)
    {
        world.Resources.RegisterLoader(new[] { ".controller.json" }, AnimatorController.Load);
    }

    public int ActiveAnimatorCount
    {
        get
        {
            int n = 0;
            foreach (var a in animators) if (a != null) n++;
            return n;
        }
    }

    /// <summary>The evaluation of the clip that this world's animators share.</summary>
    internal ClipSampleMemo MemoFor(AnimationClip clip)
    {
        if (!memos.TryGetValue(clip, out var memo)) memos[clip] = memo = new ClipSampleMemo(clip);
        return memo;
    }

    protected internal override bool Watches(Type componentType) => typeof(Animator).IsAssignableFrom(componentType);

    protected internal override void OnComponentActivityChanged(Component c, bool active)
    {
        if (c is not Animator a) return;
        if (active)
        {
            if (a.SystemSlot >= 0) return;
            a.SystemSlot = animators.Count;
            animators.Add(a);
        }
        else Remove(a);
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is Animator a) Remove(a);
    }

    private void Remove(Animator a)
    {
        int i = a.SystemSlot;
        if (i < 0) return;
        // The animator knows its slot: leave a hole (the order of the rest stays) and close the holes after the next step.
        animators[i] = null;
        a.SystemSlot = -1;
        holes = true;
    }

    protected internal override void StepAnimation(float deltaTime)
    {
        try
        {
            int n = animators.Count;
            int frame = World.Clock.FrameCount;
            // Read once for all: each animator reading it through its object and world was a cache miss of its own.
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a == null) continue;
                try { a.Step(deltaTime, frame); }
                catch (Exception e) { World.Logger.Exception(e); }
            }
        }
        finally
        {
            if (holes)
            {
                int kept = 0;
                for (int i = 0; i < animators.Count; i++)
                {
                    var a = animators[i];
                    if (a == null) continue;
                    a.SystemSlot = kept;
                    animators[kept++] = a;
                }
                animators.RemoveRange(kept, animators.Count - kept);
                holes = false;
            }
        }
    }
}
