using System.Numerics;

namespace Parade.Engine;

/// <summary>Something a <see cref="RenderList{T}"/> holds: it remembers its slot so removal is O(1).</summary>
internal interface IRenderSlot
{
    int RenderSlot { get; set; }
}

/// <summary>
/// The enabled items of one kind, for the draw. Add and remove swap with the last entry, so order
/// is not kept (the renderer sorts what needs an order) and nothing is allocated once grown.
/// </summary>
public sealed class RenderList<T> where T : class
{
    private T[] items = new T[16];

    public int Count { get; private set; }
    public T this[int index] => items[index];
    public ReadOnlySpan<T> AsSpan() => new(items, 0, Count);

    internal void Add(T item)
    {
        var slot = (IRenderSlot)item;
        if (slot.RenderSlot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        slot.RenderSlot = Count++;
    }

    internal void Remove(T item)
    {
        var slot = (IRenderSlot)item;
        int i = slot.RenderSlot;
        if (i < 0 || i >= Count || !ReferenceEquals(items[i], item)) return;
        int last = --Count;
        if (i != last)
        {
            items[i] = items[last];
            ((IRenderSlot)items[i]).RenderSlot = i;
        }
        items[last] = null!;
        slot.RenderSlot = -1;
    }
}

/// <summary>
/// The enabled mesh renderers, for the draw, with what it reads of each packed by slot: the world
/// matrix and bounding sphere, the mesh, the material and whether it is shown. Pose and sphere are
/// worked out again only after the transform (or an ancestor's) or the mesh changed, which they report
/// here, so a frame over thousands of still renderers reads arrays instead of a renderer, its object
/// and its transform each (those reads missed the cache and cost more than the view test). None of
/// this is kept until the first <see cref="UpdateBounds"/>: a world nobody draws (headless) adds and
/// removes renderers as cheaply as a plain list.
/// Add and remove swap with the last entry, as <see cref="RenderList{T}"/> does.
/// </summary>
public sealed class MeshRenderList
{
    private MeshRenderer[] items = new MeshRenderer[16];
    private Vector4[] spheres = new Vector4[16];
    private Matrix4x4[] worlds = new Matrix4x4[16];
    private PrimitiveMesh[] meshes = new PrimitiveMesh[16];
    private Material[] materials = new Material[16];
    private bool[] shown = new bool[16];
    // A renderer is queued once and only while listed, so the queue never holds more than the list: it
    // is sized with the list, as renderers are added, and never grows in the frame that moves them all.
    private MeshRenderer[] stale = new MeshRenderer[16];
    private int staleCount;
    /// <summary>Set by the first <see cref="UpdateBounds"/>: from then on the packed data is kept.</summary>
    private bool live;

    public int Count { get; private set; }
    public MeshRenderer this[int index] => items[index];
    public ReadOnlySpan<MeshRenderer> AsSpan() => new(items, 0, Count);

    /// <summary>World bounding spheres (centre, radius) by slot, current after <see cref="UpdateBounds"/>.</summary>
    public ReadOnlySpan<Vector4> Spheres => new(spheres, 0, Count);

    /// <summary>Local-to-world matrices by slot, current after <see cref="UpdateBounds"/>.</summary>
    public ReadOnlySpan<Matrix4x4> Worlds => new(worlds, 0, Count);

    /// <summary>Each slot's mesh, current after <see cref="UpdateBounds"/>.</summary>
    public ReadOnlySpan<PrimitiveMesh> Meshes => new(meshes, 0, Count);

    /// <summary>Each slot's material as drawn: its <see cref="MeshRenderer.SharedMaterial"/>, or the default look while it has none.</summary>
    public ReadOnlySpan<Material> Materials => new(materials, 0, Count);

    /// <summary>Whether each slot's renderer is <see cref="MeshRenderer.Visible"/>.</summary>
    public ReadOnlySpan<bool> Shown => new(shown, 0, Count);

