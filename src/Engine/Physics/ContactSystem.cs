namespace Parade.Engine;

/// <summary>
/// Finds trigger overlaps among the active colliders once per frame and reports each new one once to
/// both objects; also tracks which object is under the pointer. A sort-and-sweep along x keeps the
/// pair search cheap, and the sorted list is kept between frames so the insertion sort stays near linear.
/// </summary>
public sealed class ContactSystem : WorldSystem
{
    private struct Entry
    {
        public Collider Collider;
        public WorldShape Shape;
        public Bounds Bounds;
        public float MinX, MaxX;
        public bool Trigger;
    }

    private struct PendingEntry
    {
        public Collider A, B;
    }

    private Entry[] entries = new Entry[64];
    private int count;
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
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        entries[count++] = new Entry { Collider = c };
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
        SortByMinX();
        Sweep();
        Prune();
        Dispatch();
        hover.Step();
    }

    private void Refresh()
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var c = e.Collider;
            c.GetWorldShape(out e.Shape);
            e.Bounds = c.ComputeBounds();
            e.MinX = e.Bounds.Center.X - e.Bounds.Extents.X;
            e.MaxX = e.Bounds.Center.X + e.Bounds.Extents.X;
            e.Trigger = c.IsTrigger;
        }
    }

    private void SortByMinX()
    {
        for (int i = 1; i < count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && entries[j].MinX > e.MinX)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    private void Sweep()
    {
        for (int i = 0; i < count; i++)
        {
            ref var a = ref entries[i];
            if (a.Collider.PendingDestroy) continue;
            for (int j = i + 1; j < count && entries[j].MinX <= a.MaxX; j++)
            {
                ref var b = ref entries[j];
                if (!a.Trigger && !b.Trigger) continue;
                if (a.Collider.SceneObject == b.Collider.SceneObject || b.Collider.PendingDestroy) continue;
                if (!a.Bounds.Intersects(b.Bounds)) continue;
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

    /// <summary>Nearest hit of the ray among the active colliders whose object's layer is in the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            if (!hitTriggers && c.IsTrigger) continue;
            if ((layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            if (c.RaycastWorld(ray, best, out var h) && (!found || h.Distance < best))
            {
                h.Collider = c;
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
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
