using System.Numerics;

namespace Strikepoint.Engine.Navigation;

/// <summary>
/// Square cells over a scene's walkable area, each walkable or blocked. Built once per scene from its
/// static obstacles: a cell is blocked when its centre lies within the agent radius (half a cell at
/// least) of an obstacle that stands taller than a step and reaches lower than an agent's head, or
/// within the agent radius of the bounds' edge.
/// </summary>
public sealed class NavGrid
{
    readonly bool[] blocked;
    readonly int[] region;

    NavGrid(NavBuildSettings settings, int width, int depth)
    {
        Settings = settings;
        Width = width;
        Depth = depth;
        CellSize = settings.CellSize;
        Origin = settings.BoundsMin;
        GroundY = settings.GroundY;
        blocked = new bool[width * depth];
        region = new int[width * depth];
    }

    public NavBuildSettings Settings { get; }
    /// <summary>Cells along X.</summary>
    public int Width { get; }
    /// <summary>Cells along Z.</summary>
    public int Depth { get; }
    public float CellSize { get; }
    /// <summary>The corner of cell (0, 0) on the ground plane.</summary>
    public Vector2 Origin { get; }
    public float GroundY { get; }
    public int CellCount => blocked.Length;
    public int BlockedCount { get; private set; }

    /// <summary>
    /// The grid of <paramref name="settings"/> with every obstacle stamped in. This is the one entry
    /// point: a scene builder's shapes and physics' static colliders both arrive as <see cref="NavObstacle"/>s.
    /// </summary>
    public static NavGrid Build(NavBuildSettings settings, IEnumerable<NavObstacle> obstacles)
    {
        settings.Check();
        var size = settings.BoundsMax - settings.BoundsMin;
        int width = Math.Max(1, (int)MathF.Ceiling(size.X / settings.CellSize - 1e-4f));
        int depth = Math.Max(1, (int)MathF.Ceiling(size.Y / settings.CellSize - 1e-4f));
        var grid = new NavGrid(settings, width, depth);
        grid.StampEdges();
        foreach (var o in obstacles) grid.Stamp(o);
        int count = 0;
        foreach (bool b in grid.blocked) if (b) count++;
        grid.BlockedCount = count;
        grid.FindRegions();
        return grid;
    }

    // Numbers each walled-off area, so a search knows at once when its goal cannot be reached.
    // Four neighbours suffice: a diagonal step needs both side cells free, so it never joins two areas.
    void FindRegions()
    {
        var queue = new int[blocked.Length];
        int regions = 0;
        for (int seed = 0; seed < blocked.Length; seed++)
        {
            if (blocked[seed] || region[seed] != 0) continue;
            int id = ++regions, head = 0, tail = 0;
            region[seed] = id;
            queue[tail++] = seed;
            while (head < tail)
            {
                int c = queue[head++];
                int z = c / Width, x = c - z * Width;
                if (x > 0 && !blocked[c - 1] && region[c - 1] == 0) { region[c - 1] = id; queue[tail++] = c - 1; }
                if (x < Width - 1 && !blocked[c + 1] && region[c + 1] == 0) { region[c + 1] = id; queue[tail++] = c + 1; }
                if (z > 0 && !blocked[c - Width] && region[c - Width] == 0) { region[c - Width] = id; queue[tail++] = c - Width; }
                if (z < Depth - 1 && !blocked[c + Width] && region[c + Width] == 0) { region[c + Width] = id; queue[tail++] = c + Width; }
            }
        }
        RegionCount = regions;
    }

    /// <summary>Separate walkable areas: no path leads from one to another.</summary>
    public int RegionCount { get; private set; }

    /// <summary>The walkable area a cell belongs to (1 and up), or 0 for a blocked or outside cell.</summary>
    public int RegionOf(int x, int z) => InBounds(x, z) ? region[z * Width + x] : 0;

    internal int RegionAt(int index) => region[index];

    /// <summary>The cell of <paramref name="inRegion"/> nearest to (x, z); false if that area has none.</summary>
    internal bool TryNearestInRegion(int inRegion, Vector3 point, out int cellX, out int cellZ)
    {
        float best = float.MaxValue;
        int found = -1;
        float px = (point.X - Origin.X) / CellSize - 0.5f, pz = (point.Z - Origin.Y) / CellSize - 0.5f;
        for (int z = 0, i = 0; z < Depth; z++)
        {
            float dz = z - pz;
            for (int x = 0; x < Width; x++, i++)
            {
                if (region[i] != inRegion) continue;
                float dx = x - px, d = dx * dx + dz * dz;
                if (d < best) { best = d; found = i; }
            }
        }
        cellZ = found < 0 ? 0 : found / Width;
        cellX = found < 0 ? 0 : found - cellZ * Width;
        return found >= 0;
    }

