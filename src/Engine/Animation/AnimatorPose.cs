using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The animated properties of one animator's children, one slot per (path, property). Each frame starts
/// from the pose the children had when the controller was bound; every layer then blends its states'
/// samples over what the layers below produced, by its weight, for the slots its states animate.
/// </summary>
internal sealed class AnimatorPose
{
    /// <summary>What every step reads and writes: the target, its property and this step's value.</summary>
    private struct Slot
    {
        public Transform? Target;
        public AnimatedProperty Property;
        public Vector3 Value;
        public Quaternion Rotation;
    }

    /// <summary>What only blending reads: the bind pose and the layers' samples. Apart, so a pose that takes one sample reads none of it.</summary>
    private struct SlotBlend
    {
        public Vector3 BindValue;
        public Quaternion BindRotation;
        public Vector3 SampleA, SampleB;
        public Quaternion RotationA, RotationB;
        public int MarkA, MarkB, Done;
    }

    private Slot[] slots = Array.Empty<Slot>();
    private SlotBlend[] blends = Array.Empty<SlotBlend>();
    private int count;
    private readonly Dictionary<(string Path, AnimatedProperty Property), int> index = new();
    private int stamp;
    private readonly Dictionary<AnimationClip, int[]> slotArrays = new();

    /// <summary>Empty again, as a new pose (its arrays keep their size for the next binding).</summary>
    public void ResetForReuse()
    {
        Clear();
        stamp = 0;
    }

    public void Clear()
    {
        Array.Clear(slots);
        Array.Clear(blends);
        count = 0;
        index.Clear();
    }

    /// <summary>The slot of each curve of the clip, creating slots (and resolving paths) as needed.</summary>
    public int[] SlotsFor(Animator animator, AnimationClip? clip)
    {
        if (clip == null || clip.Curves.Count == 0) return Array.Empty<int>();
        // A clip gets the same slots each time a pose is bound to the same controller: its array is kept
        // (states only read it), so binding a reused pose allocates none.
        if (!slotArrays.TryGetValue(clip, out var result) || result.Length != clip.Curves.Count)
            slotArrays[clip] = result = new int[clip.Curves.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var curve = clip.Curves[i];
            var key = (curve.Path, curve.Property);
            if (!index.TryGetValue(key, out int s))
            {
                s = count++;
                if (s == slots.Length)
                {
                    Array.Resize(ref slots, Math.Max(8, slots.Length * 2));
                    Array.Resize(ref blends, slots.Length);
                }
                var target = curve.Path.Length == 0 ? animator.Transform : animator.Transform.Find(curve.Path);
                if (target == null)
                    animator.World.Logger.Warning($"Animator on '{animator.Name}': clip '{clip.Name}' animates '{curve.Path}', which is not a child of '{animator.Name}'.");
                ref var slot = ref slots[s];
                ref var blend = ref blends[s];
                slot.Target = target;
                slot.Property = curve.Property;
                if (target != null)
                {
                    blend.BindValue = curve.Property switch
                    {
                        AnimatedProperty.LocalPosition => target.LocalPosition,
                        AnimatedProperty.LocalScale => target.LocalScale,
                        AnimatedProperty.Active => new Vector3(target.SceneObject.ActiveSelf ? 1f : 0f, 0f, 0f),
                        _ => Vector3.Zero,
                    };
                    blend.BindRotation = target.LocalRotation;
                }
                else blend.BindRotation = Quaternion.Identity;
                index[key] = s;
            }
            result[i] = s;
        }
        return result;
    }

    /// <summary>Whether the slots hold the pose's every slot, each once (the state's curves pose everything).</summary>
    public bool Covers(int[] ids)
    {
        if (ids.Length != count) return false;
        Span<bool> seen = count <= 256 ? stackalloc bool[count] : new bool[count];
        foreach (var id in ids)
        {
            if (seen[id]) return false;
            seen[id] = true;
        }
        return true;
    }

