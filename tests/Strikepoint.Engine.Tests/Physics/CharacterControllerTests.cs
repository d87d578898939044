/*
 * Walks a capsule through small box scenes and checks where its feet end up. A test builds its
 * scene with the local Walker helper, which also hangs a Walk component on the controller to push
 * it at a set velocity, then runs the world for a number of frames and reads the controller's
 * position. Changing Walk's Velocity between two runs turns the capsule round without rebuilding
 * the scene. The expected limits follow from the capsule's 0.4 radius: facing a wall at z = 5, its
 * centre can get no further than z = 4.6.
 */
using System.Numerics;
using static Strikepoint.Engine.Tests.Physics.PhysicsFixture;

namespace Strikepoint.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    /// <summary>
    /// The callback given to Scene fills both locals, so they hold real objects only once Scene has
    /// returned. The scenery from build is made before the walker that has to stand among it.
    /// </summary>
    static (World World, CharacterController Controller, Walk Walk) Walker(Action build, Vector3 feet, Vector3 velocity, bool gravity = true, bool fixedStep = false)
    {
        CharacterController cc = null!;
        Walk walk = null!;
        var world = Scene(() =>
        {
            build();
            // Qualified because this class's own Walker helper hides the one imported from the
            // fixture.
            cc = PhysicsFixture.Walker(feet);
            walk = cc.GameObject.AddComponent<Walk>(w =>
            {
                w.Controller = cc;
                w.Velocity = velocity;
                w.Gravity = gravity;
                w.InFixedStep = fixedStep;
                // Keeps the feet positions in walk.Feet, so a test can check the whole way and not
                // just the end.
                w.Record = true;
            });
        });
        return (world, cc, walk);
    }

    [Theory]
    [InlineData(60, false)]
    [InlineData(20, false)]
    [InlineData(60, true)]
    [InlineData(20, true)]
    public void Walking_into_a_thin_wall_at_ten_units_a_second_never_ends_inside_or_past_it(int framesPerSecond, bool fromFixedStep)
    {
        // The wall's near face is at z = 5; it is 0.1 thick, less than a 20 Hz frame's half-unit stride.
        var (world, cc, walk) = Walker(() =>
        {
            Floor();
            Box("Wall", new Vector3(0, 1.5f, 5.05f), new Vector3(10, 3, 0.1f));
        }, Vector3.Zero, new Vector3(0, 0, 10), fixedStep: fromFixedStep);

        // Two simulated seconds at either rate: 20 units of travel if nothing stood in the way,
        // four times the distance to the wall.
        world.Run(framesPerSecond * 2, 1.0 / framesPerSecond);

        // Assert.All passes on an empty list, so this makes sure positions were recorded at all.
        Assert.NotEmpty(walk.Feet);
        Assert.All(walk.Feet, feet => Assert.True(feet.Z <= 5f - 0.4f + 1e-3f, $"the capsule reached z = {feet.Z + 0.4f}"));
        Assert.InRange(cc.Transform.Position.Z, 4.5f, 4.6f); // up against the wall, its skin's width off
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void A_falling_controller_lands_on_the_floor_and_stays_grounded_on_it(int framesPerSecond)
    {
        var (world, cc, walk) = Walker(() => Floor(), new Vector3(0, 3, 0), Vector3.Zero);

        // Frame count and frame length scale together, so both cases simulate ten seconds.
        world.Run(framesPerSecond * 10, 1.0 / framesPerSecond);

        // Looks at the recorded positions, so a brief dip through the floor fails even if the
        // controller climbs back out.
        Assert.All(walk.Feet, feet => Assert.True(feet.Y >= -1e-3f, $"sank to {feet.Y}"));
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        Assert.True(cc.isGrounded);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void Walks_up_a_step_lower_than_its_step_offset_and_not_up_a_taller_one(float stepHeight, bool climbs)
    {
        var (world, cc, _) = Walker(() =>
        {
            Floor();
            // Centred at half its height, the box has its top at stepHeight; 8 deep around z = 6,
            // its front face is at z = 2.
            Box("Step", new Vector3(0, stepHeight / 2, 6), new Vector3(10, stepHeight, 8));
        }, Vector3.Zero, new Vector3(0, 0, 3));

        world.Run(120);

        var feet = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(feet.Z > 3f, $"stopped at z = {feet.Z}");
            Assert.InRange(feet.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // Stopped by the step's face at z = 2, the centre stays a radius short of it, at 1.6
            // or a little less.
            Assert.InRange(feet.Z, 1.5f, 2f - 0.4f + 0.001f);
            Assert.InRange(feet.Y, 0f, 0.05f);
        }
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        // The wall's face is at x = 2; the walker heads 45 degrees into it.
        var (world, cc, _) = Walker(() =>
        {
            Floor();
            Box("Wall", new Vector3(2.5f, 1.5f, 0), new Vector3(1, 3, 40));
        }, Vector3.Zero, new Vector3(3, 0, 3));

        world.Run(120);

        var feet = cc.Transform.Position;
        // The face at x = 2 less the 0.4 radius gives 1.6 at most; the lower bound shows it stays
        // close to the wall.
        Assert.InRange(feet.X, 1.55f, 1.6f);
        // The part of the velocity that runs along the wall has to survive the contact.
        Assert.True(feet.Z > 4f, $"only slid to z = {feet.Z}");
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_a_slope_within_its_slope_limit_and_not_up_a_steeper_one(float degrees, bool climbs)
    {
        var (world, cc, _) = Walker(() =>
        {
            Floor();
            // A long slab turned about X so its top rises with z, its low edge at about z = 2.
            var ramp = Box("Ramp", Vector3.Zero, new Vector3(6, 0.2f, 12));
            // The slab is 12 long, so its centre lies 6 up the slope from its low edge: at 30
            // degrees that is y = 2.9, z = 7.2. The 0.1 taken off y is half the slab's thickness
            // and sinks the low edge level with the floor, leaving no lip to step over. The angle
            // is negated because a positive turn about X would tip the far end down.
            float a = degrees * Transform.DegToRad;
            ramp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            ramp.Transform.LocalPosition = new Vector3(0, MathF.Sin(a) * 6f - 0.1f, 2f + MathF.Cos(a) * 6f);
        }, Vector3.Zero, new Vector3(0, 0, 3));

        world.Run(180);

        float y = cc.Transform.Position.Y;
        // On the 30 degree ramp a rise of 1 needs only about 1.7 units of forward travel.
        if (climbs) Assert.True(y > 1f, $"only rose to {y}");
        else Assert.True(y < 0.35f, $"climbed to {y}");
    }

    [Fact]
    public void Crouched_under_a_low_ceiling_it_cannot_stand_and_in_the_open_it_can()
    {
        CharacterController under = null!, open = null!;
        var world = Scene(() =>
        {
            Floor();
            Box("Ceiling", new Vector3(0, 1.5f, 0), new Vector3(3, 0.2f, 3)); // underside at 1.4
            under = PhysicsFixture.Walker(Vector3.Zero, "Under");
            open = PhysicsFixture.Walker(new Vector3(6, 0, 0), "Open");
        });
        foreach (var cc in new[] { under, open })
        {
            // Height and centre change together: with the centre at half the height, the capsule's
            // bottom stays at the object's own position.
            cc.height = 1.0f;
            cc.center = new Vector3(0, 0.5f, 0);
        }
        world.Step(TestWorld.Frame);

        Assert.False(under.CanStand(1.8f));
        Assert.True(under.CanStand(1.2f));
        Assert.True(open.CanStand(1.8f));
        // At y = 1.2 the ray runs between the crouched capsule's top at 1.0 and the ceiling's
        // underside at 1.4.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1.2f, -3), Vector3.UnitZ, 6f)); // crouched: a head-high ray passes over it
    }

    [Fact]
    public void A_controller_started_inside_a_box_is_pushed_out_by_its_next_move()
    {
        var (world, cc, _) = Walker(() =>
        {
            Floor();
            Box("Crate", new Vector3(0.5f, 0.5f, 0), Vector3.One); // its -x face at 0: the capsule sits 0.4 deep
        }, Vector3.Zero, new Vector3(0, 0, 0.5f));

        world.Run(10);

        // The walk itself goes only along z, so any change in x comes from the push out of the
        // crate. At x = -0.4 the capsule's side just meets the face at x = 0.
        Assert.True(cc.Transform.Position.X <= -0.4f + 1e-3f, $"still inside at x = {cc.Transform.Position.X}");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(8f)]
    public void Walking_into_a_narrowing_corner_it_stops_and_can_walk_back_out(float halfAngle)
    {
        var (world, cc, walk) = Walker(() =>
        {
            Floor();
            foreach (float side in new[] { -1f, 1f })
            {
                // Two walls meeting at z = 8, each turned halfAngle off the z axis.
                float a = side * halfAngle * Transform.DegToRad;
                // The centre lies 4 back from the meeting point, half the wall's length, so the
                // near ends open towards the walker. The centre line must stay 0.5 away from the
                // capsule's centre (0.4 radius and 0.1 half thickness), which stops it 0.5 /
                // sin(halfAngle) short of z = 8: near z = 6.5 for 20 degrees and z = 4.4 for 8.
                var wall = Box("Wall", new Vector3(MathF.Sin(a) * 4f, 1.5f, 8f - MathF.Cos(a) * 4f), new Vector3(0.2f, 3, 8));
                wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            }
        }, Vector3.Zero, new Vector3(0, 0, 4));

        world.Run(240);
        float deepest = cc.Transform.Position.Z;
        Assert.InRange(deepest, 2f, 8f);
        // The walls mirror each other, so their pushes should cancel and leave the walker in the
        // middle.
        Assert.InRange(cc.Transform.Position.X, -0.05f, 0.05f);

        walk.Velocity = new Vector3(0, 0, -4);
        world.Run(60);
        Assert.True(cc.Transform.Position.Z < deepest - 3f, $"stuck at z = {cc.Transform.Position.Z}, deepest {deepest}");
    }

    [Theory]
    [InlineData(0.805f)]
    [InlineData(0.815f)]
    public void In_a_gap_barely_wider_than_itself_it_still_walks_along_and_back(float gap)
    {
        // Closer than the skin to both walls: no push frees it from one without pressing it into the other.
        var (world, cc, walk) = Walker(() =>
        {
            // The inner faces stand at gap / 2 on either side. A gap of 0.805 leaves the 0.8 wide
            // capsule 0.0025 a side, and 0.815 leaves 0.0075.
            Floor();
            foreach (float side in new[] { -1f, 1f })
                Box("Wall", new Vector3(side * (gap / 2 + 0.5f), 1.5f, 5), new Vector3(1, 3, 20));
        }, Vector3.Zero, new Vector3(0, 0, 2));

        world.Run(60);
        Assert.True(cc.Transform.Position.Z > 1.5f, $"stuck at z = {cc.Transform.Position.Z}");
        walk.Velocity = new Vector3(0, 0, -2);
        world.Run(60);
        Assert.True(cc.Transform.Position.Z < 0.5f, $"stuck at z = {cc.Transform.Position.Z}");
        Assert.InRange(cc.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Rays_hit_the_walking_capsule_where_it_is()
    {
        var (world, cc, _) = Walker(() => Floor(), Vector3.Zero, new Vector3(0, 0, 2));
        world.Run(60);

        var at = cc.Transform.Position;
        Assert.True(Engine.Physics.Raycast(at + new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Same(cc, hit.Collider);
        // The ray starts 5 to the side of the capsule's axis and meets its surface a radius
        // earlier, at 4.6.
        Assert.Equal(4.6f, hit.Distance, 0.05f);
        Assert.Equal("Player", hit.Collider.Tag);
    }

    [Fact]
    public void Its_velocity_is_what_it_really_moved_over_the_frame()
    {
        var (world, cc, _) = Walker(() =>
        {
            Floor();
            Box("Wall", new Vector3(0, 1.5f, 3.5f), new Vector3(10, 3, 1));
        }, Vector3.Zero, new Vector3(0, 0, 4));

        world.Run(20);
        Assert.Equal(4f, cc.velocity.Z, 0.01f);
        // By now it stands against the wall's face at z = 3. Walk still asks for 4 a second, so a
        // reading of 0 shows that velocity comes from the distance covered and not from the
        // request.
        world.Run(60);
        Assert.Equal(0f, cc.velocity.Z, 0.01f);
    }
}
