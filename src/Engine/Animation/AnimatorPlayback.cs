namespace Parade.Engine;

/// <summary>One state of one animator: its play time, its hooks and the pose slots its clip's curves write.</summary>
internal sealed class StatePlayback
{
    public StatePlayback(AnimatorState def, int index)
    {
        Def = def;
        Index = index;
        Clip = def.Clip;
        Length = def.Length;
        Speed = def.Speed;
        Loop = def.Loop;
        HasRootMotion = Clip is { HasRootMotion: true };
        if (Clip != null && Clip.Curves.Count > 0) Curves = Clip.CurveArray;
    }

    public readonly AnimatorState Def;
    public readonly int Index;
    // The state's definition copied into fields: the pose reads them for every state of every animator each frame.
    public readonly AnimationClip? Clip;
    public readonly AnimationCurve[] Curves = Array.Empty<AnimationCurve>();
    public readonly float Length;
    public readonly float Speed;
    public readonly bool Loop;
    public readonly bool HasRootMotion;
    /// <summary>The clip's shared evaluation; null without curves.</summary>
    public ClipSampleMemo? Memo;
    public StateHook[] Hooks = Array.Empty<StateHook>();
    public bool HasMoveHook;
    /// <summary>Pose slot of each curve of the clip, in curve order.</summary>
    public int[] Slots = Array.Empty<int>();
    /// <summary>The slots are every slot of the animator's pose, each once.</summary>
    public bool CoversPose;
    /// <summary>Seconds of clip time since the state started (scaled by the speeds).</summary>
    public float Time;
    /// <summary>Between its entered and exited callbacks.</summary>
    public bool Active;
    public int EnteredFrame = int.MinValue;

    public float NormalizedTime => Time / Length;

    public float SampleTime
    {
        get
        {
            float len = Length;
            if (!Loop) return Math.Clamp(Time, 0f, len);
            float t = Time % len;
            return t < 0f ? t + len : t;
        }
    }

    public StateInfo Info(float animatorSpeed) => new(Def.Name, NormalizedTime, Length, Speed * animatorSpeed, Loop);

    public void AddHook(StateHook hook)
    {
        var list = new StateHook[Hooks.Length + 1];
        Array.Copy(Hooks, list, Hooks.Length);
        list[^1] = hook;
        Hooks = list;
        HasMoveHook |= StateHookFactory.TakesRootMotion(hook.GetType());
    }
}

/// <summary>One layer of one animator: the playing state, the state fading in, and the layer's weight.</summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(AnimatorLayer def, StatePlayback[] states, AnimatorTransition[] transitions)
    {
        Def = def;
        States = states;
        Transitions = transitions;
        Weight = Math.Clamp(def.DefaultWeight, 0f, 1f);
    }

    public readonly AnimatorLayer Def;
    public readonly StatePlayback[] States;
    public readonly AnimatorTransition[] Transitions;
    public float Weight;
    public StatePlayback? Current;
    /// <summary>The state fading in during a cross-fade; null otherwise.</summary>
    public StatePlayback? Next;
    /// <summary>Cross-fade progress, 0..1.</summary>
    public float Fade;
    public float FadeSeconds;

    public int IndexOfState(string name)
    {
        for (int i = 0; i < States.Length; i++) if (States[i].Def.Name == name) return i;
        return -1;
    }
}
