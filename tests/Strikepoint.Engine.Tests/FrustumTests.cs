using System.Numerics;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.Tests;

public class FrustumTests
{
    // A camera at the origin looking along +Z, 60 degrees high, 16:9, 0.1 to 100 deep.
    static readonly Frustum View = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(0f, 0f, -10f, 12f, true)]    // behind, but large enough to reach into view
    [InlineData(30f, 0f, 10f, 1f, false)]    // far off to the right
    [InlineData(-30f, 0f, 10f, 1f, false)]   // far off to the left
    [InlineData(0f, 20f, 10f, 1f, false)]    // above
    [InlineData(0f, -20f, 10f, 1f, false)]   // below
    [InlineData(10.8f, 0f, 10f, 1f, true)]   // past the right edge by less than its radius
    [InlineData(0f, 0f, 150f, 10f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 0.05f, 0.01f, false)] // in front of the near plane
    public void A_sphere_is_kept_when_some_of_it_may_be_seen(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View.Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void A_camera_turned_round_drops_a_renderer_behind_it_and_keeps_one_in_view()
    {
        Camera cam = null!;
        MeshRenderer ahead = null!, behind = null!, bigBehind = null!;
        TestWorld.Load(_ =>
        {
            var eye = new GameObject("Eye");
            eye.Transform.Position = new Vector3(10f, 2f, 0f);
            eye.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f); // looking along -Z
            cam = eye.AddComponent<Camera>();
            ahead = Shape(new Vector3(10f, 2f, -20f), 1f);
            behind = Shape(new Vector3(10f, 2f, 20f), 1f);
            bigBehind = Shape(new Vector3(10f, 2f, 20f), 50f);
        });
        var frustum = Frustum.ForCamera(cam, 16f / 9f);
        bool Seen(MeshRenderer r) { var (c, radius) = r.WorldBounds(); return frustum.Intersects(c, radius); }

        Assert.True(Seen(ahead));
        Assert.False(Seen(behind));
        Assert.True(Seen(bigBehind)); // its bounds grow with its scale

        static MeshRenderer Shape(Vector3 at, float scale)
        {
            var go = new GameObject("Box");
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(scale);
            return go.AddComponent<MeshRenderer>();
        }
    }
}
