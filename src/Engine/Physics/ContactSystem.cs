namespace Parade.Engine;

/// <summary>
/// Finds trigger overlaps among the active colliders once per frame and reports each new one once to
/// both objects; also tracks which object is under the pointer.
///
/// Broad phase: a collider whose pose and shape stayed the same for a couple of steps goes to sleep
/// in a uniform grid. Two sleeping colliders keep whatever overlap they had (nothing of either
/// changed), so each step only tests the awake ones: among themselves by sorting and sweeping along
/// the axis on which they are most spread out, and against the sleeping ones through the grid cells
/// their bounds cover. A stage of thousands of still items, dense or overlapping, then costs what
/// the few moving colliders touch. Sleepers too big for the grid are kept in a short list that every
/// awake collider tests. A sleeper is not looked at again until its transform or its shape tells it
/// of a change, so a step's cost does not grow with the sleepers either.
/// </summary>
public sealed partial class ContactSystem : WorldSystem
{
    /// <summary>Steps without a change before a collider sleeps in the grid.</summary>
    private const int SleepAfter = 2;
    private const float CellSize = 2f;
    /// <summary>Sleepers covering more cells than this go to the list of large ones instead.</summary>
    private const int MaxCellsPerEntry = 64;

    private struct Entry
    {
        public Collider Collider;
        public WorldShape Shape;
        public Bounds Bounds;
        /// <summary>Extent of the bounds on the sweep axis (awake entries).</summary>
        public float Min, Max;
        public bool Trigger;
        public bool IsMesh;
        /// <summary>Shape and bounds hold for these versions of the pose and the shape's properties.</summary>
        public bool Placed;
        public int PoseVersion, ShapeVersion;
        public int StillSteps;
        public bool Asleep;
        /// <summary>Position in the awake list, or in the list of large sleepers.</summary>
        public int ListIndex;
        public bool Large;
        /// <summary>Cells covered while asleep in the grid.</summary>
        public int X0, Y0, Z0, X1, Y1, Z1;
        /// <summary>The last query that visited this sleeper, so one found in several cells is tested once.</summary>
        public int Stamp;
        /// <summary>A sleeper told of a change since the last step (it is in the woken list).</summary>
        public bool Woken;
    }

    private struct PendingEntry
    {
        public Collider A, B;
    }

    /// <summary>
    /// One side of an overlap: the other collider, the step that last saw the two touch, its neighbours
    /// in its collider's chain and the node of the other side.
    /// </summary>
    private struct PartnerNode
    {
        public Collider Other;
        public int SeenStep;
        public int Next, Previous;
        public int Mirror;
    }

    // Entries stay in their slot while registered (a collider knows its slot); freed slots are reused.
    private Entry[] entries = new Entry[64];
    private int slotCount;
    private int count;
    // As large as the entries, so freeing a slot during play never grows it.
    private readonly Stack<int> freeSlots = new(64);
    private int[] awake = new int[64];
    private int awakeCount;
    // Each slot's placed bounds again, packed: the pointer's ray over every collider reads these, not the entries.
    private Bounds[] placedBounds = new Bounds[64];
    // Sleepers told of a change since the last step, and the slots a step looks at: as large as the
    // entries (each slot is in them once), so a step during play never grows them.
    private int[] woken = new int[64];
    private int wokenCount;
    private int[] refreshOrder = new int[64];
    private float[] sweepMin = new float[64], sweepMax = new float[64];
    private readonly List<int> largeSleepers = new(8);
    private readonly Dictionary<long, List<int>> cells = new();
    private int axis = 2;
    // Sized up front and with the colliders: contacts come during play, where frames allocate nothing.
    private readonly List<PendingEntry> pending = new(16);
    // Each collider's overlaps, a chain from its FirstPartner through one pool; both sides of an overlap
    // are kept and know each other, so a step finds a pair from the side with fewer overlaps (a runner
    // crossing dozens of items finds each from the item) and ends it without searching the other.
    // Freed nodes are reused and the pool grows with the colliders as they register.
    private PartnerNode[] partnerNodes = new PartnerNode[128];
    private int partnerNodesUsed;
    private int freePartner = -1;
    private int step;
    private int stamp;
    private int nextId;
    private readonly PointerHover hover;

