using System.Numerics;

namespace Strikepoint.Engine.Navigation;

/// <summary>How a scene's walkable grid is made and searched.</summary>
public sealed class NavBuildSettings
{
    /// <summary>The walkable area on the ground plane (world X, Z); its edges act as walls.</summary>
    public Vector2 BoundsMin = new(-70f, -70f);
    public Vector2 BoundsMax = new(70f, 70f);

    /// <summary>Edge length of one square cell in metres.</summary>
    public float CellSize = 0.5f;

    /// <summary>The height of the flat ground the agents walk on.</summary>
    public float GroundY;

    /// <summary>Obstacles whose top is no higher than this above the ground are walked over (curbs, pads).</summary>
    public float StepHeight = 0.35f;

    /// <summary>Obstacles whose bottom is at least this high above the ground are walked under (roofs, lamps).</summary>
    public float AgentHeight = 1.8f;

    /// <summary>Cells whose centre lies within this distance of an obstacle or the bounds' edge are blocked.</summary>
    public float AgentRadius = 0.4f;

    /// <summary>Most cells one search may expand before it gives up with the best partial path.</summary>
    public int SearchBudget = 20000;

    /// <summary>A start or goal in a blocked cell moves to the nearest walkable cell within this distance.</summary>
    public float SnapDistance = 2f;

    internal void Check()
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize)) throw new ArgumentException($"cell size must be positive, not {CellSize}");
        if (!(BoundsMax.X > BoundsMin.X) || !(BoundsMax.Y > BoundsMin.Y) || !float.IsFinite(BoundsMin.X + BoundsMin.Y + BoundsMax.X + BoundsMax.Y))
            throw new ArgumentException($"walkable bounds {BoundsMin}..{BoundsMax} are empty");
        if (SearchBudget < 1) throw new ArgumentException($"search budget must be at least one cell, not {SearchBudget}");
        long cells = (long)MathF.Ceiling((BoundsMax.X - BoundsMin.X) / CellSize) * (long)MathF.Ceiling((BoundsMax.Y - BoundsMin.Y) / CellSize);
        if (cells > 16_000_000) throw new ArgumentException($"a grid of {cells} cells is too large; use larger cells");
    }
}
