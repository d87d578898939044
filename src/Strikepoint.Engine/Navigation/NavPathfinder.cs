using System.Numerics;

namespace Strikepoint.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached (or the search ran out of budget): the path ends at the nearest cell it found.</summary>
    Partial,
    /// <summary>No path at all: the start is off the grid or walled in beyond the snap distance.</summary>
    Invalid,
}

/// <summary>A path's corners on the ground plane, start first. Its buffer is kept and reused.</summary>
public sealed class NavPath
{
    Vector3[] corners = new Vector3[16];

    public int Count { get; private set; }
    public Vector3 this[int index] => (uint)index < (uint)Count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    /// <summary>The search stopped at its budget rather than having looked at every reachable cell.</summary>
    public bool HitBudget { get; internal set; }
    /// <summary>Cells the search expanded.</summary>
    public int Expanded { get; internal set; }

    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        Count = 0;
        Status = NavPathStatus.Invalid;
        HitBudget = false;
        Expanded = 0;
    }

    internal void SetLast(Vector3 corner) => corners[Count - 1] = corner;

    internal void Add(Vector3 corner)
    {
        if (Count == corners.Length) Array.Resize(ref corners, Count * 2);
        corners[Count++] = corner;
    }
}

/// <summary>
/// A* over a <see cref="NavGrid"/>: eight neighbours, no cutting past a blocked corner, the octile
/// distance as heuristic, a budget of expanded cells, then string-pulling by line of sight. Its
/// buffers are made once per grid and reused, so a search allocates nothing.
/// </summary>
public sealed class NavPathfinder
{
    const float Diagonal = 1.41421356f;
    static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    // One record per cell, so a neighbour's cost, parent and marks sit on one cache line.
    struct Node
    {
        public float Cost;
        public int Parent;
        public int Mark; // == open stamp: reached; == open stamp + 1: expanded
    }

