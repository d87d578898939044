/*
 * Checks how rigid bodies behave in a stepped world: resting, falling, being pushed, being moved
 * by game code, being copied, and being drawn between steps. Each test builds its bodies inside
 * Scene and keeps references to them in locals that the build callback fills. It then advances the
 * world with Step or Run and compares the resulting transforms with hand-worked numbers. Scene has
 * already run one frame when it returns, so a body may have moved a little before the test's own
 * steps begin. TestWorld.Frame stands for one fixed step of a sixtieth of a second, so Run(60) is
 * one second.
 */
using System.Numerics;
using static Strikepoint.Engine.Tests.Physics.PhysicsFixture;

namespace Strikepoint.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    /// <summary>
    /// The crate starts 0.1 above its resting height of 0.5 and drops onto the floor. A long run
    /// brings out slow sinking, creeping or jitter that a short one would miss.
    /// </summary>
    [Fact]
    public void A_box_resting_on_the_floor_stays_on_it_over_ten_thousand_steps()
    {
        RigidBody crate = null!;
        var world = Scene(() =>
        {
            Floor();
            crate = Crate("Crate", new Vector3(0, 0.6f, 0));
        });

        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 10_000; i++)
        {
            world.Step(TestWorld.Frame);
            float y = crate.Transform.Position.Y;
            // The first second is left out so that the drop and the landing do not widen the
            // measured range.
            if (i > 60)
            {
                lowest = Math.Min(lowest, y);
                highest = Math.Max(highest, y);
            }
        }

        // The loop's 10,000 frames and the one that Scene ran make 10,001 fixed steps, with one
        // either way allowed for rounding in the accumulated time.
        Assert.InRange(world.Time.FixedStepCount, 10_000, 10_002);
        Assert.InRange(lowest, 0.47f, 0.51f); // Jitter2 rests with about a centimetre of slop
        Assert.InRange(highest, 0.47f, 0.51f);
        Assert.InRange(MathF.Abs(crate.Transform.Position.X), 0f, 0.01f);
    }

    [Fact]
    public void A_body_falls_under_gravity_and_floats_without_it()
    {
        RigidBody falling = null!, floating = null!;
        var world = Scene(() =>
        {
            falling = Crate("Falling", new Vector3(0, 10, 0));
            floating = Crate("Floating", new Vector3(5, 10, 0));
            floating.UseGravity = false;
        });

        world.Run(60); // one second

        // Free fall for one second covers 0.5 * 9.81 = 4.905, which leaves the body near 5.1. The
        // tolerance takes up the extra frame from Scene and the error of moving in discrete steps.
        Assert.Equal(10f - 0.5f * 9.81f, falling.Transform.Position.Y, 0.3f);
        Assert.Equal(10f, floating.Transform.Position.Y, 0.001f);
        Assert.True(falling.Velocity.Y < -9f);
    }

    /// <summary>
    /// An impulse changes the velocity at once by impulse / mass, before a step runs: 2 / 1 = 2 for
    /// the light body and 2 / 4 = 0.5 for the heavy one. Gravity and drag are off so that nothing
    /// else alters the speeds.
    /// </summary>
    [Fact]
    public void Forces_and_impulses_change_a_free_body_by_its_mass()
    {
        RigidBody light = null!, heavy = null!;
        var world = Scene(() =>
        {
            light = Crate("Light", new Vector3(0, 10, 0), mass: 1f);
            heavy = Crate("Heavy", new Vector3(5, 10, 0), mass: 4f);
            light.UseGravity = heavy.UseGravity = false;
            light.Drag = heavy.Drag = 0f;
        });

        light.AddImpulse(new Vector3(2, 0, 0));
        heavy.AddImpulse(new Vector3(2, 0, 0));
        Assert.Equal(2f, light.Velocity.X, 0.001f);
        Assert.Equal(0.5f, heavy.Velocity.X, 0.001f);

        for (int i = 0; i < 60; i++)
        {
            // The force must be given again before each step, since it acts for that step only.
            // Sixty steps at 1 m/s² add up to 1 m/s, whereas forces that stayed on would pile up
            // to about 30.
            heavy.AddForce(new Vector3(0, 0, 4)); // 1 m/s^2 on 4 kg
            world.Step(TestWorld.Frame);
        }
        Assert.Equal(1f, heavy.Velocity.Z, 0.05f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_crate_out_of_its_way()
    {
        RigidBody pusher = null!, crate = null!;
        var world = Scene(() =>
        {
            Floor();
            pusher = Crate("Pusher", new Vector3(-3, 0.5f, 0));
            pusher.IsKinematic = true;
            crate = Crate("Crate", new Vector3(0, 0.5f, 0));
        });

        for (int i = 0; i < 120; i++)
        {
            // The pusher moves 0.05 a frame, 6 in all, from -3 to 3. It meets the crate after
            // about 40 frames, when their centres are 1 apart, and from then on drives it ahead.
            pusher.Transform.Position += new Vector3(3f / 60f, 0, 0);
            world.Step(TestWorld.Frame);
        }

        Assert.Equal(3f, pusher.Transform.Position.X, 0.001f);
        // Two unit boxes face to face have centres 1 apart, so the crate should be near 4. The
        // limit of 3.8 allows for some overlap while it is being pushed.
        Assert.True(crate.Transform.Position.X > 3.8f, $"the crate is at {crate.Transform.Position.X}");
    }

    [Fact]
    public void A_static_collider_that_gets_a_rigid_body_at_run_time_falls()
    {
        GameObject piece = null!;
        var world = Scene(() =>
        {
            Floor();
            piece = Box("Piece", new Vector3(0, 3, 0), Vector3.One);
        });
        world.Run(30);
        // Without a body the box is static, so half a second of steps must leave its height
        // exactly as it was set.
        Assert.Equal(3f, piece.Transform.Position.Y);

        // The collider is already in the world when the body arrives, so it has to change from
        // static to dynamic in place. Two seconds are ample for the drop of 2.5.
        piece.AddComponent<RigidBody>();
        world.Run(120);

        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Pieces_of_a_wall_that_turn_dynamic_one_by_one_among_resting_ones_all_fall()
    {
        // Three rows of three static boards; each in turn gets a body and a shove outward, a third of a
        // second apart, the top row first, while the ones before come to rest on the floor.
        var boards = new GameObject[9];
        var world = Scene(() =>
        {
            Floor();
            // Columns stand at x = -1, 0 and 1 and rows at y = 2.0, 1.2 and 0.4, so board 0 is at
            // the top left. The gaps of 0.1 across and 0.08 between rows keep the boards from
            // touching at the start.
            for (int i = 0; i < boards.Length; i++)
                boards[i] = Box("Board" + i, new Vector3((i % 3 - 1) * 1f, 0.8f * (2 - i / 3) + 0.4f, 0f), new Vector3(0.9f, 0.72f, 0.25f));
        });
        foreach (var board in boards)
        {
            var body = board.AddComponent<RigidBody>();
            body.Velocity = new Vector3(0f, 0.5f, -1.6f);
            body.AngularVelocity = new Vector3(-2.4f, 0f, 0f);
            world.Run(20);
        }
        world.Run(180);

        // A board on the floor has its centre at 0.36 when upright and 0.125 when flat. One from
        // the upper rows that stayed in the air would still be near 1.2 or 2.0.
        foreach (var board in boards)
            Assert.True(board.Transform.Position.Y < 0.5f, $"{board.Name} hangs at {board.Transform.Position}");
    }

    [Fact]
    public void Game_code_moving_a_dynamic_body_puts_it_there()
    {
        RigidBody crate = null!;
        var world = Scene(() =>
        {
            Floor();
            crate = Crate("Crate", new Vector3(0, 0.5f, 0));
        });
        // Half a second on the floor first, so the crate is at rest when it is moved.
        world.Run(30);

        crate.Transform.Position = new Vector3(10, 5, 0);
        world.Run(1);

        Assert.Equal(10f, crate.Transform.Position.X, 0.001f);
        // The body must take over the new position and go on falling from there. One step of
        // gravity lowers it by only about 0.003, hence just under 5.
        Assert.True(crate.Transform.Position.Y is < 5f and > 4.9f);
    }

    [Fact]
    public void A_spawned_copy_of_a_live_body_is_a_body_of_its_own()
    {
        RigidBody crate = null!;
        var world = Scene(() =>
        {
            Floor();
            crate = Crate("Crate", new Vector3(0, 0.5f, 0));
        });
        world.Run(10);

        var copy = EngineObject.Instantiate(crate.GameObject, new Vector3(5, 4, 0), Quaternion.Identity);
        world.Run(120);

        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(5f, copy.Transform.Position.X, 0.01f);
        // The ray shows that the copy's collider moved with it and belongs to the copy, not to the
        // crate. Engine. is needed in front because plain Physics is the test namespace here.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(copy, hit.GameObject);
        // The floor counts as a body too: floor, crate and copy make 3.
        Assert.Equal(3, world.GetService<PhysicsWorld>().BodyCount);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    public void Bodies_move_with_the_time_scale(float timeScale, float expectedDistance)
    {
        RigidBody mover = null!;
        var world = Scene(() =>
        {
            mover = Crate("Mover", Vector3.Zero);
            mover.UseGravity = false;
            mover.Drag = 0f;
            mover.Velocity = new Vector3(1, 0, 0);
        });
        // Read after Scene's own frame, so the distance covers only the 60 frames below. At a
        // scale of 0.3 they hold about 18 fixed steps, which is 0.3 at 1 m/s; the tolerance is a
        // little more than one step's travel.
        var start = mover.Transform.Position.X;

        world.Time.TimeScale = timeScale;
        world.Run(60); // one real second

        Assert.Equal(expectedDistance, mover.Transform.Position.X - start, 0.02f);
    }

    [Fact]
    public void The_drawn_pose_lies_between_the_last_two_fixed_steps_by_the_fixed_share()
    {
        RigidBody mover = null!;
        var world = Scene(() =>
        {
            mover = Crate("Mover", Vector3.Zero);
            mover.UseGravity = false;
            mover.Drag = 0f;
            mover.Velocity = new Vector3(6, 0, 0); // 0.1 a step
        });
        world.Run(10);
        float last = mover.Transform.Position.X;

        world.Step(TestWorld.Frame / 2); // half a step: no fixed step runs
        Assert.Equal(last, mover.Transform.Position.X);
        Assert.Equal(0.5f, world.Time.FixedAlpha, 0.01f);
        // The drawn position trails the simulated one: halfway between steps it is half of the
        // last 0.1 behind it, so last - 0.05. The transform itself stays at the last fixed step.
        Assert.Equal(last - 0.05f, mover.InterpolatedPosition.X, 0.002f);
    }

    /// <summary>
    /// Twelve crates dropped with overlapping footprints collide often, so a difference in the
    /// order of contacts or in rounding would grow until it showed in the final poses.
    /// </summary>
    [Fact]
    public void Two_worlds_fed_the_same_scene_and_pushes_end_with_bit_identical_poses()
    {
        static float[] Run()
        {
            var bodies = new List<RigidBody>();
            var world = Scene(() =>
            {
                Floor();
                for (int i = 0; i < 12; i++)
                    bodies.Add(Crate("Crate" + i, new Vector3((i % 3) * 0.6f - 0.6f, 1 + i * 1.1f, (i % 2) * 0.3f), 0.8f, 1 + i % 3));
                // The seed is fixed and the generator is made anew in each run, so both runs draw
                // the same spins in the same order.
                var rng = new Random(7);
                foreach (var b in bodies) b.AngularVelocity = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            });
            for (int f = 0; f < 400; f++)
            {
                if (f == 100) bodies[3].AddImpulse(new Vector3(3, 2, 0));
                world.Step(TestWorld.Frame);
            }
            var poses = new List<float>();
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                poses.AddRange([p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]);
            }
            return poses.ToArray();
        }

        var first = Run();
        var second = Run();

        // Compares the raw bits, with no tolerance; even 0.0 against -0.0 would fail. The next
        // assertion rules out two runs that agree only because the poses are all zero.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
        Assert.Contains(first, v => v != 0f);
    }
}
