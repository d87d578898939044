using System.Numerics;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// Corners of loose triangles that can be drawn from one vertex: a corner the same (place, normal and
/// texture spot) as one of the few kept just before it, as the two triangles of a box's face are. Only
/// a short look back, so finding them costs a few comparisons a corner and no table.
/// </summary>
internal static class SharedCorners
{
    public const int LookBack = 6;

    /// <summary>
    /// Fills <paramref name="index"/> with each corner's vertex and <paramref name="keep"/> with the corner
    /// each vertex is taken from; the number of vertices, or -1 where more than 16-bit indices reach.
    /// </summary>
    // Optimised from its first call: a long loop run seldom is otherwise compiled a second time in mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static int Find(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int count, Span<ushort> index, Span<int> keep)
    {
        int unique = 0;
        for (int i = 0; i < count; i++)
        {
            int found = -1;
            for (int k = unique - 1; k >= 0 && k >= unique - LookBack; k--)
            {
                int j = keep[k];
                if (positions[j] == positions[i] && normals[j] == normals[i] && uvs[j] == uvs[i]) { found = k; break; }
            }
            if (found < 0)
            {
                if (unique > ushort.MaxValue) return -1;
                found = unique;
                keep[unique++] = i;
            }
            index[i] = (ushort)found;
        }
        return unique;
    }
}