    public ContactSystem(World world) : base(world) => hover = new PointerHover(this);

    /// <summary>Colliders currently taking part in contacts and ray casts.</summary>
    public int ActiveColliderCount => count;

    /// <summary>Colliders whose overlaps were tested in the last step (the rest slept).</summary>
    public int AwakeColliderCount => awakeCount;

    /// <summary>The object under the pointer after the last contact step, if any.</summary>
    public SceneObject? Hovered => hover.Current;

    protected internal override bool Watches(Type componentType) => typeof(Collider).IsAssignableFrom(componentType);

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

    protected internal override void OnSceneUnloaded() => hover.ForgetDestroyed();

    private void Register(Collider c)
    {
        if (c.ContactSlot >= 0) return;
        if (c.ContactId < 0) c.ContactId = nextId++;
        int slot;
        if (freeSlots.Count > 0) slot = freeSlots.Pop();
        else
        {
            if (slotCount == entries.Length)
            {
                Array.Resize(ref entries, slotCount * 2);
                Array.Resize(ref placedBounds, entries.Length);
                Array.Resize(ref woken, entries.Length);
                Array.Resize(ref refreshOrder, entries.Length);
                if (partnerNodes.Length < entries.Length * 2) Array.Resize(ref partnerNodes, entries.Length * 2);
                pending.EnsureCapacity(entries.Length / 4);
                freeSlots.EnsureCapacity(entries.Length);
            }
            slot = slotCount++;
        }
        entries[slot] = new Entry { Collider = c, IsMesh = c is MeshCollider };
        placedBounds[slot] = default;
        c.ContactSlot = slot;
        c.Contacts = this;
        c.Transform.AddCollider(c);
        count++;
        AddAwake(slot);
    }

    private void Unregister(Collider c)
    {
        int slot = c.ContactSlot;
        if (slot < 0) return;
        ref var e = ref entries[slot];
        if (e.Asleep) RemoveSleeper(slot);
        else RemoveAwake(slot);
        // A woken entry's place in the woken list is skipped once the entry is cleared.
        e = default;
        placedBounds[slot] = default;
        c.ContactSlot = -1;
        c.Contacts = null;
        c.Transform.RemoveCollider(c);
        count--;
        if (count == 0) { slotCount = 0; freeSlots.Clear(); }
        else freeSlots.Push(slot);
        // Ending the overlaps here makes a later re-enable inside the trigger count as a new entry.
        for (int k = c.FirstPartner; k >= 0;)
        {
            int next = partnerNodes[k].Next;
            Unlink(partnerNodes[k].Other, partnerNodes[k].Mirror);
            FreePartnerNode(k);
            k = next;
        }
        c.FirstPartner = -1;
        c.PartnerCount = 0;
    }

    private void AddAwake(int slot)
    {
        if (awakeCount == awake.Length)
        {
            Array.Resize(ref awake, awakeCount * 2);
            Array.Resize(ref sweepMin, awakeCount * 2);
            Array.Resize(ref sweepMax, awakeCount * 2);
        }
        entries[slot].ListIndex = awakeCount;
        awake[awakeCount++] = slot;
    }

    private void RemoveAwake(int slot)
    {
        // Swap with the last: the awake list is sorted again at every step anyway.
        int i = entries[slot].ListIndex;
        int last = --awakeCount;
        if (i != last)
        {
            awake[i] = awake[last];
            entries[awake[i]].ListIndex = i;
        }
    }

    protected internal override void StepContacts()
    {
        step++;
        Refresh();
        SortAwake();
        SweepAwake();
        AwakeAgainstSleepers();
        Prune();
        Dispatch();
        hover.Step();
    }

    /// <summary>A collider's pose or shape changed: a sleeper is looked at in the next step.</summary>
    internal void Wake(Collider c)
    {
        int slot = c.ContactSlot;
        if (slot < 0) return;
        ref var e = ref entries[slot];
        if (!e.Asleep || e.Woken) return;
        e.Woken = true;
        if (wokenCount == woken.Length) Array.Resize(ref woken, wokenCount * 2);
        woken[wokenCount++] = slot;
    }

