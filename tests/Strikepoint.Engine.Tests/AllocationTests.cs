/*
 * Checks that a running world makes no managed allocations, once for steady frames and once for
 * tag lookups. Each test builds its scene in the TestWorld.Load callback, reads the thread's
 * allocated-byte counter, repeats the work and requires the difference to be zero. In the steady
 * test Spinner covers Update, Follower covers LateUpdate and Pulse covers routines and a repeating
 * call. Their work also has to be shown to have run, since idle code would allocate nothing too.
 */
using System.Collections;
using System.Numerics;

namespace Strikepoint.Engine.Tests;

public sealed class AllocationTests
{
    sealed class Spinner : Component, IUpdate
    {
        public float Angle;
        public void Update()
        {
            Angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * Transform.DegToRad);
        }
    }

    sealed class Follower : Component, ILateUpdate
    {
        public Transform Target = null!;
        public void LateUpdate() => Transform.Position = Target.Position + Vector3.UnitY;
    }

    sealed class Pulse : Component
    {
        /// <summary>
        /// One wait object is reused for each yield; a new one per beat would itself show up in the
        /// measured bytes.
        /// </summary>
        static readonly WaitForSeconds Beat = new(0.05f);
        static readonly WaitForSecondsRealtime RealBeat = new(0.07f);
        public int Frames, Beats, Ticks, RealBeats;

        protected internal override void Start()
        {
            StartRoutine(EveryFrame());
            StartRoutine(OnTheBeat());
            StartRoutine(OnTheRealBeat());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        }

        IEnumerator EveryFrame()
        {
            while (true)
            {
                Frames++;
                yield return null;
            }
        }

        IEnumerator OnTheBeat()
        {
            while (true)
            {
                Beats++;
                yield return Beat;
            }
        }

        IEnumerator OnTheRealBeat()
        {
            while (true)
            {
                RealBeats++;
                yield return RealBeat;
            }
        }

        void Tick() => Ticks++;
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        Pulse pulse = null!;
        var world = TestWorld.Load(_ =>
        {
            var hub = new GameObject("Hub");
            for (int i = 0; i < 300; i++)
            {
                // Every third spinner hangs under the hub, which gives 100 children and 200 roots,
                // so both nested and root transforms are written each frame.
                var go = i % 3 == 0 ? new GameObject($"Spinner{i}", hub.Transform) : new GameObject($"Spinner{i}");
                go.AddComponent<Spinner>();
                if (i % 10 == 0) go.AddComponent<Follower>(f => f.Target = hub.Transform);
            }
            pulse = new GameObject("Pulse").AddComponent<Pulse>();
        });
        world.Run(240); // warm up: every path has run a few times

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The counts include the warm-up, so 340 frames or about 5.7 seconds. A 0.1 s tick can
        // then fire some 56 times, well above the 30 asked for.
        Assert.True(pulse.Frames > 300 && pulse.Beats > 60 && pulse.Ticks > 30 && pulse.RealBeats > 40,
            $"the routines and timed call must really have run: {pulse.Frames} {pulse.Beats} {pulse.Ticks} {pulse.RealBeats}");
    }

    [Fact]
    public void LookingAnObjectUpByTag_AllocatesNothing()
    {
        var world = TestWorld.Load(_ =>
        {
            for (int i = 0; i < 20; i++) new GameObject($"Crate{i}", new GameObject($"Stack{i}").Transform);
            new GameObject("Player") { Tag = "Player" };
        });
        var player = world.FindWithTag("Player");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // A plain comparison and throw keeps assertion calls, which may allocate, out of the
            // measured loop.
            if (!ReferenceEquals(world.FindWithTag("Player"), player)) throw new InvalidOperationException("lost the player");
            if (world.FindWithTag("Nobody") != null) throw new InvalidOperationException("found nobody");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Had the first lookup returned null, the loop would have compared null with null and
        // passed, so this check gives the loop its meaning.
        Assert.NotNull(player);
        Assert.Equal(0, allocated);
    }
}
