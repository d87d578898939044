/*
 * Builds barrier set pieces with a part missing, drives them through their public calls and checks
 * that they log the fault once, throw nothing and still do the rest of their work. The faults are
 * put in inside the SetPieces.Load callback, before the world's first step.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Tests.Level;

/// <summary>Set pieces wired wrongly in a scene: no crash, one log line, and what can still be done is done.</summary>
public sealed class SetPieceInputTests
{
    static int LogLines(string text) => Log.Snapshot().Count(l => l.Contains(text));

    [Fact]
    public void ABarrierWithNoPieceListAtAll_SaysSoOnce_AndStillOpensAtItsStep()
    {
        BarrierDestroyer barrier = null!;
        var world = SetPieces.Load(() =>
        {
            barrier = SetPieces.Barrier(new Vector3(0, 0, 6), pieces: 0);
            // Overwrites the empty array the builder assigned, so the barrier meets a null list
            // and not just a short one.
            barrier.Parts = null!;
        });

        // One call more than the nine steps, so damage to an already open barrier is covered too.
        for (int i = 0; i < 10; i++) barrier.DamageBarrier();
        world.Run(2);

        Assert.True(barrier.IsOpen);
        Assert.False(barrier.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(0, barrier.LooseCount);
        Assert.Equal(1, LogLines("has 0 of its 9 pieces"));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void ABarrierWithoutItsOwnBoxCollider_SaysSoOnce_AndStillComesApart()
    {
        BarrierDestroyer barrier = null!;
        var world = SetPieces.Load(() =>
        {
            var built = SetPieces.Barrier(new Vector3(0, 0, 6));
            var go = new GameObject("LooseBarrier");
            // Borrows the nine pieces of a complete barrier, while its own object gets no
            // collider.
            barrier = go.AddComponent<BarrierDestroyer>(b => b.Parts = built.Parts);
        });

        for (int i = 0; i < 9; i++) barrier.DamageBarrier();
        world.Run(2);

        Assert.Equal(9, barrier.LooseCount);
        Assert.Equal(1, LogLines("has no box collider of its own"));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void TheBarriersShotCounter_WithoutABarrier_TakesHitsAndDoesNothing()
    {
        BarrierHits hits = null!;
        var world = SetPieces.Load(() => hits = new GameObject("Shield").AddComponent<BarrierHits>());

        // Nothing links this counter to a barrier, so even a 500 point hit must leave it alive.
        hits.TakeHit(500f, default);
        hits.Blow();
        world.Run(2);

        Assert.False(hits.IsDead);
        Assert.Equal(0, world.ExceptionCount);
    }
}
