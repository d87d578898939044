namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// The order to send a frame's UI draws in so that draws from one texture go out together. Draws that
/// share no pixel leave the same picture in either order, so a draw may go ahead of earlier ones it
/// does not overlap; draws that overlap keep their order.
/// </summary>
/// <remarks>
/// Each draw gets a layer: the highest layer of the earlier draws it overlaps, one above it where that
/// draw is from another texture (0 over nothing). Draws of one layer and one texture never overlap a
/// draw of that layer from another texture, so a layer goes out texture by texture, each texture's draws
/// in their own order: first the texture the layer before ended with, last one the next layer starts
/// with, so those runs join. Boxes are in pixels and are widened to whole pixels and one more, so that
/// draws that only come near each other are still taken as overlapping.
/// </remarks>
internal sealed class UiDrawOrder
{
    uint[] keys = new uint[64];
    int[] x0 = new int[64], y0 = new int[64], x1 = new int[64], y1 = new int[64], layers = new int[64], order = new int[64];
    readonly List<uint> layerKeys = new();
    int count;

    public int Count => count;

    public void Clear() => count = 0;

    /// <summary>A draw from the texture <paramref name="key"/> within the box (pixels, right and bottom exclusive); key 0 never joins another.</summary>
    public void Add(uint key, float left, float top, float right, float bottom)
    {
        if (count == keys.Length)
        {
            int n = count * 2;
            Array.Resize(ref keys, n);
            Array.Resize(ref x0, n); Array.Resize(ref y0, n); Array.Resize(ref x1, n); Array.Resize(ref y1, n);
            Array.Resize(ref layers, n); Array.Resize(ref order, n);
        }
        keys[count] = key;
        x0[count] = (int)MathF.Floor(left) - 1;
        y0[count] = (int)MathF.Floor(top) - 1;
        x1[count] = (int)MathF.Ceiling(right) + 1;
        y1[count] = (int)MathF.Ceiling(bottom) + 1;
        count++;
    }

    bool Overlap(int a, int b) => x0[a] < x1[b] && x0[b] < x1[a] && y0[a] < y1[b] && y0[b] < y1[a];

    bool Joins(int a, int b) => keys[a] == keys[b] && keys[a] != 0;

    /// <summary>The draws' indices in the order to send them.</summary>
    public ReadOnlySpan<int> Order()
    {
        int top = 0;
        for (int i = 0; i < count; i++)
        {
            int layer = 0;
            for (int j = 0; j < i; j++)
                if (Overlap(i, j)) layer = Math.Max(layer, layers[j] + (Joins(i, j) ? 0 : 1));
            layers[i] = layer;
            top = Math.Max(top, layer);
        }

        int written = 0;
        bool ended = false;
        uint endedWith = 0;
        for (int layer = 0; layer <= top; layer++)
        {
            KeysOf(layer);
            if (layerKeys.Count == 0) continue;
            int lead = ended ? layerKeys.IndexOf(endedWith) : -1;
            if (lead > 0) Move(lead, 0);
            int from = lead >= 0 ? 1 : 0;
            if (layer < top && layerKeys.Count - from > 1)
                for (int k = from; k < layerKeys.Count; k++)
                    if (InLayer(layer + 1, layerKeys[k])) { Move(k, layerKeys.Count - 1); break; }
            foreach (uint key in layerKeys)
                for (int i = 0; i < count; i++)
                    if (layers[i] == layer && keys[i] == key) order[written++] = i;
            ended = true;
            endedWith = layerKeys[^1];
        }
        return order.AsSpan(0, written);
    }

    void KeysOf(int layer)
    {
        layerKeys.Clear();
        for (int i = 0; i < count; i++)
            if (layers[i] == layer && !layerKeys.Contains(keys[i])) layerKeys.Add(keys[i]);
    }

    bool InLayer(int layer, uint key)
    {
        if (key == 0) return false;
        for (int i = 0; i < count; i++)
            if (layers[i] == layer && keys[i] == key) return true;
        return false;
    }

    void Move(int from, int to)
    {
        uint key = layerKeys[from];
        layerKeys.RemoveAt(from);
        layerKeys.Insert(to, key);
    }
}
