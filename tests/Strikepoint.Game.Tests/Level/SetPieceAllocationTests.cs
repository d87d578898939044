using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Tests.Level;

/// <summary>The set pieces' per-frame steps make no garbage once they are under way.</summary>
public sealed class SetPieceAllocationTests
{
    [Fact]
    public void AFollowingHostage_FlickeringLights_AndARocketCloseToItsTarget_AllocateNothingInASteadyFrame()
    {
        StandIn player = null!;
        var world = SetPieces.Load(() =>
        {
            player = SetPieces.Player(new Vector3(10, 0, 0)); // clear of the rocket set piece's own stand-in
            SetPieces.Hostage(new Vector3(10, 0, -6));
            SetPieces.FlickeringLight(new Vector3(0, 3, 0));
            SetPieces.FlickeringLight(new Vector3(4, 3, 0));
            SetPieces.Rocket(9f); // hangs in slow motion near its target
            SetPieces.Hint().SetActive(true);
            SetPieces.Goal(new Vector3(10, 0, 20));
        });
        player.Velocity = new Vector3(0, 0, 1f); // walks away: the hostage keeps running after them
        // Warm up: every path has run a few times, and the hanging rocket's body has gone to sleep (that once allocates).
        world.Run(900);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(120);
        long steady = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, steady);
    }
}
