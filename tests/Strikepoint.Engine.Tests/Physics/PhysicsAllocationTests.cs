/*
 * Measures how many bytes a busy physics scene allocates once it has settled. Crates, blocks, a
 * trigger zone and pacing walkers supply contacts, while Looker casts rays and overlaps in its
 * updates. The world runs first to warm up, and only the frames after that are counted.
 */
using System.Numerics;
using static Strikepoint.Engine.Tests.Physics.PhysicsFixture;

namespace Strikepoint.Engine.Tests.Physics;

public sealed class PhysicsAllocationTests
{
    /// <summary>Casts a few rays and an overlap each frame, as enemies looking about would.</summary>
    sealed class Looker : Component, IUpdate
    {
        /// <summary>
        /// Kept and passed in again on later frames, so the overlap query needs no new list.
        /// </summary>
        readonly List<Collider> found = new(16);
        public int Hits;

        public void Update()
        {
            for (int i = 0; i < 8; i++)
                if (Engine.Physics.Raycast(Transform.Position, new Vector3(MathF.Sin(i), -0.2f, MathF.Cos(i)), out _, 30f)) Hits++;
            Engine.Physics.OverlapSphere(Transform.Position, 3f, found);
            Engine.Physics.SphereCast(Transform.Position, 0.3f, Vector3.UnitZ, out _, 10f);
        }
    }

    // Walks back and forth between two points, through a trigger zone.
    sealed class Pacer : Component, IUpdate
    {
        public CharacterController Controller = null!;
        float fall, t;

        public void Update()
        {
            t += Time.DeltaTime;
            // The sign flips about every 3.9 seconds (pi / 0.8), roughly 12 units of walking at
            // speed 3.
            float dir = MathF.Sin(t * 0.8f) >= 0f ? 1f : -1f;
            // On the ground a small downward speed keeps the capsule pressed to the floor; in the
            // air the fall speed builds up.
            fall = Controller.isGrounded ? -1f : fall - 9.81f * Time.DeltaTime;
            Controller.Move(new Vector3(0, fall, 3f * dir) * Time.DeltaTime);
        }
    }

    [Fact]
    public void Steady_physics_frames_allocate_at_most_a_few_bytes_a_step()
    {
        var world = Scene(() =>
        {
            Floor();
            // Six columns by five rows: block 13 is column 1, row 2, at x = -8, z = -2.
            for (int i = 0; i < 30; i++) Box("Block" + i, new Vector3(-12 + (i % 6) * 4, 1, -12 + (i / 6) * 5), new Vector3(1, 2, 1));
            Box("Zone", new Vector3(6, 1, 0), new Vector3(3, 2, 3), trigger: true).AddComponent<ContactRecorder>(r => { r.CountOnly = true; r.Journal = new Journal(); });
            for (int i = 0; i < 10; i++)
            {
                var crate = Crate("Crate" + i, new Vector3(-8 + i * 1.6f, 0.5f + (i % 3), 8), 0.8f);
                crate.GameObject.AddComponent<ContactRecorder>(r => { r.CountOnly = true; r.Journal = new Journal(); });
            }
            for (int i = 0; i < 4; i++)
            {
                var cc = Walker(new Vector3(4 + i * 1.2f, 0, -2), "Walker" + i);
                cc.GameObject.AddComponent<Pacer>(p => p.Controller = cc);
                cc.GameObject.AddComponent<Looker>();
            }
        });
        world.Run(240); // settle, fill every list to its steady size

        const int Frames = 1200;
        // Counts the calling thread's allocations only; work done on other threads would not show
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(Frames);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;

        // Jitter2 itself allocates a few bytes now and then; nothing of ours runs per step with an allocation.
        Assert.True(total <= 8 * Frames, $"{total} B over {Frames} steps");
        // Shows that the rays were really cast and hit something, so the low figure is not that of
        // an idle scene.
        Assert.True(world.FindFirst<Looker>()!.Hits > 0);
    }
}