    /// <summary>Places what changed, wakes what moved and puts to sleep what stayed still.</summary>
    private void Refresh()
    {
        if (freeSlots.Count > 64 && freeSlots.Count * 2 > slotCount) CompactSlots();
        // A sleeper nothing told of a change stays as it is: only the awake and the woken are looked at,
        // in slot order, so the awake list comes out in the order a walk over every slot gave it.
        int n = 0;
        for (int i = 0; i < awakeCount; i++) refreshOrder[n++] = awake[i];
        for (int i = 0; i < wokenCount; i++)
        {
            int s = woken[i];
            if (!entries[s].Woken) continue;
            entries[s].Woken = false;
            refreshOrder[n++] = s;
        }
        wokenCount = 0;
        Array.Sort(refreshOrder, 0, n);
        for (int k = 0; k < n; k++)
        {
            int slot = refreshOrder[k];
            ref var e = ref entries[slot];
            var c = e.Collider;
            var t = c.Transform;
            bool trigger = c.IsTrigger;
            // Most colliders of a scene stand still: their shape is placed again only after a change.
            if (!e.Placed || e.IsMesh || t.PoseVersion != e.PoseVersion || c.ShapeVersion != e.ShapeVersion || trigger != e.Trigger)
            {
                c.GetWorldShape(out e.Shape);
                e.Bounds = e.Shape.GetBounds();
                placedBounds[slot] = e.Bounds;
                // Reading the pose leaves it current, so any later change of it shows in the version.
                _ = t.Position;
                e.PoseVersion = t.PoseVersion;
                e.ShapeVersion = c.ShapeVersion;
                e.Trigger = trigger;
                e.Placed = true;
                e.StillSteps = 0;
                if (e.Asleep)
                {
                    RemoveSleeper(slot);
                    AddAwake(slot);
                }
            }
            else if (!e.Asleep && !e.IsMesh && ++e.StillSteps >= SleepAfter)
            {
                // Its overlaps were all tested while it was awake; asleep they hold until something moves.
                RemoveAwake(slot);
                AddSleeper(slot);
            }
        }
        if (awakeCount > 1) ChooseAxis();
        for (int i = 0; i < awakeCount; i++)
        {
            ref var e = ref entries[awake[i]];
            float c = Bounds.Get(e.Bounds.Center, axis), x = Bounds.Get(e.Bounds.Extents, axis);
            e.Min = c - x;
            e.Max = c + x;
        }
    }

    /// <summary>After a large unload: packs the slots and starts every entry awake again (it sleeps in two steps).</summary>
    private void CompactSlots()
    {
        int kept = 0;
        for (int slot = 0; slot < slotCount; slot++)
        {
            if (entries[slot].Collider == null) continue;
            var e = entries[slot];
            e.Asleep = false;
            e.Large = false;
            e.Woken = false;
            e.StillSteps = 0;
            e.Collider.ContactSlot = kept;
            placedBounds[kept] = placedBounds[slot];
            entries[kept++] = e;
        }
        Array.Clear(entries, kept, slotCount - kept);
        Array.Clear(placedBounds, kept, slotCount - kept);
        wokenCount = 0;
        slotCount = kept;
        freeSlots.Clear();
        cells.Clear();
        largeSleepers.Clear();
        awakeCount = 0;
        for (int slot = 0; slot < slotCount; slot++) AddAwake(slot);
    }

    private void ChooseAxis()
    {
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        for (int i = 0; i < awakeCount; i++)
        {
            var m = entries[awake[i]].Bounds.Center;
            sx += m.X; sy += m.Y; sz += m.Z;
            qx += m.X * m.X; qy += m.Y * m.Y; qz += m.Z * m.Z;
        }
        double n = awakeCount;
        double vx = qx / n - sx * sx / (n * n), vy = qy / n - sy * sy / (n * n), vz = qz / n - sz * sz / (n * n);
        int best = vx >= vy && vx >= vz ? 0 : vy >= vz ? 1 : 2;
        double current = axis == 0 ? vx : axis == 1 ? vy : vz;
        double top = best == 0 ? vx : best == 1 ? vy : vz;
        // Some hysteresis, so a scene spread evenly does not flip axes every frame.
        if (best != axis && top > current * 1.5 + 1e-6) axis = best;
    }

