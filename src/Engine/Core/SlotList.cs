namespace Engine;

/// <summary>Something that sits in one <see cref="SlotList{T}"/> and remembers its place there.</summary>
internal interface ISlotted
{
    /// <summary>Index in the list, or -1 when not in it.</summary>
    int RegistrySlot { get; set; }
}

/// <summary>
/// An unordered registry with constant-time removal: the last item moves into the freed place. Used
/// for the enabled renderers, sprites, texts, particle systems and trails, which pools switch on and
/// off by the hundred.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    readonly List<T> items = new();

    public IReadOnlyList<T> Items => items;
    public int Count => items.Count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        item.RegistrySlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0) return;
        int last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            moved.RegistrySlot = slot;
        }
        items.RemoveAt(last);
        item.RegistrySlot = -1;
    }
}
