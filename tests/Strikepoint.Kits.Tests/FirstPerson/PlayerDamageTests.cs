/*
 * Hurts the rig's player through TakeHit or ApplyDamage and checks what follows: hit points,
 * events, flash, indicator and bearing. The player starts with 200 hit points, which the expected
 * numbers count down from. From builds hits whose direction runs from shooter to target, and
 * HitBearing turns that back into an angle relative to the camera, with 0 ahead and 90 to the
 * right. Apart compares such angles round the circle.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Kits.Tests.FirstPerson;

/// <summary>The player as a target: hit points, the hurt event, the flash and the hit's direction for the HUD.</summary>
public sealed class PlayerDamageTests
{
    /// <summary>
    /// Shooter and target must be different points, because normalizing a zero vector gives NaN.
    /// </summary>
    static Hit From(Vector3 shooter, Vector3 target) => new() { Direction = Vector3.Normalize(target - shooter), Point = target, Distance = Vector3.Distance(shooter, target) };

    [Theory]
    [InlineData(10f, 0f, 90f)]    // from the right
    [InlineData(-10f, 0f, -90f)]  // from the left
    [InlineData(0f, 10f, 0f)]     // from ahead
    [InlineData(0f, -10f, 180f)]  // from behind
    public void A_hit_costs_hit_points_flashes_and_points_the_way_it_came(float x, float z, float bearing)
    {
        var f = RigFixture.Make();
        var p = f.Rig.Player;
        var seen = new List<PlayerDamage>();
        p.OnHurt.AddListener(seen.Add);

        IDamageable target = p;
        // The shooter's point is at height 1.5 and the target's about 1, so the hit slopes
        // slightly; the bearing must still match the flat angle within half a degree.
        target.TakeHit(30f, From(new Vector3(x, 1.5f, z), f.Feet + Vector3.UnitY));

        Assert.Equal(170f, p.hitPoints);
        var d = Assert.Single(seen);
        Assert.Equal((30f, 200f, 170f, true), (d.Amount, d.HitPointsBefore, d.HitPoints, d.HasDirection));
        Assert.InRange(p.DamageFlash, 0.35f, 1f);
        Assert.Equal(1f, p.HitIndicator);
        Assert.InRange(Apart(p.HitBearing(f.Rig.Camera.Transform), bearing), 0f, 0.5f);

        // Turned a quarter to the right, every bearing turns a quarter to the left.
        f.Rig.Root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // No frame runs after the turn, so the bearing has to be worked out from the camera's
        // present rotation at the time of the call. A hit from the right goes from 90 to 0, and
        // one from the left from -90 to -180.
        Assert.InRange(Apart(p.HitBearing(f.Rig.Camera.Transform), bearing - 90f), 0f, 0.5f);
    }

    static float Apart(float a, float b)
    {
        // Angles a full turn apart are the same: -180 against 180 gives 360, which the remainder
        // makes 0. A gap of 350 is returned as 10.
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    [Fact]
    public void The_flash_and_the_indicator_fade_even_while_the_game_stands_still()
    {
        var f = RigFixture.Make();
        var p = f.Rig.Player;
        p.TakeHit(120f, From(new Vector3(0, 1.5f, 10), f.Feet));
        Assert.Equal(1f, p.DamageFlash); // a heavy hit fills it
        Time.TimeScale = 0f;
        // Game time is stopped here, so a fade tied to it would stay at 1 and break the upper
        // bound of 0.9.
        f.Run(0.3f);
        Assert.InRange(p.DamageFlash, 0.1f, 0.9f);
        f.Run(2f);
        Assert.Equal(0f, p.DamageFlash);
        Assert.Equal(0f, p.HitIndicator);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Damage_without_a_direction_flashes_but_leaves_the_indicator_alone()
    {
        var f = RigFixture.Make();
        var p = f.Rig.Player;
        // ApplyDamage is given only an amount, so there is no direction to record and the
        // indicator has nothing to point at.
        p.ApplyDamage(20f);
        Assert.Equal(180f, p.hitPoints);
        Assert.True(p.DamageFlash > 0f);
        Assert.Equal(0f, p.HitIndicator);
        Assert.Equal(Vector3.Zero, p.LastHitDirection);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-25f)]
    [InlineData(0f)]
    public void Damage_that_is_no_number_or_not_positive_changes_nothing(float amount)
    {
        var f = RigFixture.Make();
        var p = f.Rig.Player;
        int hurt = 0, deaths = 0;
        p.OnHurt.AddListener(_ => hurt++);
        p.OnDeath.AddListener(() => deaths++);

        // Both ways in get the bad amount. NaN needs care because it is false in every ordered
        // comparison, so a test for amount <= 0 alone would let it through and turn the hit points
        // into NaN.
        p.TakeHit(amount, From(new Vector3(0, 1.5f, 10), f.Feet));
        p.ApplyDamage(amount);

        Assert.Equal(200f, p.hitPoints);
        Assert.False(p.dead);
        Assert.Equal((0, 0), (hurt, deaths));
        Assert.Equal(0f, p.DamageFlash);
        Assert.Equal(0f, p.HitIndicator);
    }

    [Fact]
    public void The_killing_hit_reports_once_and_the_dead_take_no_more()
    {
        var f = RigFixture.Make();
        var p = f.Rig.Player;
        var seen = new List<PlayerDamage>();
        int deaths = 0;
        p.OnHurt.AddListener(seen.Add);
        p.OnDeath.AddListener(() => deaths++);

        p.TakeHit(150f, From(new Vector3(0, 1.5f, 10), f.Feet));
        p.TakeHit(150f, From(new Vector3(0, 1.5f, 10), f.Feet));
        p.TakeHit(150f, From(new Vector3(0, 1.5f, 10), f.Feet));

        Assert.True(((IDamageable)p).IsDead);
        Assert.Equal(0f, p.hitPoints);
        Assert.Equal(1, deaths);
        // The second hit of 150 finds only 50 points left and stops at 0. The third meets a dead
        // player and adds no entry.
        Assert.Equal(new[] { (200f, 50f), (50f, 0f) }, seen.Select(d => (d.HitPointsBefore, d.HitPoints)));

        p.Revive();
        Assert.False(((IDamageable)p).IsDead);
        Assert.Equal(200f, p.hitPoints);
    }

    [Fact]
    public void A_hit_zone_on_the_player_finds_it_as_its_owner()
    {
        var f = RigFixture.Make();
        // No owner is assigned to the zone, so it has to find the player by itself from the
        // camera's object.
        var zone = f.Rig.Camera.GameObject.AddComponent<HitZone>(z => z.Region = BodyRegion.Head);
        Assert.Same(f.Rig.Player, zone.Owner);
    }
}
