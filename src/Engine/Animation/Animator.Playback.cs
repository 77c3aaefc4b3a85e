/*
 * Runs the state machine behind the animator. EnsureBound lazily loads a controller and has Bind
 * turn it into per-layer playback, which the public calls and Step both rely on. Step first
 * advances clocks, fades and transitions on each layer, then evaluates and applies the pose, then
 * root motion, then inverse kinematics hooks. Automatic transitions and direct requests such as
 * Play both end in StartTransition, so Enter and Exit are called in one consistent way. Hooks run
 * in the middle of this and may call back into the animator, which is why layer fields are set
 * before hooks are called.
 */
namespace Parade.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Frame number of the latest step; CallUpdate compares it with a state's EnteredFrame.
    /// </summary>
    private int frame;

    /// <summary>Loads the controller by path if needed and builds the playback; false without a controller.</summary>
    protected override void OnDestroyed()
    {
        // The pose's slots and index fit the next animator of the same controller.
        var recycler = World.Recycler;
        // The pose is handed over only while the recycler is collecting, filed under the
        // controller so that Bind can take it back for the same one.
        if (!recycler.Collecting || pose == null || controller == null) return;
        recycler.Collect(controller, pose);
        pose = null;
        bound = false;
    }

    /// <summary>
    /// True once there is a controller and playback is built from it. Callers must test it before
    /// touching layers or values, which stay empty until then.
    /// </summary>
    private bool EnsureBound()
    {
        if (bound) return controller != null;
        if (controller == null && !pathTried && !string.IsNullOrEmpty(ControllerPath) && SceneObject?.World != null)
        {
            // Set before loading, so a path that fails is tried and logged once instead of on
            // every step.
            pathTried = true;
            controller = World.Resources.Load<AnimatorController>(ControllerPath);
            if (controller == null) World.Logger.Error($"Animator on '{Name}': no animator controller at '{ControllerPath}'.");
        }
        if (controller == null || SceneObject == null) return false;
        Bind(controller);
        bound = true;
        return true;
    }

    /// <summary>
    /// Rebuilds everything from the controller: parameters return to their defaults, and states are
    /// new objects with fresh clocks and hooks.
    /// </summary>
    private void Bind(AnimatorController c)
    {
        values = new float[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        warned.Clear();
        // A rebind clears the pose this animator already holds; a first bind prefers a recycled
        // one for this controller over a new one.
        if (pose == null) pose = World.Recycler.TakePose(c) ?? new AnimatorPose();
        else pose.Clear();
        layers = new LayerPlayback[c.Layers.Count];
        for (int li = 0; li < layers.Length; li++)
        {
            var def = c.Layers[li];
            var states = new StatePlayback[def.States.Count];
            for (int si = 0; si < states.Length; si++)
            {
                var sd = def.States[si];
                var sp = new StatePlayback(sd, si);
                foreach (var entry in sd.Hooks)
                {
                    var hook = StateHookFactory.Create(entry, $"Animator on '{Name}', controller '{c.Name}', state '{sd.Name}'", World.Logger);
                    if (hook != null) sp.AddHook(hook);
                }
                sp.Slots = pose.SlotsFor(this, sd.Clip);
                // The memo comes from the world's animation system so animators can share a clip's
                // evaluation; without that system the state gets its own.
                if (sp.Curves.Length > 0)
                    sp.Memo = World.Systems.TryGet<AnimationSystem>()?.MemoFor(sd.Clip!) ?? new ClipSampleMemo(sd.Clip!);
                states[si] = sp;
            }
            // Shared when empty: the step reads the array's length for every layer of every animator.
            var transitions = def.Transitions.Count == 0 ? Array.Empty<AnimatorTransition>() : new AnimatorTransition[def.Transitions.Count];
            for (int i = 0; i < transitions.Length; i++) transitions[i] = def.Transitions[i];
            var layer = new LayerPlayback(def, states, transitions);
            // Only selects the state; its enter hooks wait for the first StepLayer, which sees it
            // inactive. With a negative default the layer stays idle until a state is requested.
            if (def.DefaultState >= 0) layer.Current = states[def.DefaultState];
            layers[li] = layer;
        }
        // Known once every state has its slots: the pose holds them all by now.
        for (int li = 0; li < layers.Length; li++)
            foreach (var sp in layers[li].States) sp.CoversPose = sp.Curves.Length > 0 && pose.Covers(sp.Slots);
        // The states were just recreated, so hooks added from code must be attached again after
        // each bind.
        foreach (var (layer, state, hook) in codeHooks) AttachCodeHook(layer, state, hook);
    }

    private void AttachCodeHook(int layer, string stateName, StateHook hook)
    {
        // The unsigned comparison rejects negative layers too, since -1 becomes a huge number.
        int si = (uint)layer < (uint)layers.Length ? layers[layer].IndexOfState(stateName) : -1;
        if (si < 0)
        {
            World.Logger.Warning($"Animator on '{Name}': no state '{stateName}' on layer {layer} for the hook {hook.GetType().Name}.");
            return;
        }
        layers[layer].States[si].AddHook(hook);
    }

    /// <summary>One animation step: state machine and hooks, then the pose, root motion and inverse kinematics.</summary>
    internal void Step(float deltaTime, int frameCount)
    {
        if (!EnsureBound()) return;
        frame = frameCount;
        float dt = deltaTime * Speed;
        for (int li = 0; li < layers.Length; li++) StepLayer(li, dt);
        // Evaluated after all layers have moved, so the blend sees final times and fades. The
        // hooks for inverse kinematics come last so they work on top of the applied pose.
        pose!.Evaluate(layers);
        pose!.Apply();
        StepRootMotion(dt);
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current != null && l.Current.Hooks.Length > 0) CallIK(l.Current, li);
            if (l.Next != null && l.Next.Hooks.Length > 0) CallIK(l.Next, li);
        }
    }

    /// <summary>The state's speed, times its speed parameter when it has one.</summary>
    private float SpeedOf(StatePlayback s) => s.Speed * ParameterScale(s);

    /// <summary>The value of the state's speed parameter, 1 without one.</summary>
    private float ParameterScale(StatePlayback s) => s.Def.SpeedParameter is { } p ? GetFloat(p) : 1f;

    private void StepLayer(int li, float dt)
    {
        var l = layers[li];
        if (l.Current == null) return;
        if (!l.Current.Active) Enter(l.Current, li);

        l.Current.Time += dt * SpeedOf(l.Current);
        if (l.Next != null)
        {
            l.Next.Time += dt * SpeedOf(l.Next);
            // With FadeSeconds 0.5, a dt of 0.1 adds 0.2. The absolute value keeps fades moving
            // forward when playback runs backwards.
            l.Fade += l.FadeSeconds > 0f ? MathF.Abs(dt) / l.FadeSeconds : 1f;
            if (l.Fade >= 1f) CompleteFade(li);
        }
        // No transition is tested during a fade, but one that ended just above allows a test in
        // this same step.
        if (l.Next == null && l.Current != null && l.Transitions.Length > 0) TryTransitions(li);

        if (l.Current != null && l.Current.Hooks.Length > 0) CallUpdate(l.Current, li);
        if (l.Next != null && l.Next.Hooks.Length > 0) CallUpdate(l.Next, li);
    }

    /// <summary>
    /// List order is priority: the first transition that passes is taken, at most one per call.
    /// </summary>
    private void TryTransitions(int li)
    {
        var l = layers[li];
        var cur = l.Current!;
        var list = l.Transitions;
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            // A negative FromState matches any current state, but then a transition into the state
            // already playing needs CanTransitionToSelf.
            if (t.FromState >= 0 ? t.FromState != cur.Index : t.ToState == cur.Index && !t.CanTransitionToSelf) continue;
            if (t.ExitTime is float exit && cur.NormalizedTime < exit) continue;
            if (!ConditionsHold(t)) continue;
            // Reset before the transition starts, so a trigger set again by an enter or exit hook
            // survives.
            ConsumeTriggers(t);
            StartTransition(li, t.ToState, t.Duration, t.Offset);
            return;
        }
    }

    /// <summary>
    /// All conditions must hold; an empty list passes.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            float v = values[c.ParameterIndex];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Values are shared by all layers, so a trigger consumed by a lower layer is already clear
    /// when higher layers are stepped.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
            if (controller!.Parameters[cs[i].ParameterIndex].Type == AnimatorParameterType.Trigger) values[cs[i].ParameterIndex] = 0f;
    }

    /// <summary>
    /// Moves the layer to a state. With no duration (or to the state already playing) the old state exits and
    /// the new one enters at once; otherwise the new one enters now, both play while the fade runs, and the
    /// old one exits when it ends. A fade still running is completed first.
    /// </summary>
    private void StartTransition(int li, int targetIndex, float normalizedDuration, float normalizedOffset)
    {
        var l = layers[li];
        // If A is fading to B when C is requested, A exits and B becomes current, so the new fade
        // runs from B to C.
        if (l.Next != null) CompleteFade(li);
        var target = l.States[targetIndex];
        var cur = l.Current;
        // An offset of 0.25 into a state of length 2 starts at 0.5.
        target.Time = normalizedOffset * target.Length;
        if (cur == null || normalizedDuration <= 0f || target == cur)
        {
            l.Current = target;
            l.Next = null;
            l.Fade = 0f;
            if (cur != null && cur.Active) Exit(cur, li);
            // An exit hook may have moved the layer elsewhere; the target is then no longer
            // current and must not be entered.
            if (l.Current == target) Enter(target, li);
            return;
        }
        l.Next = target;
        l.Fade = 0f;
        float speed = MathF.Abs(cur.Speed);
        // A duration of 0.25 on a state of length 2 at speed 2 gives 0.25 seconds. A speed near
        // zero counts as 1 to avoid dividing by it.
        l.FadeSeconds = normalizedDuration * cur.Length / (speed > 1e-6f ? speed : 1f);
        Enter(target, li);
    }

    private void CompleteFade(int li)
    {
        var l = layers[li];
        var old = l.Current;
        l.Current = l.Next;
        l.Next = null;
        l.Fade = 0f;
        if (old != null && old.Active) Exit(old, li);
    }

    private void Enter(StatePlayback s, int li)
    {
        s.Active = true;
        // The world clock is preferred because Play can be called before this frame's step, when
        // the frame field still holds an older number.
        s.EnteredFrame = SceneObject.World?.Clock.FrameCount ?? frame;
        var hooks = s.Hooks;
        // Stops as soon as a hook causes the state to exit, so later hooks don't enter a state
        // that was left.
        for (int i = 0; i < hooks.Length && s.Active; i++)
        {
            try { hooks[i].OnStateEnter(this, s.Info(Speed * ParameterScale(s)), li); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }

    private void Exit(StatePlayback s, int li)
    {
        // Cleared first, which ends any hook loop still running for this state. The loop below
        // ignores the flag, so each hook gets its exit call.
        s.Active = false;
        var hooks = s.Hooks;
        for (int i = 0; i < hooks.Length; i++)
        {
            try { hooks[i].OnStateExit(this, s.Info(Speed * ParameterScale(s)), li); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }

    /// <summary>Updated runs in the frames after the one the state entered in, while it stays active.</summary>
    private void CallUpdate(StatePlayback s, int li)
    {
        if (s.EnteredFrame == frame) return;
        var hooks = s.Hooks;
        for (int i = 0; i < hooks.Length && s.Active; i++)
        {
            try { hooks[i].OnStateUpdate(this, s.Info(Speed * ParameterScale(s)), li); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }

    /// <summary>
    /// Unlike updates, this also runs in the frame the state was entered.
    /// </summary>
    private void CallIK(StatePlayback s, int li)
    {
        var hooks = s.Hooks;
        for (int i = 0; i < hooks.Length && s.Active; i++)
        {
            try { hooks[i].OnStateIK(this, s.Info(Speed * ParameterScale(s)), li); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }
}
