/*
 * Takes moving bodies out of physics in mid-motion, either by hiding their objects or by disabling
 * the RigidBody, then keeps the world running. Trouble shows up as a counted exception, a wrong
 * body count or a body that still moves.
 */
using System.Numerics;
using static Strikepoint.Engine.Tests.Physics.PhysicsFixture;

namespace Strikepoint.Engine.Tests.Physics;

/// <summary>A body that moves (a flying crate, a walking capsule) can be hidden or turned off at any moment.</summary>
public sealed class MovingBodyRemovalTests
{
    [Fact]
    public void Hiding_a_falling_body_or_a_walker_leaves_physics_clean()
    {
        RigidBody crate = null!;
        CharacterController walker = null!;
        var world = Scene(() =>
        {
            Floor();
            crate = Crate("Crate", new Vector3(0, 5, 0));
            walker = PhysicsFixture.Walker(new Vector3(3, 0, 0));
        });
        var physics = world.GetService<PhysicsWorld>();
        // Counted with the crate and the walker in place, so hiding both must lower it by exactly
        // two.
        int before = physics.BodyCount;
        world.Run(10);
        // Makes sure the crate is in motion when it is hidden; a body at rest would not test this
        // case.
        Assert.NotEqual(Vector3.Zero, crate.Velocity);

        crate.GameObject.SetActive(false);
        walker.GameObject.SetActive(false);
        world.Run(2);

        Assert.Equal(0, world.ExceptionCount);
        Assert.Equal(before - 2, physics.BodyCount);
        Assert.False(crate.GetComponent<BoxCollider>()!.InPhysics);
        Assert.False(walker.InPhysics);

        crate.GameObject.SetActive(true); // shown again it falls on from where it was
        world.Run(5);
        Assert.Equal(0, world.ExceptionCount);
        Assert.True(crate.Transform.Position.Y < 5f);
    }

    [Fact]
    public void Turning_off_a_moving_body_leaves_its_colliders_static()
    {
        RigidBody crate = null!;
        var world = Scene(() =>
        {
            Floor();
            crate = Crate("Crate", new Vector3(0, 5, 0));
        });
        world.Run(10);
        crate.Enabled = false;
        float y = crate.Transform.Position.Y;
        world.Run(10);
        Assert.Equal(0, world.ExceptionCount);
        // Compared without a tolerance: the crate hangs in mid-air, and ten more frames must not
        // shift it at all.
        Assert.Equal(y, crate.Transform.Position.Y);
    }
}
