namespace Parade.Engine;

/// <summary>
/// An object's components in order, kept in the object itself (an array and a count) rather than in a
/// list object of its own: a big scene is then one object per game object fewer for the collector.
/// The engine reaches it by reference (<c>ref var list = ref obj.components</c>), so a loop sees
/// components a hook adds meanwhile, as it would with a list.
/// </summary>
internal struct ComponentList
{
    private Component[] items;
    private int count;

    public ComponentList(int capacity) => items = capacity == 0 ? Array.Empty<Component>() : new Component[capacity];

    public readonly int Count => count;
    public readonly Component this[int index] => items[index];
    public readonly ReadOnlySpan<Component> AsSpan() => new(items, 0, count);

    public void Add(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, items.Length * 2));
        items[count++] = c;
    }

    /// <summary>Takes the component out, keeping the order of the others.</summary>
    public void Remove(Component c)
    {
        int i = Array.IndexOf(items, c, 0, count);
        if (i < 0) return;
        count--;
        if (i < count) Array.Copy(items, i + 1, items, i, count - i);
        items[count] = null!;
    }

    public void Clear()
    {
        Array.Clear(items);
        count = 0;
    }

    public void EnsureCapacity(int capacity)
    {
        if (items.Length < capacity) Array.Resize(ref items, capacity);
    }

    /// <summary>The count, not the room kept (a reused object keeps its array).</summary>
    public override readonly string ToString() => "#" + count;
}
