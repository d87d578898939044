using System.Numerics;
using Strikepoint.Engine.Navigation;

namespace Strikepoint.Engine.Tests.Navigation;

/// <summary>Small walled yards for the path and agent tests: a 20 x 20 m area round the origin.</summary>
static class NavFixture
{
    public static NavBuildSettings Settings(float radius = 0.4f, float half = 10f, int budget = 20000) => new()
    {
        BoundsMin = new Vector2(-half, -half),
        BoundsMax = new Vector2(half, half),
        AgentRadius = radius,
        SearchBudget = budget,
    };

    /// <summary>A 2 m tall wall from (x0, z0) to (x1, z1), <paramref name="thickness"/> thick, along X or Z.</summary>
    public static NavObstacle Wall(float x0, float z0, float x1, float z1, float thickness = 0.4f)
    {
        var center = new Vector3((x0 + x1) / 2f, 1f, (z0 + z1) / 2f);
        var size = new Vector3(MathF.Max(MathF.Abs(x1 - x0), thickness), 2f, MathF.Max(MathF.Abs(z1 - z0), thickness));
        return NavObstacle.Box(center, size);
    }

    /// <summary>A closed square room of side <paramref name="side"/> round (cx, cz).</summary>
    public static NavObstacle[] Room(float cx, float cz, float side)
    {
        float h = side / 2f;
        return
        [
            Wall(cx - h, cz - h, cx + h, cz - h), Wall(cx - h, cz + h, cx + h, cz + h),
            Wall(cx - h, cz - h, cx - h, cz + h), Wall(cx + h, cz - h, cx + h, cz + h),
        ];
    }

    public static NavGrid Grid(NavBuildSettings settings, params NavObstacle[] obstacles) => NavGrid.Build(settings, obstacles);

    public static NavPath Find(NavGrid grid, Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        new NavPathfinder(grid).FindPath(from, to, path);
        return path;
    }

    public static Vector3 At(float x, float z) => new(x, 0f, z);

    /// <summary>The least distance from any point of the path to any of the obstacles' footprints.</summary>
    public static float Clearance(NavPath path, params NavObstacle[] obstacles)
    {
        float least = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            int samples = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.02f));
            for (int s = 0; s <= samples; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)samples);
                foreach (var o in obstacles) least = MathF.Min(least, o.DistanceTo(new Vector2(p.X, p.Z)));
            }
        }
        return least;
    }

    /// <summary>Whether any leg of the path crosses the line x = <paramref name="x"/> at a z within the range.</summary>
    public static bool Crosses(NavPath path, float x, float zMin, float zMax)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            if ((a.X - x) * (b.X - x) > 0f || a.X == b.X) continue;
            float t = (x - a.X) / (b.X - a.X);
            float z = a.Z + (b.Z - a.Z) * t;
            if (z >= zMin && z <= zMax) return true;
        }
        return false;
    }
}