    /// <summary>Insertion sort by the low end on the sweep axis: the order changes little between steps.</summary>
    private void SortAwake()
    {
        for (int i = 1; i < awakeCount; i++)
        {
            int s = awake[i];
            float min = entries[s].Min;
            int j = i - 1;
            if (entries[awake[j]].Min <= min) continue;
            while (j >= 0 && entries[awake[j]].Min > min)
            {
                awake[j + 1] = awake[j];
                j--;
            }
            awake[j + 1] = s;
        }
        for (int i = 0; i < awakeCount; i++)
        {
            ref var e = ref entries[awake[i]];
            e.ListIndex = i;
            sweepMin[i] = e.Min;
            sweepMax[i] = e.Max;
        }
    }

    private void SweepAwake()
    {
        for (int i = 0; i < awakeCount; i++)
        {
            float max = sweepMax[i];
            ref var a = ref entries[awake[i]];
            if (a.Collider.PendingDestroy) continue;
            for (int j = i + 1; j < awakeCount && sweepMin[j] <= max; j++)
                TestPair(ref a, ref entries[awake[j]]);
        }
    }

    private void AwakeAgainstSleepers()
    {
        if (count == awakeCount) return;
        for (int i = 0; i < awakeCount; i++)
        {
            ref var a = ref entries[awake[i]];
            if (a.Collider.PendingDestroy) continue;
            for (int k = 0; k < largeSleepers.Count; k++) TestPair(ref a, ref entries[largeSleepers[k]]);
            stamp++;
            CellRange(a.Bounds, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            // A collider sweeping across very many cells (a huge moving trigger) tests every sleeper once instead.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerEntry * 4L)
            {
                for (int s = 0; s < slotCount; s++)
                {
                    ref var b = ref entries[s];
                    if (b.Collider != null && b.Asleep && !b.Large) TestPair(ref a, ref b);
                }
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!cells.TryGetValue(CellKey(x, y, z), out var list)) continue;
                        for (int k = 0; k < list.Count; k++)
                        {
                            ref var b = ref entries[list[k]];
                            if (b.Stamp == stamp) continue;
                            b.Stamp = stamp;
                            TestPair(ref a, ref b);
                        }
                    }
        }
    }

    private void TestPair(ref Entry a, ref Entry b)
    {
        if (!a.Trigger && !b.Trigger) return;
        if (!a.Bounds.Intersects(b.Bounds)) return;
        if (a.Collider.SceneObject == b.Collider.SceneObject || b.Collider.PendingDestroy) return;
        if (!ShapeOverlap.Test(a.Shape, b.Shape)) return;
        Touch(a.Collider, b.Collider);
    }

    // ---------------- the grid of sleepers ----------------

