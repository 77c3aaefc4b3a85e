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
