namespace Strikepoint.Engine.Rendering;

/// <summary>The shown renderers, cameras and lights of a world, kept as typed lists for the drawing host.</summary>
public sealed class RenderRegistry
{
    public LiveList<MeshRenderer> Renderers { get; } = new();
    public LiveList<Camera> Cameras { get; } = new();
    public LiveList<Light> Lights { get; } = new();

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.CompareTag(Camera.MainTag)) return c;
                first ??= c;
            }
            return first;
        }
    }
}

/// <summary>A member of a <see cref="LiveList{T}"/> keeps its own slot there.</summary>
public interface ILiveListMember
{
    ref int LiveListSlot { get; }
}

/// <summary>
/// A list that members join and leave in constant time (each keeps its slot index; leaving moves the
/// last member into the hole). Order is not kept.
/// </summary>
public sealed class LiveList<T> where T : class, ILiveListMember
{
    readonly List<T> items;
    int ahead; // members made ready for that have not joined yet

    public LiveList(int capacity = 16) => items = new(capacity);

    public int Count => items.Count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        ref int slot = ref item.LiveListSlot;
        // A copied component arrives with its template's slot number: only a slot that really holds it counts.
        if (slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], item)) return;
        slot = items.Count;
        items.Add(item);
        if (ahead > 0) ahead--;
    }

    /// <summary>Room for members that join later (a hidden tree made ready ahead), so their joining grows nothing.</summary>
    public void Reserve(int more)
    {
        ahead += more;
        items.EnsureCapacity(items.Count + ahead);
    }

    public void Remove(T item)
    {
        ref int slot = ref item.LiveListSlot;
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item)) { slot = -1; return; }
        int last = items.Count - 1;
        var moved = items[last];
        items[slot] = moved;
        items.RemoveAt(last);
        if (slot != last) moved.LiveListSlot = slot;
        slot = -1;
    }
}