    public void Evaluate(LayerPlayback[] layers)
    {
        // One layer at full weight playing one state that poses every slot (an item's float, a looping
        // idle): the pose is that state's sample, without starting from the bind pose and blending over it.
        if (layers.Length == 1)
        {
            var only = layers[0];
            var state = only.Current;
            if (state != null && only.Next == null && only.Weight >= 1f && state.CoversPose && state.Memo != null)
            {
                TakeSample(state);
                return;
            }
        }
        var all = slots;
        var bind = blends;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref all[i];
            s.Value = bind[i].BindValue;
            s.Rotation = bind[i].BindRotation;
        }
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            float w = l.Weight;
            if (l.Current == null || w <= 0f) continue;
            stamp++;
            var a = l.Current;
            var b = l.Next;
            Sample(a, true);
            if (b != null) Sample(b, false);
            float fade = b != null ? l.Fade : 0f;
            Blend(a, fade, w);
            if (b != null) Blend(b, fade, w);
        }
    }

    private void Sample(StatePlayback s, bool first)
    {
        var memo = s.Memo;
        if (memo == null) return;
        memo.At(s.SampleTime);
        var values = memo.Values;
        var rotations = memo.Rotations;
        var ids = s.Slots;
        var all = slots;
        var work = blends;
        int mark = stamp;
        for (int i = 0; i < ids.Length; i++)
        {
            int id = ids[i];
            ref var slot = ref work[id];
            bool rotation = all[id].Property == AnimatedProperty.LocalEulerAngles;
            if (first)
            {
                slot.MarkA = mark;
                if (rotation) slot.RotationA = rotations[i];
                else slot.SampleA = values[i];
            }
            else
            {
                slot.MarkB = mark;
                if (rotation) slot.RotationB = rotations[i];
                else slot.SampleB = values[i];
            }
        }
    }

    private void TakeSample(StatePlayback s)
    {
        var memo = s.Memo!;
        memo.At(s.SampleTime);
        var values = memo.Values;
        var rotations = memo.Rotations;
        var ids = s.Slots;
        var all = slots;
        for (int i = 0; i < ids.Length; i++)
        {
            ref var slot = ref all[ids[i]];
            if (slot.Property == AnimatedProperty.LocalEulerAngles) slot.Rotation = rotations[i];
            else slot.Value = values[i];
        }
    }

    /// <summary>Blends the slots the state animates: source and target of a fade by its progress, then over the layers below by the weight.</summary>
    private void Blend(StatePlayback s, float fade, float weight)
    {
        var ids = s.Slots;
        var all = slots;
        var work = blends;
        int mark = stamp;
        for (int i = 0; i < ids.Length; i++)
        {
            int id = ids[i];
            ref var slot = ref all[id];
            ref var blend = ref work[id];
            if (blend.Done == mark) continue;
            blend.Done = mark;
            bool hasA = blend.MarkA == mark, hasB = blend.MarkB == mark;
            if (slot.Property == AnimatedProperty.LocalEulerAngles)
            {
                var qa = hasA ? blend.RotationA : slot.Rotation;
                var qb = hasB ? blend.RotationB : slot.Rotation;
                var q = fade > 0f ? MathUtil.Slerp(qa, qb, fade) : qa;
                slot.Rotation = weight >= 1f ? q : MathUtil.Slerp(slot.Rotation, q, weight);
            }
            else
            {
                var va = hasA ? blend.SampleA : slot.Value;
                var vb = hasB ? blend.SampleB : slot.Value;
                var v = fade > 0f ? Vector3.Lerp(va, vb, fade) : va;
                slot.Value = weight >= 1f ? v : Vector3.Lerp(slot.Value, v, weight);
            }
        }
    }

    /// <summary>Writes the pose, touching only what changed so transforms stay clean.</summary>
    public void Apply()
    {
        // The field is read afresh for each slot: activating a child runs hooks, which may bind the animator again.
        for (int i = 0; i < count; i++)
        {
            ref var s = ref slots[i];
            var t = s.Target;
            if (t == null || t.ObjectDestroyed) continue;
            switch (s.Property)
            {
                case AnimatedProperty.LocalPosition:
                    if (t.LocalPosition != s.Value) t.LocalPosition = s.Value;
                    break;
                case AnimatedProperty.LocalScale:
                    if (t.LocalScale != s.Value) t.LocalScale = s.Value;
                    break;
                case AnimatedProperty.LocalEulerAngles:
                    if (t.LocalRotation != s.Rotation) t.LocalRotation = s.Rotation;
                    break;
                default:
                    bool active = s.Value.X >= 0.5f;
                    if (t.SceneObject.ActiveSelf != active) t.SceneObject.SetActive(active);
                    break;
            }
        }
    }
}
