namespace Parade.Engine;

/// <summary>Steps the enabled animators in the animation phase, and makes controllers loadable by path.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator?> animators = new();
    private readonly Dictionary<AnimationClip, ClipSampleMemo> memos = new(ReferenceEqualityComparer.Instance);
    private bool stepping;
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

    protected internal override void OnComponentActivityChanged(Component c, bool active)
    {
        if (c is not Animator a) return;
        if (active) { if (!animators.Contains(a)) animators.Add(a); }
        else Remove(a);
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is Animator a) Remove(a);
    }

    private void Remove(Animator a)
    {
        int i = animators.IndexOf(a);
        if (i < 0) return;
        // While stepping, hooks may switch animators off; leave a hole and close it after the loop.
        if (stepping) { animators[i] = null; holes = true; }
        else animators.RemoveAt(i);
    }

    protected internal override void StepAnimation(float deltaTime)
    {
        stepping = true;
        try
        {
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a == null) continue;
                try { a.Step(deltaTime); }
                catch (Exception e) { World.Logger.Exception(e); }
            }
        }
        finally
        {
            stepping = false;
            if (holes)
            {
                animators.RemoveAll(static a => a == null);
                holes = false;
            }
        }
    }
}