    readonly NavGrid grid;
    readonly bool[] blocked;
    readonly Node[] nodes;
    readonly int[] offsets;
    int stamp;
    readonly MinHeap open;
    readonly List<int> cells = new(256);

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        blocked = grid.BlockedCells;
        nodes = new Node[grid.CellCount];
        offsets = new int[8];
        for (int k = 0; k < 8; k++) offsets[k] = StepZ[k] * grid.Width + StepX[k];
        open = new MinHeap(1024);
    }

    public NavGrid Grid => grid;

    /// <summary>
    /// Finds a smoothed path from <paramref name="start"/> to <paramref name="goal"/> into
    /// <paramref name="path"/> and returns its status. An unreachable goal gives a partial path to the
    /// reachable cell nearest to it; the search never expands more than the grid's budget.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, NavPath path)
    {
        path.Clear();
        float snap = grid.Settings.SnapDistance;
        if (!grid.TryNearestWalkable(start, snap, out int sx, out int sz)) return path.Status = NavPathStatus.Invalid;
        bool startSnapped = !grid.IsWalkable(start);
        bool goalFound = grid.TryNearestWalkable(goal, snap, out int gx, out int gz);
        if (!goalFound)
        {
            grid.CellOf(goal, out gx, out gz);
            gx = Math.Clamp(gx, 0, grid.Width - 1);
            gz = Math.Clamp(gz, 0, grid.Depth - 1);
        }
        bool goalSnapped = !goalFound || !grid.IsWalkable(goal);

        int width = grid.Width, depth = grid.Depth;
        int startIndex = sz * width + sx, goalIndex = gz * width + gx;
        // A goal in another walled-off area (or in none): aim for the reachable cell nearest to it
        // instead, so the search ends there rather than sweeping the whole area first.
        int startRegion = grid.RegionAt(startIndex);
        bool unreachable = grid.RegionAt(goalIndex) != startRegion;
        if (unreachable && grid.TryNearestInRegion(startRegion, goal, out gx, out gz)) goalIndex = gz * width + gx;
        stamp += 2;
        if (stamp >= int.MaxValue - 2)
        {
            Array.Clear(this.nodes);
            stamp = 2;
        }
        int opened = stamp, done = stamp + 1;
        var nodes = this.nodes;
        var blocked = this.blocked;
        var offsets = this.offsets;
        open.Clear();
        nodes[startIndex] = new Node { Cost = 0f, Parent = -1, Mark = opened };
        open.Push(Heuristic(sx, sz, gx, gz), startIndex);

        int budget = grid.Settings.SearchBudget, expanded = 0;
        int best = startIndex;
        float bestH = Heuristic(sx, sz, gx, gz), bestCost = 0f;
        bool reached = false;
        while (open.Count > 0)
        {
            int current = open.Pop();
            ref var node = ref nodes[current];
            if (node.Mark == done) continue; // a stale entry: this cell was reached more cheaply
            node.Mark = done;
            if (current == goalIndex) { reached = true; best = current; break; }
            int cz = current / width, cx = current - cz * width;
            float h = Heuristic(cx, cz, gx, gz);
            float here = node.Cost;
            if (h < bestH || (h == bestH && here < bestCost)) { best = current; bestH = h; bestCost = here; }
            if (++expanded > budget) { path.HitBudget = true; break; }

            bool inner = cx > 0 && cz > 0 && cx < width - 1 && cz < depth - 1;
            for (int k = 0; k < 8; k++)
            {
                int next = current + offsets[k];
                if (inner)
                {
                    if (blocked[next]) continue;
                    // diagonal steps need both side cells free: no squeezing past a corner
                    if (k >= 4 && (blocked[current + StepX[k]] || blocked[current + StepZ[k] * width])) continue;
                }
                else
                {
                    int nx = cx + StepX[k], nz = cz + StepZ[k];
                    if (!grid.IsWalkable(nx, nz)) continue;
                    if (k >= 4 && (!grid.IsWalkable(nx, cz) || !grid.IsWalkable(cx, nz))) continue;
                }
                ref var n = ref nodes[next];
                if (n.Mark == done) continue;
                float g = here + (k >= 4 ? Diagonal : 1f);
                if (n.Mark == opened && g >= n.Cost) continue;
                n.Mark = opened;
                n.Cost = g;
                n.Parent = current;
                open.Push(g + Heuristic(cx + StepX[k], cz + StepZ[k], gx, gz) * 1.001f, next);
            }
        }
        path.Expanded = expanded;

        cells.Clear();
        for (int c = best; c >= 0; c = nodes[c].Parent) cells.Add(c);
        cells.Reverse();

        var first = startSnapped ? Center(cells[0]) : Flat(start);
        var last = reached && !goalSnapped && !unreachable ? Flat(goal) : Center(cells[^1]);
        Smooth(first, last, path);
        return path.Status = reached && !unreachable ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    // String-pulling: from each kept corner, go on to the farthest cell of the raw path still in sight.
    void Smooth(Vector3 first, Vector3 last, NavPath path)
    {
        path.Add(first);
        var anchor = first;
        var previous = first;
        for (int i = 1; i < cells.Count; i++)
        {
            var next = i == cells.Count - 1 ? last : Center(cells[i]);
            if (!grid.HasLineOfSight(anchor, next) && previous != anchor)
            {
                path.Add(previous);
                anchor = previous;
            }
            previous = next;
        }
        if (last != anchor || path.Count == 1) path.Add(last);
    }

    Vector3 Center(int index) => grid.CellCenter(index % grid.Width, index / grid.Width);

    Vector3 Flat(Vector3 p) => new(p.X, grid.GroundY, p.Z);

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx + dz + (Diagonal - 2f) * Math.Min(dx, dz);
    }

    /// <summary>A binary min-heap of (priority, cell); stale entries are skipped by the caller.</summary>
    sealed class MinHeap
    {
        float[] keys;
        int[] values;

        public MinHeap(int capacity)
        {
            keys = new float[capacity];
            values = new int[capacity];
        }

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(float key, int value)
        {
            if (Count == keys.Length)
            {
                Array.Resize(ref keys, Count * 2);
                Array.Resize(ref values, Count * 2);
            }
            int i = Count++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                if (keys[up] <= key) break;
                keys[i] = keys[up];
                values[i] = values[up];
                i = up;
            }
            keys[i] = key;
            values[i] = value;
        }

        public int Pop()
        {
            int top = values[0];
            int n = --Count;
            if (n == 0) return top;
            float key = keys[n];
            int value = values[n];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && keys[child + 1] < keys[child]) child++;
                if (keys[child] >= key) break;
                keys[i] = keys[child];
                values[i] = values[child];
                i = child;
            }
            keys[i] = key;
            values[i] = value;
            return top;
        }
    }
}
