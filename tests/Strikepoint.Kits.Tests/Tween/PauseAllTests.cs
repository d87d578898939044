/*
 * Pauses all the tweens of one object while another object's tween runs on, then resumes the held
 * one and lets it finish.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Kits.Tests.Tween;

public sealed class PauseAllTests
{
    [Fact]
    public void PauseAll_HoldsTheTweensOfOneObjectWhereTheyAre_UntilTheyPlayAgain()
    {
        GameObject jeep = null!, other = null!;
        var world = TestWorld.Load(_ =>
        {
            jeep = new GameObject("Jeep");
            other = new GameObject("Other");
        });
        var tweens = world.GetService<Tweens>();
        var drive = tweens.Path(jeep.Transform, new[] { new Vector3(10, 0, 0) }, 1f);
        var bob = tweens.LocalMove(other.Transform, new Vector3(0, 1, 0), 1f);
        // 31 of 60 frames puts the jeep a little past half of its 10 units.
        world.Run(31);

        // The result counts the tweens this call paused, so a second call gives 0.
        Assert.Equal(1, tweens.PauseAll(jeep));
        var held = jeep.Transform.Position;
        Assert.InRange(held.X, 4f, 6f);
        world.Run(60);

        Assert.Equal(held, jeep.Transform.Position);
        Assert.False(drive.IsPlaying || drive.IsComplete);
        Assert.True(bob.IsComplete);
        Assert.Equal(0, tweens.PauseAll(jeep)); // already held

        drive.Play();
        // 29 frames of the drive were left, so 40 are enough.
        world.Run(40);
        Assert.True(drive.IsComplete);
        Assert.Equal(new Vector3(10, 0, 0), jeep.Transform.Position);
    }
}
