/*
 * Puts enemies into small arenas and checks how EnemyBrain sees, reacts, shoots, takes cover,
 * reloads, hears and searches. Player position, walls, enemies and tuning must be set before
 * Arena.Build, which creates the scene from them and runs the start steps. After that the tests
 * advance time with Run, RunUntil or single steps and read the brain's state. RunUntil fails once
 * its limit has passed, so a bare call is an assertion too. Yaw 0 faces +Z and 180 faces -Z, where
 * the players stand.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Kits.Tests.TacticalAI;

/// <summary>What an enemy sees, hears and does about the player: react, take cover, shoot by chance.</summary>
public sealed class EnemyBrainTests
{
    /// <summary>
    /// Added to a ground position, the player's or an enemy's, to get the point that sight lines
    /// are tested from or to.
    /// </summary>
    static readonly Vector3 Eyes = new(0f, 1.6f, 0f);

    public static TheoryData<string> Hidden() => new() { "wall", "behind its back", "out of range" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void AnEnemyThatCannotSeeThePlayer_NeverShoots(string how)
    {
        // The enemy looks along -Z at the player, unless its back is turned.
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, how == "out of range" ? -19f : -8f), Tune = t => t.ViewRange = how == "out of range" ? 20f : 40f };
        // The wall is 3 high and crosses the line at z = 0, so it covers the eye height of 1.6.
        if (how == "wall") arena.Wall(new Vector3(0f, 1.5f, 0f), new Vector3(8f, 3f, 0.5f));
        // Out of range means 25 apart against a view range of 20. The other two cases are 13 apart
        // with a range of 40, so distance cannot be what hides the player there.
        arena.Enemy(new Vector3(0f, 0f, how == "out of range" ? 6f : 5f), yawDegrees: how == "behind its back" ? 0f : 180f).Build();
        var brain = arena.Enemies[0];

        arena.Run(6.0);

        Assert.False(brain.SeesTarget);
        Assert.Equal(0, brain.ShotsFired);
        Assert.Equal(0, arena.Player.Hits);
        Assert.NotEqual(EnemyState.Engage, brain.State);
    }

    [Fact]
    public void AnEnemyThatSeesThePlayer_ReactsAfterItsDelay_NotTheSameFrame()
    {
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -5f) }.Enemy(new Vector3(0f, 0f, 5f), yawDegrees: 180f).Build();
        var brain = arena.Enemies[0];
        var tuning = brain.Tuning;

        double saw = arena.RunUntil(() => brain.SeesTarget, 1.0);
        Assert.NotEqual(EnemyState.Engage, brain.State);
        Assert.Equal(0, brain.ShotsFired);

        double reacted = arena.RunUntil(() => brain.State == EnemyState.Engage, 2.0);
        // The delay is measured in whole frames, so the bounds are widened by a frame below and
        // two above.
        Assert.InRange(reacted, tuning.ReactionMin - TestWorld.Frame, tuning.ReactionMax + 2 * TestWorld.Frame);
        // Sight is sampled at intervals, so a player in plain view may go unnoticed for up to one
        // SenseInterval.
        Assert.True(saw <= EnemyBrain.SenseInterval + TestWorld.Frame, $"saw the player only after {saw} s");

        arena.RunUntil(() => brain.ShotsFired > 0, 5.0);
        arena.Run(5.0);
        Assert.True(arena.Player.Hits > 0);
        Assert.Equal(arena.Player.Taken, arena.Player.Hits * tuning.Damage, 3);
    }

    public static TheoryData<float, float> Shots() => new()
    {
        { 8f, 0f },
        { 30f, 0f },
        { 8f, 6f },
    };

    /// <summary>
    /// The tuning keeps everything but the chance to hit out of the result: the magazine of 10000
    /// never runs dry, and a speed of 0.01 keeps the enemy almost on its spot, so the distance
    /// holds. At 0.05 s a shot, 400 shots take about 20 s, well inside the limit of 60.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void TheHitRate_IsTheChanceForTheDistanceAndThePlayersSpeed(float distance, float speed)
    {
        // A steady gunner in the open, firing long bursts at a player who circles it at a set distance.
        var arena = new Arena
        {
            PlayerAt = new Vector3(0f, 0f, -distance),
            Grid = false,
            Tune = t => { t.FireInterval = 0.05f; t.BurstMin = t.BurstMax = 30; t.BurstPauseMin = t.BurstPauseMax = 0.05f; t.Magazine = 10000; t.Speed = 0.01f; },
        }.Enemy(Vector3.Zero, yawDegrees: 180f).Build(seed: 11);
        var brain = arena.Enemies[0];
        // Circler moves the player round the origin, where the enemy stands, without changing the
        // radius. At speed 0 it leaves the player in place, so the same setup serves the standing
        // rows.
        arena.Player.GameObject.AddComponent<Circler>(c => c.Speed = speed);
        arena.RunUntil(() => brain.ShotsFired >= 400, 60.0);

        float expected = brain.Tuning.HitChance(distance, speed);
        float rate = arena.Player.Hits / (float)brain.ShotsFired;
        // Over 400 shots the standard deviation of the rate is at most 0.025, so a margin of 0.06
        // allows for chance but still shows a wrong formula.
        Assert.InRange(rate, expected - 0.06f, expected + 0.06f);
    }

    [Fact]
    public void TheChanceToHit_FallsWithDistanceAndWithThePlayersSpeed()
    {
        var t = new EnemyTuning();
        Assert.True(t.HitChance(4f, 0f) > t.HitChance(15f, 0f));
        Assert.True(t.HitChance(15f, 0f) > t.HitChance(40f, 0f));
        Assert.True(t.HitChance(10f, 0f) > t.HitChance(10f, 3f));
        Assert.True(t.HitChance(10f, 3f) > t.HitChance(10f, 7f));
        // Beyond MaxRange the chance is exactly 0, not merely small, and a NaN distance must also
        // give 0 and not carry NaN into the result.
        Assert.Equal(0f, t.HitChance(t.MaxRange + 1f, 0f));
        Assert.Equal(0f, t.HitChance(float.NaN, 0f));
    }

    [Fact]
    public void AnEngagedEnemy_TakesCoverThatBreaksTheLineOfSight_AndPeeksOutToShoot()
    {
        // A crate-high wall stands to the enemy's side, between it and the player.
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -10f) }
            .Wall(new Vector3(-3f, 1.25f, 2f), new Vector3(3f, 2.5f, 0.6f))
            .Enemy(new Vector3(1f, 0f, 4f), yawDegrees: 180f).Build();
        var brain = arena.Enemies[0];
        var player = arena.Player.Transform.Position + Eyes;

        arena.RunUntil(() => brain.InCover, 10.0);

        var at = brain.Transform.Position;
        // Cover has to hide the body at 1.1 as well as the eyes at 1.6. Clear tests the world
        // layer only, so the wall counts but the capsules of player and enemy do not.
        Assert.False(Arena.Clear(player, at + new Vector3(0f, 1.1f, 0f)));
        Assert.False(Arena.Clear(player, at + Eyes));
        Assert.False(brain.SeesTarget);

        // The count is taken while the enemy is hidden, so the next shot must come after it has
        // left cover.
        int before = brain.ShotsFired;
        arena.RunUntil(() => brain.ShotsFired > before, 6.0);  // it leans out to shoot
        Assert.True(Arena.Clear(player, brain.Transform.Position + new Vector3(0f, 1.1f, 0f)));
        arena.RunUntil(() => brain.InCover, 6.0);                 // and ducks back after the burst
    }

    [Fact]
    public void WithNoCoverNear_AnEngagedEnemyStrafes()
    {
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -10f) }.Enemy(new Vector3(0f, 0f, 4f), yawDegrees: 180f).Build();
        var brain = arena.Enemies[0];
        arena.RunUntil(() => brain.State == EnemyState.Engage, 2.0);
        // Strafing can end near where it began, so the test keeps the furthest X on both sides and
        // not just the final position.
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            arena.W.Step(TestWorld.Frame);
            least = MathF.Min(least, brain.Transform.Position.X);
            most = MathF.Max(most, brain.Transform.Position.X);
        }
        Assert.False(brain.HasCover);
        Assert.True(most - least > 1.5f, $"moved sideways only {most - least} m");
        Assert.True(brain.ShotsFired > 0);
    }

    [Fact]
    public void AnEmptyMagazine_IsReloaded_AndNoShotIsFiredMeanwhile()
    {
        var arena = new Arena
        {
            PlayerAt = new Vector3(0f, 0f, -6f),
            Tune = t => { t.Magazine = 4; t.BurstMin = t.BurstMax = 10; t.ReloadSeconds = 1.5f; },
        }.Enemy(new Vector3(0f, 0f, 4f), yawDegrees: 180f).Build();
        var brain = arena.Enemies[0];

        // A burst of 10 is longer than the magazine of 4, so the ammunition runs out in the middle
        // of a burst.
        arena.RunUntil(() => brain.ShotsFired == 4, 5.0);
        arena.W.Step(TestWorld.Frame);
        Assert.Equal(0, brain.Ammo);
        Assert.True(brain.Reloading);

        double took = arena.RunUntil(() => brain.ShotsFired > 4, 5.0);
        // One frame of the reload has passed before timing starts, hence the looser lower bound.
        // The upper bound leaves time to resume firing after the 1.5 s.
        Assert.InRange(took, 1.5 - 2 * TestWorld.Frame, 3.0);
        // RunUntil checks after each frame and stops at the first new shot, so a full magazine of
        // 4 has lost just one.
        Assert.Equal(3, brain.Ammo);
    }

    /// <summary>
    /// The enemy stands 10 m from the player, so a radius of 15 reaches it and one of 5 does not.
    /// </summary>
    public static TheoryData<float, bool> Noises() => new() { { 15f, true }, { 5f, false } };

    [Theory]
    [MemberData(nameof(Noises))]
    public void GunfireHeardWithinItsRadius_AlertsAnEnemyThatCannotSeeThePlayer(float radius, bool heard)
    {
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -4f) }.Enemy(new Vector3(0f, 0f, 6f), yawDegrees: 0f).Build();
        var brain = arena.Enemies[0];
        // A second of idling first shows that the enemy, facing away, has not noticed the player
        // by sight, so a later alert comes from the noise.
        arena.Run(1.0);
        Assert.Equal(EnemyState.Idle, brain.State);

        TacticalNoise.Report(arena.Player.Transform.Position + Eyes, radius);
        arena.Run(0.1);

        Assert.Equal(heard ? EnemyState.Alert : EnemyState.Idle, brain.State);
        if (!heard) return;
        // It goes to look, turns to the noise, sees the player and fights.
        arena.RunUntil(() => brain.State == EnemyState.Engage, 8.0);
    }

    [Fact]
    public void AnEnemyThatLosesThePlayer_GoesLookingWhereItWasLastSeen_ThenStandsDown()
    {
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -5f), Tune = t => { t.SearchSeconds = 3f; t.LoseSightSeconds = 1.5f; } }
            .Enemy(new Vector3(0f, 0f, 5f), yawDegrees: 180f).Build();
        var brain = arena.Enemies[0];
        arena.RunUntil(() => brain.State == EnemyState.Engage, 2.0);
        arena.Player.GameObject.SetActive(false); // gone from the world: nothing to see

        arena.RunUntil(() => brain.State == EnemyState.Search, 3.0);
        // The player never moved before it vanished, so the remembered position must equal its
        // starting point exactly.
        Assert.Equal(new Vector3(0f, 0f, -5f), brain.LastKnownPosition);
        arena.RunUntil(() => brain.State == EnemyState.Idle, 5.0);
    }

    [Fact]
    public void TwentyEnemiesFighting_AllocateNothingPerSteadyFrame()
    {
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -12f) }
            .Wall(new Vector3(-4f, 1.25f, 0f), new Vector3(4f, 2.5f, 0.6f))
            .Wall(new Vector3(5f, 1.25f, 2f), new Vector3(3f, 2.5f, 0.6f));
        // The enemies stand 1 m apart from x = -9.5 to 9.5, with z going through 6, 7 and 8 in
        // turn so that they do not form a single line.
        for (int i = 0; i < 20; i++) arena.Enemy(new Vector3(-9.5f + i, 0f, 6f + (i % 3)), yawDegrees: 180f);
        arena.Build();
        arena.Run(8.0); // warm up: they have seen, reacted, taken cover, peeked, shot and reloaded

        long before = GC.GetAllocatedBytesForCurrentThread();
        arena.Run(2.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Idle enemies would make the zero meaningless, so at least 15 of the 20 must still be
        // fighting; the rest may be in another state at that moment.
        Assert.True(arena.Enemies.Count(e => e.State == EnemyState.Engage) >= 15);
        Assert.True(arena.Player.Hits > 0);
    }
}
