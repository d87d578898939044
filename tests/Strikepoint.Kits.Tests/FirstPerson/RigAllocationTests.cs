/*
 * Measures the managed memory allocated while a rig walks, sprints, turns and has its camera
 * kicked, and requires none. The local function Frames drives both the warm-up and the measured
 * stretch, so the measured code has already run and one-time allocations fall before the first
 * reading.
 */
using System.Numerics;
using N = Strikepoint.Kits.FirstPerson.FirstPersonInputNames;

namespace Strikepoint.Kits.Tests.FirstPerson;

public sealed class RigAllocationTests
{
    [Fact]
    public void A_steady_frame_of_a_walking_looking_player_allocates_nothing()
    {
        var f = RigFixture.Make();
        // Round and round: forward, sprinting, turning, bobbing, with footfalls and a kick now and then.
        f.Hold(N.Forward);
        f.Hold(N.Sprint);
        f.World.Cursor.Request(true);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.World.Input.BeginFrame();
                f.World.Input.MouseDelta = new Vector2(6f, 0f);
                // One kick in 30 frames puts 40 of them into the 1200 measured frames.
                if (i % 30 == 0) f.Rig.CameraControl.Kick(1f);
                f.World.Step(TestWorld.Frame);
            }
        }
        Frames(600); // every list at its steady size

        const int Count = 1200;
        int stepsBefore = f.Rig.Footsteps.StepCount;
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(Count);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // A rig that stood still could pass the zero check without proving anything, so the walk
        // itself is checked first.
        Assert.True(f.Rig.Footsteps.StepCount - stepsBefore > 20, "it did not walk");
        Assert.True(bytes == 0, $"{bytes} B over {Count} frames");
    }
}
