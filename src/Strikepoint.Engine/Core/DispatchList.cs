namespace Strikepoint.Engine;

/// <summary>
/// A typed list of per-frame receivers. Removal leaves a hole that is closed between frames, so a
/// frame's walk never shifts under itself; additions made during a walk wait for the next frame.
/// A walk holds the item array it began with (<see cref="walked"/>) for the whole walk: when an
/// addition grows the list, removals still make their holes in that array too.
/// </summary>
internal sealed class DispatchList<T> where T : class
{
    internal T?[] items = new T?[64];
    internal T?[]? walked; // the array a walk under way holds
    internal Component?[] owners = new Component?[64];
    internal int count;
    int holes;
    readonly Action<Component, int> setSlot;

    public DispatchList(Action<Component, int> setSlot) => this.setSlot = setSlot;

    /// <summary>Receivers in the list, holes not counted.</summary>
    public int Live => count - holes;

    public int Add(T item, Component owner)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref owners, count * 2);
        }
        items[count] = item;
        owners[count] = owner;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= count || items[slot] == null) return;
        items[slot] = null;
        if (walked != null && slot < walked.Length) walked[slot] = null;
        owners[slot] = null;
        holes++;
    }

    /// <summary>Closes the holes, keeping order, and tells each moved owner its new slot.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var item = items[r];
            if (item == null) continue;
            if (w != r)
            {
                items[w] = item;
                owners[w] = owners[r];
                setSlot(owners[w]!, w);
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        Array.Clear(owners, w, count - w);
        count = w;
        holes = 0;
    }
}