    /// <summary>Works out the spheres of the renderers that moved or changed mesh since the last call.</summary>
    public void UpdateBounds()
    {
        if (!live)
        {
            live = true;
            if (stale.Length < items.Length) stale = new MeshRenderer[items.Length];
            for (int i = 0; i < Count; i++)
            {
                var r = items[i];
                shown[i] = r.Visible;
                materials[i] = r.DrawnMaterial;
                r.Transform.AddRenderer(r);
                worlds[i] = r.Transform.LocalToWorld;
                meshes[i] = r.Mesh;
                spheres[i] = r.WorldSphere;
            }
            return;
        }
        for (int i = 0; i < staleCount; i++)
        {
            var r = stale[i];
            stale[i] = null!;
            r.Queued = false;
            int slot = ((IRenderSlot)r).RenderSlot;
            // A renderer removed since it went stale has no slot here (or one another list gave it).
            if (slot < 0 || slot >= Count || !ReferenceEquals(items[slot], r)) continue;
            worlds[slot] = r.Transform.LocalToWorld;
            meshes[slot] = r.Mesh;
            spheres[slot] = r.WorldSphere;
        }
        staleCount = 0;
    }

    /// <summary>Renderers waiting for <see cref="UpdateBounds"/>.</summary>
    internal int QueuedCount => staleCount;

    internal void MarkStale(MeshRenderer r)
    {
        // Queued once until worked out, and only while listed.
        if (!live || r.Queued) return;
        r.Queued = true;
        if (staleCount == stale.Length) Array.Resize(ref stale, stale.Length * 2);
        r.StaleSlot = staleCount;
        stale[staleCount++] = r;
    }

    internal void SetShown(MeshRenderer r, bool value)
    {
        int slot = ((IRenderSlot)r).RenderSlot;
        if (live && slot >= 0 && slot < Count && ReferenceEquals(items[slot], r)) shown[slot] = value;
    }

    internal void SetMaterial(MeshRenderer r, Material value)
    {
        int slot = ((IRenderSlot)r).RenderSlot;
        if (live && slot >= 0 && slot < Count && ReferenceEquals(items[slot], r)) materials[slot] = value;
    }

    internal void Add(MeshRenderer item)
    {
        var slot = (IRenderSlot)item;
        if (slot.RenderSlot >= 0) return;
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref spheres, items.Length);
            Array.Resize(ref worlds, items.Length);
            Array.Resize(ref meshes, items.Length);
            Array.Resize(ref materials, items.Length);
            Array.Resize(ref shown, items.Length);
            if (live) Array.Resize(ref stale, items.Length);
        }
        items[Count] = item;
        slot.RenderSlot = Count++;
        item.Listed = this;
        if (!live) return;
        shown[Count - 1] = item.Visible;
        materials[Count - 1] = item.DrawnMaterial;
        item.Transform.AddRenderer(item);
        MarkStale(item);
    }

    internal void Remove(MeshRenderer item)
    {
        var slot = (IRenderSlot)item;
        int i = slot.RenderSlot;
        if (i < 0 || i >= Count || !ReferenceEquals(items[i], item)) return;
        int last = --Count;
        if (i != last)
        {
            items[i] = items[last];
            if (live)
            {
                spheres[i] = spheres[last];
                worlds[i] = worlds[last];
                meshes[i] = meshes[last];
                materials[i] = materials[last];
                shown[i] = shown[last];
            }
            ((IRenderSlot)items[i]).RenderSlot = i;
        }
        items[last] = null!;
        materials[last] = null!;
        slot.RenderSlot = -1;
        item.Listed = null;
        if (!live) return;
        item.Transform.RemoveRenderer(item);
        if (item.Queued)
        {
            int q = item.StaleSlot, end = --staleCount;
            if (q != end)
            {
                stale[q] = stale[end];
                stale[q].StaleSlot = q;
            }
            stale[end] = null!;
            item.Queued = false;
        }
    }
}
