namespace Qor.Engine.Rendering;

/// <summary>
/// A list with constant-time add and remove (the last item fills the hole), for registries that hundreds
/// of thousands of components join and leave, as an island's props do when it is built and destroyed.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> items = [];

    public int Count => items.Count;

    public T this[int index] => items[index];

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= items.Count || items[slot] != item) return;
        var last = items[^1];
        items[slot] = last;
        last.Slot = slot;
        items.RemoveAt(items.Count - 1);
        item.Slot = -1;
    }
}