    private static void CellRange(in Bounds b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        var min = b.Min;
        var max = b.Max;
        x0 = Cell(min.X); y0 = Cell(min.Y); z0 = Cell(min.Z);
        x1 = Cell(max.X); y1 = Cell(max.Y); z1 = Cell(max.Z);
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1_000_000f, 1_000_000f));

    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private void AddSleeper(int slot)
    {
        ref var e = ref entries[slot];
        e.Asleep = true;
        CellRange(e.Bounds, out e.X0, out e.Y0, out e.Z0, out e.X1, out e.Y1, out e.Z1);
        long cellsCovered = (long)(e.X1 - e.X0 + 1) * (e.Y1 - e.Y0 + 1) * (e.Z1 - e.Z0 + 1);
        if (cellsCovered > MaxCellsPerEntry)
        {
            e.Large = true;
            e.ListIndex = largeSleepers.Count;
            largeSleepers.Add(slot);
            return;
        }
        e.Large = false;
        for (int x = e.X0; x <= e.X1; x++)
            for (int y = e.Y0; y <= e.Y1; y++)
                for (int z = e.Z0; z <= e.Z1; z++)
                {
                    long key = CellKey(x, y, z);
                    // Emptied cells keep their list, so a collider that sleeps again where one slept allocates nothing.
                    if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>(4);
                    list.Add(slot);
                }
    }

    private void RemoveSleeper(int slot)
    {
        ref var e = ref entries[slot];
        e.Asleep = false;
        if (e.Large)
        {
            int i = e.ListIndex, last = largeSleepers.Count - 1;
            if (i != last)
            {
                largeSleepers[i] = largeSleepers[last];
                entries[largeSleepers[i]].ListIndex = i;
            }
            largeSleepers.RemoveAt(last);
            e.Large = false;
            return;
        }
        for (int x = e.X0; x <= e.X1; x++)
            for (int y = e.Y0; y <= e.Y1; y++)
                for (int z = e.Z0; z <= e.Z1; z++)
                {
                    if (!cells.TryGetValue(CellKey(x, y, z), out var list)) continue;
                    int i = list.IndexOf(slot);
                    if (i < 0) continue;
                    list[i] = list[^1];
                    list.RemoveAt(list.Count - 1);
                }
    }

    private void Touch(Collider a, Collider b)
    {
        int k = FindPartner(a, b);
        if (k >= 0)
        {
            partnerNodes[k].SeenStep = step;
            partnerNodes[partnerNodes[k].Mirror].SeenStep = step;
            return;
        }
        int ka = AddPartner(a, b), kb = AddPartner(b, a);
        partnerNodes[ka].Mirror = kb;
        partnerNodes[kb].Mirror = ka;
        // The earlier registered collider is "A", so the order of the two reports does not depend on positions.
        pending.Add(a.ContactId <= b.ContactId ? new PendingEntry { A = a, B = b } : new PendingEntry { A = b, B = a });
    }

    /// <summary>
    /// Ends the overlaps an awake collider no longer has, on both sides. Overlaps between two sleepers
    /// were not tested and hold as they were.
    /// </summary>
    private void Prune()
    {
        for (int i = 0; i < awakeCount; i++)
        {
            var c = entries[awake[i]].Collider;
            for (int k = c.FirstPartner; k >= 0;)
            {
                int next = partnerNodes[k].Next;
                if (partnerNodes[k].SeenStep != step)
                {
                    Unlink(partnerNodes[k].Other, partnerNodes[k].Mirror);
                    Unlink(c, k);
                }
                k = next;
            }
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

    private bool StillTouching(Collider a, Collider b) => a.IsActiveAndEnabled && b.IsActiveAndEnabled && FindPartner(a, b) >= 0;

    /// <summary>The node of the pair on the side with fewer overlaps (its own collider's), or -1.</summary>
    private int FindPartner(Collider a, Collider b)
    {
        if (b.PartnerCount < a.PartnerCount) (a, b) = (b, a);
        var nodes = partnerNodes;
        for (int k = a.FirstPartner; k >= 0; k = nodes[k].Next) if (nodes[k].Other == b) return k;
        return -1;
    }

    private void Notify(SceneObject target, Collider other)
    {
        ref var comps = ref target.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled || !comp.Created || comp.PendingDestroy) continue;
            try { comp.InvokeTriggerEntered(other); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }

    /// <summary>Takes the node out of its owner's chain and frees it.</summary>
    private void Unlink(Collider owner, int k)
    {
        ref var n = ref partnerNodes[k];
        if (n.Previous >= 0) partnerNodes[n.Previous].Next = n.Next;
        else owner.FirstPartner = n.Next;
        if (n.Next >= 0) partnerNodes[n.Next].Previous = n.Previous;
        owner.PartnerCount--;
        FreePartnerNode(k);
    }

    private int AddPartner(Collider owner, Collider other)
    {
        int k;
        if (freePartner >= 0) { k = freePartner; freePartner = partnerNodes[k].Next; }
        else
        {
            // Only when the overlaps outnumber the colliders' share of the pool.
            if (partnerNodesUsed == partnerNodes.Length) Array.Resize(ref partnerNodes, partnerNodesUsed * 2);
            k = partnerNodesUsed++;
        }
        int first = owner.FirstPartner;
        partnerNodes[k] = new PartnerNode { Other = other, SeenStep = step, Next = first, Previous = -1, Mirror = -1 };
        if (first >= 0) partnerNodes[first].Previous = k;
        owner.FirstPartner = k;
        owner.PartnerCount++;
        return k;
    }

    private void FreePartnerNode(int k)
    {
        partnerNodes[k] = new PartnerNode { Next = freePartner };
        freePartner = k;
    }

    internal void NotifyPointer(SceneObject obj, bool enter)
    {
        ref var comps = ref obj.components;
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
