namespace Parade.Engine;

/// <summary>
/// Finds trigger overlaps among the active colliders once per frame and reports each new one once to
/// both objects; also tracks which object is under the pointer. The pair search sorts and sweeps
/// along the axis on which the colliders are most spread out (a runner's track is long in z, narrow
/// in x); the sorted list is kept between frames so the insertion sort stays near linear.
/// </summary>
public sealed partial class ContactSystem : WorldSystem
{
    private struct Entry
    {
        public Collider Collider;
        public WorldShape Shape;
        public Bounds Bounds;
        /// <summary>Extent of the bounds on the sweep axis.</summary>
        public float Min, Max;
        public bool Trigger;
        public bool IsMesh;
        /// <summary>Shape and bounds hold for these versions of the pose and the shape's properties.</summary>
        public bool Placed;
        public int PoseVersion, ShapeVersion;
    }

    private struct PendingEntry
    {
        public Collider A, B;
    }

    private sealed class ByMin : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b) => a.Min.CompareTo(b.Min);
    }

    private static readonly ByMin byMin = new();
    private Entry[] entries = new Entry[64];
    private float[] sweepMin = new float[64], sweepMax = new float[64];
    private int count;
    private int axis;
    private bool resort;
    private readonly List<PendingEntry> pending = new();
    private int step;
    private int nextId;
    private readonly PointerHover hover;

    public ContactSystem(World world) : base(world) => hover = new PointerHover(this);

    /// <summary>Colliders currently taking part in contacts and ray casts.</summary>
    public int ActiveColliderCount => count;

    /// <summary>The object under the pointer after the last contact step, if any.</summary>
    public SceneObject? Hovered => hover.Current;

    protected internal override void OnComponentActivityChanged(Component c, bool active)
    {
        if (c is not Collider col) return;
        if (active) Register(col);
        else Unregister(col);
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) Unregister(col);
    }

    private void Register(Collider c)
    {
        if (IndexOf(c) >= 0) return;
        if (c.ContactId < 0) c.ContactId = nextId++;
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
            Array.Resize(ref sweepMin, count * 2);
            Array.Resize(ref sweepMax, count * 2);
        }
        // A new entry goes first with an unknown extent; the next refresh and sort put it in place.
        entries[count++] = new Entry { Collider = c, Min = float.NegativeInfinity, IsMesh = c is MeshCollider };
    }

    private void Unregister(Collider c)
    {
        int i = IndexOf(c);
        if (i < 0) return;
        Array.Copy(entries, i + 1, entries, i, count - i - 1);
        entries[--count] = default;
        // Ending the overlaps here makes a later re-enable inside the trigger count as a new entry.
        foreach (var p in c.Partners) RemovePartner(p.Other, c);
        c.Partners.Clear();
    }

    private int IndexOf(Collider c)
    {
        for (int i = 0; i < count; i++) if (entries[i].Collider == c) return i;
        return -1;
    }

    protected internal override void StepContacts()
    {
        step++;
        Refresh();
        Sort();
        Sweep();
        Prune();
        Dispatch();
        hover.Step();
    }

    private void Refresh()
    {
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var c = e.Collider;
            var t = c.Transform;
            // Most colliders of a scene stand still: their shape is placed again only after a change.
            if (!e.Placed || e.IsMesh || t.PoseVersion != e.PoseVersion || c.ShapeVersion != e.ShapeVersion)
            {
                c.GetWorldShape(out e.Shape);
                e.Bounds = e.Shape.GetBounds();
                // Reading the pose leaves it current, so any later change of it shows in the version.
                _ = t.Position;
                e.PoseVersion = t.PoseVersion;
                e.ShapeVersion = c.ShapeVersion;
                e.Placed = true;
            }
            e.Trigger = c.IsTrigger;
            var m = e.Bounds.Center;
            sx += m.X; sy += m.Y; sz += m.Z;
            qx += m.X * m.X; qy += m.Y * m.Y; qz += m.Z * m.Z;
        }
        if (count > 1)
        {
            double n = count;
            double vx = qx / n - sx * sx / (n * n), vy = qy / n - sy * sy / (n * n), vz = qz / n - sz * sz / (n * n);
            int best = vx >= vy && vx >= vz ? 0 : vy >= vz ? 1 : 2;
            double current = axis == 0 ? vx : axis == 1 ? vy : vz;
            double top = best == 0 ? vx : best == 1 ? vy : vz;
            // Some hysteresis, so a scene spread evenly does not flip axes (and fully re-sort) every frame.
            if (best != axis && top > current * 1.5 + 1e-6) { axis = best; resort = true; }
        }
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            float c = Bounds.Get(e.Bounds.Center, axis), x = Bounds.Get(e.Bounds.Extents, axis);
            e.Min = c - x;
            e.Max = c + x;
        }
    }

    private void Sort()
    {
        if (resort)
        {
            Array.Sort(entries, 0, count, byMin);
            resort = false;
        }
        else
        {
            for (int i = 1; i < count; i++)
            {
                if (entries[i - 1].Min <= entries[i].Min) continue;
                var e = entries[i];
                int j = i - 1;
                while (j >= 0 && entries[j].Min > e.Min)
                {
                    entries[j + 1] = entries[j];
                    j--;
                }
                entries[j + 1] = e;
            }
        }
        for (int i = 0; i < count; i++)
        {
            sweepMin[i] = entries[i].Min;
            sweepMax[i] = entries[i].Max;
        }
    }

    private void Sweep()
    {
        for (int i = 0; i < count; i++)
        {
            float max = sweepMax[i];
            ref var a = ref entries[i];
            if (a.Collider.PendingDestroy) continue;
            for (int j = i + 1; j < count && sweepMin[j] <= max; j++)
            {
                ref var b = ref entries[j];
                if (!a.Trigger && !b.Trigger) continue;
                if (!a.Bounds.Intersects(b.Bounds)) continue;
                if (a.Collider.SceneObject == b.Collider.SceneObject || b.Collider.PendingDestroy) continue;
                if (!ShapeOverlap.Test(a.Shape, b.Shape)) continue;
                Touch(a.Collider, b.Collider);
            }
        }
    }

    private void Touch(Collider a, Collider b)
    {
        var pa = a.Partners;
        for (int k = 0; k < pa.Count; k++)
        {
            if (pa[k].Other != b) continue;
            pa[k] = new ContactPartner { Other = b, SeenStep = step };
            var pb = b.Partners;
            for (int m = 0; m < pb.Count; m++)
                if (pb[m].Other == a) { pb[m] = new ContactPartner { Other = a, SeenStep = step }; break; }
            return;
        }
        pa.Add(new ContactPartner { Other = b, SeenStep = step });
        b.Partners.Add(new ContactPartner { Other = a, SeenStep = step });
        // The earlier registered collider is "A", so the order of the two reports does not depend on positions.
        pending.Add(a.ContactId <= b.ContactId ? new PendingEntry { A = a, B = b } : new PendingEntry { A = b, B = a });
    }

    private void Prune()
    {
        for (int i = 0; i < count; i++)
        {
            var list = entries[i].Collider.Partners;
            for (int k = list.Count - 1; k >= 0; k--)
                if (list[k].SeenStep != step) list.RemoveAt(k);
        }
    }

    private void Dispatch()
    {
        // Hooks may deactivate either side (an item vanishes on contact); each report re-checks both.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (!StillTouching(p.A, p.B)) continue;
            Notify(p.A.SceneObject, p.B);
            if (!StillTouching(p.A, p.B)) continue;
            Notify(p.B.SceneObject, p.A);
        }
        pending.Clear();
    }

    private static bool StillTouching(Collider a, Collider b)
    {
        if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return false;
        var list = a.Partners;
        for (int k = 0; k < list.Count; k++) if (list[k].Other == b) return true;
        return false;
    }

    private void Notify(SceneObject target, Collider other)
    {
        var comps = target.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled || !comp.Created || comp.PendingDestroy) continue;
            try { comp.InvokeTriggerEntered(other); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }

    private static void RemovePartner(Collider owner, Collider other)
    {
        var list = owner.Partners;
        for (int k = list.Count - 1; k >= 0; k--)
            if (list[k].Other == other) list.RemoveAt(k);
    }

    internal void NotifyPointer(SceneObject obj, bool enter)
    {
        var comps = obj.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled || !comp.Created || comp.PendingDestroy) continue;
            try
            {
                if (enter) comp.InvokePointerEnter();
                else comp.InvokePointerExit();
            }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }
}