    /// <summary>Stands in the agents' way: taller than a step, and lower at its bottom than a head.</summary>
    public bool Blocks(in NavObstacle o) =>
        o.MaxY > GroundY + Settings.StepHeight && o.MinY < GroundY + Settings.AgentHeight;

    void StampEdges()
    {
        float r = Settings.AgentRadius;
        var max = Settings.BoundsMax;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                var c = CellCenter2(x, z);
                if (c.X - Origin.X < r || max.X - c.X < r || c.Y - Origin.Y < r || max.Y - c.Y < r || c.X > max.X || c.Y > max.Y)
                    blocked[z * Width + x] = true;
            }
    }

    void Stamp(in NavObstacle o)
    {
        if (!Blocks(o)) return;
        // At least half a cell: a band that wide always holds a row of cell centres, so an obstacle
        // thinner than a cell (a fence, a board) still walls off when the agent radius is small.
        float r = Math.Max(Settings.AgentRadius, CellSize * 0.5f);
        float ex, ez;
        if (o.Shape == NavObstacleShape.Circle) ex = ez = o.Radius;
        else
        {
            float a = o.YawDegrees * Transform.DegToRad, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
            ex = c * o.HalfExtents.X + s * o.HalfExtents.Y;
            ez = s * o.HalfExtents.X + c * o.HalfExtents.Y;
        }
        int x0 = Math.Max(0, (int)MathF.Ceiling((o.Center.X - ex - r - Origin.X) / CellSize - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((o.Center.X + ex + r - Origin.X) / CellSize - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((o.Center.Y - ez - r - Origin.Y) / CellSize - 0.5f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((o.Center.Y + ez + r - Origin.Y) / CellSize - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if (!blocked[i] && o.DistanceTo(CellCenter2(x, z)) <= r) blocked[i] = true;
            }
    }

    // ---------------------------------------------------------------- cells

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>Inside the grid and not blocked.</summary>
    public bool IsWalkable(int x, int z) => InBounds(x, z) && !blocked[z * Width + x];

    public bool IsWalkable(Vector3 point)
    {
        CellOf(point, out int x, out int z);
        return IsWalkable(x, z);
    }

    internal bool[] BlockedCells => blocked;

    /// <summary>The cell a point falls in (possibly outside the grid).</summary>
    public void CellOf(Vector3 point, out int x, out int z)
    {
        x = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
    }

    public Vector3 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, GroundY, Origin.Y + (z + 0.5f) * CellSize);

    Vector2 CellCenter2(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>
    /// The walkable cell nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (the point's own cell when it is walkable); false when there is none.
    /// </summary>
    public bool TryNearestWalkable(Vector3 point, float maxDistance, out int cellX, out int cellZ)
    {
        CellOf(point, out cellX, out cellZ);
        if (IsWalkable(cellX, cellZ)) return true;
        int reach = (int)MathF.Ceiling(maxDistance / CellSize);
        float best = maxDistance * maxDistance + 1e-4f;
        int bx = -1, bz = -1, cx = cellX, cz = cellZ;
        var p = new Vector2(point.X, point.Z);
        for (int ring = 1; ring <= reach; ring++)
        {
            // A ring's nearest cell can still lose to the next ring's: look one ring further than the first find.
            if (bx >= 0 && (ring - 1.5f) * CellSize > MathF.Sqrt(best)) break;
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z)) continue;
                    float d = Vector2.DistanceSquared(CellCenter2(x, z), p);
                    if (d < best) { best = d; bx = x; bz = z; }
                }
        }
        if (bx < 0) return false;
        cellX = bx;
        cellZ = bz;
        return true;
    }

    /// <summary>
    /// True when the straight ground line from <paramref name="from"/> to <paramref name="to"/> crosses
    /// walkable cells only. Where it passes exactly through a cell corner both side cells must be free,
    /// so a line never slips between two blocked cells that touch at a corner.
    /// </summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        float fx = (from.X - Origin.X) / CellSize, fz = (from.Z - Origin.Y) / CellSize;
        float tx = (to.X - Origin.X) / CellSize, tz = (to.Z - Origin.Y) / CellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!IsWalkable(x, z)) return false;
        float dx = tx - fx, dz = tz - fz;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float deltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float deltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float maxX = sx > 0 ? (x + 1 - fx) * deltaX : sx < 0 ? (fx - x) * deltaX : float.PositiveInfinity;
        float maxZ = sz > 0 ? (z + 1 - fz) * deltaZ : sz < 0 ? (fz - z) * deltaZ : float.PositiveInfinity;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        while ((x != ex || z != ez) && steps-- > 0)
        {
            if (MathF.Abs(maxX - maxZ) < 1e-5f)
            {
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx;
                z += sz;
                maxX += deltaX;
                maxZ += deltaZ;
                steps--;
            }
            else if (maxX < maxZ)
            {
                x += sx;
                maxX += deltaX;
            }
            else
            {
                z += sz;
                maxZ += deltaZ;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return IsWalkable(ex, ez);
    }
}
