/*
 * Checks SharedCorners.Find, which turns loose triangle corners into unique vertices with 16-bit
 * indices. Quads builds the input, Shared allocates the two arrays that Find fills, and the tests
 * compare vertex counts and trace corners back to their source.
 */
using System.Numerics;
using Strikepoint.Desktop.Rendering;

namespace Strikepoint.Desktop.Tests;

/// <summary>Loose triangles drawn from shared corners: every corner comes back as it was, and only true twins are shared.</summary>
public class SharedCornersTests
{
    /// <summary>
    /// A face has six corners over four places, as a and c serve both triangles. Neighbouring faces
    /// touch, but their texture coordinates differ at the common places, so nothing is shared
    /// between faces: 6 faces give 24 vertices, not the 14 distinct places.
    /// </summary>
    static (Vector3[] P, Vector3[] N, Vector2[] T) Quads(int faces, bool splitNormals = false)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>();
        for (int f = 0; f < faces; f++)
        {
            Vector3 a = new(f, 0, 0), b = new(f + 1, 0, 0), c = new(f + 1, 1, 0), d = new(f, 1, 0);
            var uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY };
            var corners = new[] { (a, 0), (b, 1), (c, 2), (a, 0), (c, 2), (d, 3) };
            for (int k = 0; k < corners.Length; k++)
            {
                p.Add(corners[k].Item1);
                // Split, the face's second triangle is bent away: the same places, another normal.
                n.Add(splitNormals && k >= 3 ? Vector3.UnitX : Vector3.UnitZ);
                t.Add(uv[corners[k].Item2]);
            }
        }
        return (p.ToArray(), n.ToArray(), t.ToArray());
    }

    static int Shared((Vector3[] P, Vector3[] N, Vector2[] T) m, out ushort[] index, out int[] keep)
    {
        index = new ushort[m.P.Length];
        keep = new int[m.P.Length];
        return SharedCorners.Find(m.P, m.N, m.T, m.P.Length, index, keep);
    }

    [Theory]
    [InlineData(1, false, 4)]
    [InlineData(6, false, 24)]   // a box: 36 corners, 24 vertices
    [InlineData(6, true, 36)]    // each face's two triangles facing apart share nothing
    public void Each_corner_is_drawn_from_a_vertex_just_like_it(int faces, bool splitNormals, int vertices)
    {
        var mesh = Quads(faces, splitNormals);

        int unique = Shared(mesh, out var index, out var keep);

        Assert.Equal(vertices, unique);
        for (int i = 0; i < mesh.P.Length; i++)
        {
            // index leads from a corner to its vertex, and keep leads from that vertex back to the
            // corner it was taken from.
            int from = keep[index[i]];
            Assert.True(mesh.P[from] == mesh.P[i] && mesh.N[from] == mesh.N[i] && mesh.T[from] == mesh.T[i], $"corner {i}");
        }
    }

    [Fact]
    public void More_vertices_than_sixteen_bit_indices_reach_leave_the_triangles_loose()
    {
        // That is 65539 distinct places, more than the 65536 a ushort can address, so Find has to
        // answer -1.
        int count = ushort.MaxValue + 4;
        var p = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray();

        int unique = SharedCorners.Find(p, new Vector3[count], new Vector2[count], count, new ushort[count], new int[count]);

        Assert.Equal(-1, unique);
    }
}
