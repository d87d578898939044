/*
 * Times whole frames of a physics scene and single ray casts in it. Build creates and settles one
 * world, and Setup calls it twice: once with sleeping switched off and once with it left on. Both
 * worlds live side by side, while static calls such as Physics.Raycast act on the current one. The
 * rule is therefore that the sleeping-allowed world is current between benchmark calls, and
 * whoever switches to the other must switch back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Bench;

/// <summary>
/// One frame of a mission-sized physics scene: 300 static boxes (containers, crates, walls), 50 dynamic
/// crates, 20 character controllers walking (each one Move a frame, with gravity). The frame row is
/// World.Step(1/60): one fixed step plus the controllers' moves; "awake" keeps every crate from sleeping.
/// The ray row is one 40-unit ray across the yard with the layer filter.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PhysicsStepBench
{
    const double Frame = 1 / 60.0;

    World world = null!, awakeWorld = null!;
    float angle;

    /// <summary>Walks to and fro along its own line, turning every few seconds.</summary>
    sealed class Pacer : Component, IUpdate
    {
        public CharacterController Controller = null!;
        public float Phase;
        float fall, t;

        public void Update()
        {
            t += Time.DeltaTime;
            // The heading turns by 2.1 radians every 3 seconds. Three turns make 6.3, almost a
            // full circle, so an unhindered walker traces a triangle with 12 m legs (4 m/s for 3
            // s) and stays near its start.
            float a = Phase + MathF.Floor(t / 3f) * 2.1f;
            // On the ground a small downward speed keeps the walker pressed against it; in the air
            // the speed builds up with gravity.
            fall = Controller.isGrounded ? -1f : fall - 9.81f * Time.DeltaTime;
            Controller.Move(new Vector3(MathF.Sin(a) * 4f, fall, MathF.Cos(a) * 4f) * Time.DeltaTime);
        }
    }

    static World Build(bool keepAwake)
    {
        Log.ToConsole = false;
        var world = new World(new SceneBuildList().Add("Bench", _ =>
        {
            var rng = new Random(5);
            var ground = new GameObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(140, 1, 140));
            for (int i = 0; i < 299; i++)
            {
                var box = new GameObject("Static" + i);
                box.Transform.LocalPosition = new Vector3(rng.Next(-60, 60), 1.3f, rng.Next(-60, 60));
                box.Transform.LocalEulerAngles = new Vector3(0, rng.Next(0, 180), 0);
                box.Transform.LocalScale = new Vector3(2.5f, 2.6f, 6f);
                box.AddComponent<BoxCollider>();
            }
            for (int i = 0; i < 50; i++)
            {
                var crate = new GameObject("Crate" + i);
                // Ten crates to a layer, 4 m apart, with layers 1.1 m apart in height: crate 23
                // starts at x = -8, y = 2.7.
                crate.Transform.LocalPosition = new Vector3(-20 + (i % 10) * 4, 0.5f + (i / 10) * 1.1f, 20);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<RigidBody>(r => r.Mass = 10f);
            }
            for (int i = 0; i < 20; i++)
            {
                var walker = new GameObject("Walker" + i);
                walker.Transform.LocalPosition = new Vector3(-30 + (i % 5) * 15, 0.05f, -30 + (i / 5) * 15);
                var cc = walker.AddComponent<CharacterController>(c =>
                {
                    c.radius = 0.4f;
                    c.height = 1.8f;
                    c.center = new Vector3(0, 0.9f, 0);
                });
                walker.AddComponent<Pacer>(p =>
                {
                    p.Controller = cc;
                    // The loop has a single i shared by all its iterations, so walkers get
                    // different phases only if this callback runs before the loop moves on.
                    p.Phase = i * 0.7f;
                });
            }
        }), PreferenceStore.InMemory(), new WorldSettings { Seed = 1 });
        world.LoadScene("Bench");
        world.Step(Frame);
        // Set before the settling steps, so that the crates are not put to sleep during them.
        if (keepAwake) world.GetService<PhysicsWorld>().Jitter.AllowDeactivation = false;
        for (int i = 0; i < 120; i++) world.Step(Frame); // the crates land, every list reaches its size
        // 370 is 300 static boxes with the ground, 50 crates and 20 walkers. Changing any of these
        // counts means changing this number.
        if (world.GetService<PhysicsWorld>().BodyCount != 370) throw new InvalidOperationException("bench scene did not come up");
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        awakeWorld = Build(keepAwake: true);
        world = Build(keepAwake: false);
        world.MakeCurrent();
    }

    [Benchmark(Baseline = true, Description = "physics frame: 300 static, 50 crates, 20 walking controllers")]
    public void PhysicsFrame() => world.Step(Frame);

    [Benchmark(Description = "the same frame, crates kept awake")]
    public void PhysicsFrameAwake()
    {
        // Both MakeCurrent calls are part of the measured time. The second restores the world that
        // the other benchmarks expect.
        awakeWorld.MakeCurrent();
        awakeWorld.Step(Frame);
        world.MakeCurrent();
    }

    [Benchmark(Description = "one 40-unit ray cast across the yard")]
    public bool RayCast()
    {
        world.MakeCurrent();
        // Each call turns the ray by 0.37 radians, about 17 calls to a full circle, so the row
        // averages over many directions. The slight downward slope drops it only 0.8 over 40
        // units, from 1.5 to 0.7, which keeps it above the ground.
        angle += 0.37f;
        return Physics.Raycast(new Vector3(0, 1.5f, 0), new Vector3(MathF.Sin(angle), -0.02f, MathF.Cos(angle)), out _, 40f, ~(1 << 4));
    }
}
