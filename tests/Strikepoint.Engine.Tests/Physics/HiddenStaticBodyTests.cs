using System.Numerics;
using static Strikepoint.Engine.Tests.Physics.PhysicsFixture;

namespace Strikepoint.Engine.Tests.Physics;

/// <summary>
/// A standing object with colliders, hidden and shown again (a pooled enemy between lives): hidden it
/// is out of physics, shown it stands where it is now with its zones, and it takes its old body back
/// instead of making one; removed, it leaves nothing behind.
/// </summary>
public sealed class HiddenStaticBodyTests
{
    GameObject figure = null!;
    readonly World world;
    readonly PhysicsWorld physics;

    public HiddenStaticBodyTests()
    {
        world = Scene(() =>
        {
            figure = Box("Figure", new Vector3(0, 1, 0), new Vector3(0.6f, 2f, 0.6f));
            var head = new GameObject("Head", figure.Transform);
            head.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            head.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        });
        physics = world.GetService<PhysicsWorld>();
    }

    static bool Hits(Vector3 at, float height) => Strikepoint.Engine.Physics.Raycast(new Vector3(at.X, height, at.Z - 5f), Vector3.UnitZ, 10f);

    [Fact]
    public void Shown_again_elsewhere_it_is_hit_there_only_and_hidden_not_at_all()
    {
        int bodies = physics.BodyCount, inJitter = physics.Jitter.RigidBodies.Count;
        var body = figure.GetComponent<BoxCollider>()!.body!.J;
        figure.SetActive(false);
        world.Run(1);
        Assert.False(Hits(Vector3.Zero, 1f));
        Assert.False(Hits(Vector3.Zero, 2.2f));
        Assert.Equal(bodies - 2, physics.BodyCount);

        var there = new Vector3(6, 1, 3);
        figure.Transform.Position = there;
        figure.SetActive(true);
        world.Run(1);

        Assert.True(Hits(there, 1f));
        Assert.True(Hits(there, 2.2f)); // its head came along
        Assert.False(Hits(Vector3.Zero, 1f));
        Assert.Equal(bodies, physics.BodyCount);
        Assert.Equal(inJitter, physics.Jitter.RigidBodies.Count);
        Assert.Same(body, figure.GetComponent<BoxCollider>()!.body!.J); // its own body back, not a new one
        var colliders = new List<Collider>();
        figure.GetComponentsInChildren(colliders);
        Assert.Equal(2, colliders.Count);
        Assert.All(colliders, c => Assert.True(c.InPhysics));
    }

    [Fact]
    public void Removed_while_hidden_it_leaves_no_body_in_the_simulation()
    {
        int inJitter = physics.Jitter.RigidBodies.Count;
        figure.SetActive(false);
        world.Run(1);
        EngineObject.Destroy(figure);
        world.Run(1);

        Assert.Equal(inJitter - 2, physics.Jitter.RigidBodies.Count);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void A_collider_turned_off_and_on_on_a_shown_object_stands_where_the_object_is()
    {
        var box = figure.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        figure.GetComponentInChildren<SphereCollider>()!.Enabled = false;
        figure.Transform.Position = new Vector3(-4, 1, 0);
        world.Run(1);
        box.Enabled = true;
        world.Run(1);

        Assert.True(Hits(new Vector3(-4, 1, 0), 1f));
        Assert.False(Hits(Vector3.Zero, 1f));
    }
}
