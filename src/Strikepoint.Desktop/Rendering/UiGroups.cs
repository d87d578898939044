namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// A frame's UI draws gathered into groups whose boxes do not overlap: draws that overlap, or come
/// within a pixel of each other, share a group, and so do groups whose boxes would overlap. A group
/// can then be drawn, or kept, on its own without touching any other's pixels.
/// </summary>
internal sealed class UiGroups
{
    int[] x0 = new int[256], y0 = new int[256], x1 = new int[256], y1 = new int[256], groupOf = new int[256], members = new int[256];
    int[] gx0 = new int[64], gy0 = new int[64], gx1 = new int[64], gy1 = new int[64], start = new int[64], length = new int[64];
    int count, groups;

    public int Count => count;

    /// <summary>Groups made by the last <see cref="Build"/>, in the order of their first draw.</summary>
    public int GroupCount => groups;

    public void Clear() => count = groups = 0;

    /// <summary>A draw within the box (pixels, right and bottom exclusive), widened to whole pixels and one more.</summary>
    public void Add(float left, float top, float right, float bottom)
    {
        if (count == x0.Length)
        {
            int n = count * 2;
            Array.Resize(ref x0, n); Array.Resize(ref y0, n); Array.Resize(ref x1, n); Array.Resize(ref y1, n);
            Array.Resize(ref groupOf, n); Array.Resize(ref members, n);
        }
        x0[count] = (int)MathF.Floor(left) - 1;
        y0[count] = (int)MathF.Floor(top) - 1;
        x1[count] = (int)MathF.Ceiling(right) + 1;
        y1[count] = (int)MathF.Ceiling(bottom) + 1;
        count++;
    }

    public void Build()
    {
        groups = 0;
        for (int i = 0; i < count; i++)
        {
            int g = NewGroup(x0[i], y0[i], x1[i], y1[i]);
            groupOf[i] = g;
            // Taking in another group widens this one, which may then reach a third.
            for (int h = 0; h < groups; h++)
            {
                if (h == g || !Overlap(g, h)) continue;
                int keep = Math.Min(g, h), gone = Math.Max(g, h);
                gx0[keep] = Math.Min(gx0[keep], gx0[gone]); gy0[keep] = Math.Min(gy0[keep], gy0[gone]);
                gx1[keep] = Math.Max(gx1[keep], gx1[gone]); gy1[keep] = Math.Max(gy1[keep], gy1[gone]);
                RemoveGroup(gone, keep, i);
                g = keep;
                h = -1;
            }
        }

        // Members listed group by group, each group's in the order drawn.
        Array.Clear(length, 0, groups);
        for (int i = 0; i < count; i++) length[groupOf[i]]++;
        for (int g = 0, at = 0; g < groups; g++) { start[g] = at; at += length[g]; length[g] = 0; }
        for (int i = 0; i < count; i++) { int g = groupOf[i]; members[start[g] + length[g]++] = i; }
    }

    public int GroupOf(int draw) => groupOf[draw];

    public ReadOnlySpan<int> Members(int group) => members.AsSpan(start[group], length[group]);

    /// <summary>The group's box, in pixels, right and bottom exclusive.</summary>
    public (int Left, int Top, int Right, int Bottom) Box(int group) => (gx0[group], gy0[group], gx1[group], gy1[group]);

    bool Overlap(int a, int b) => gx0[a] < gx1[b] && gx0[b] < gx1[a] && gy0[a] < gy1[b] && gy0[b] < gy1[a];

    int NewGroup(int left, int top, int right, int bottom)
    {
        if (groups == gx0.Length)
        {
            int n = groups * 2;
            Array.Resize(ref gx0, n); Array.Resize(ref gy0, n); Array.Resize(ref gx1, n); Array.Resize(ref gy1, n);
            Array.Resize(ref start, n); Array.Resize(ref length, n);
        }
        gx0[groups] = left; gy0[groups] = top; gx1[groups] = right; gy1[groups] = bottom;
        return groups++;
    }

    /// <summary>Group <paramref name="gone"/>'s draws (up to <paramref name="last"/>) join <paramref name="into"/>; the groups after it move down one.</summary>
    void RemoveGroup(int gone, int into, int last)
    {
        for (int i = 0; i <= last; i++)
        {
            if (groupOf[i] == gone) groupOf[i] = into;
            else if (groupOf[i] > gone) groupOf[i]--;
        }
        for (int h = gone; h < groups - 1; h++)
        {
            gx0[h] = gx0[h + 1]; gy0[h] = gy0[h + 1]; gx1[h] = gx1[h + 1]; gy1[h] = gy1[h + 1];
        }
        groups--;
    }
}
