/*
 * Fires at a range and checks both ends of each shot: the blows the target received, and the hits
 * and kills the weapon reported. The eye is 1.6 m up and looks along +z at a wall whose face is
 * 29.5 m away; tests that name a body region get a target in front of it. Shots that meet the wall
 * are judged by the marks and tracers in Effects, which come from pools of eight, so counts there
 * stop at eight however many rounds land. Most tests switch automatic fire off.
 */
using System.Numerics;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.Weapons;
using static Strikepoint.Kits.Tests.Weapons.WeaponFixture;

namespace Strikepoint.Kits.Tests.Weapons;

/// <summary>What shots hit: zones and their multipliers, pellets, dead bodies, the world's marks, and the cone.</summary>
public sealed class HitTests
{
    /// <summary>
    /// The default damage is 25, so the head row gives 25 * 4 = 100 and the limb row 25 * 0.5 =
    /// 12.5.
    /// </summary>
    [Theory]
    [InlineData(BodyRegion.Head, 4f, 100f)]
    [InlineData(BodyRegion.Body, 1f, 25f)]
    [InlineData(BodyRegion.Limb, 0.5f, 12.5f)]
    public void A_hit_on_a_zone_hurts_its_owner_by_the_damage_times_the_multiplier(BodyRegion region, float multiplier, float expected)
    {
        // With 1000 hit points no row can kill, which keeps Killed false and Kills empty.
        var f = Range(Straight(s => s.Automatic = false), region, multiplier, hitPoints: 1000f);
        f.Pull();

        var blow = Assert.Single(f.Target!.Blows);
        Assert.Equal(expected, blow.Amount, 3);
        Assert.Equal(region, blow.Hit.Region);
        Assert.Same(f.Eye, blow.Hit.Source);
        Assert.Equal(9.75f, blow.Hit.Distance, 2); // the zone's near face
        Assert.Equal(Vector3.UnitZ, blow.Hit.Direction);
        var hit = Assert.Single(f.Hits);
        Assert.Equal(expected, hit.Damage, 3);
        Assert.False(hit.Killed);
        Assert.Empty(f.Kills);
        Assert.Equal(0, f.Effects.MarksShown); // bodies take no marks
    }

    [Fact]
    public void Each_pellet_of_a_shotgun_is_one_blow()
    {
        var f = Range(Straight(s => { s.Automatic = false; s.Pellets = 8; s.Damage = 12f; }), BodyRegion.Body, 1.5f, hitPoints: 1000f);
        f.Pull();

        Assert.Equal(8, f.Target!.Blows.Count);
        // Each pellet carries the full damage and is multiplied by itself: 12 * 1.5 = 18, not a
        // share of 12.
        Assert.All(f.Target.Blows, b => Assert.Equal(18f, b.Amount, 3));
        Assert.Equal(8, f.Hits.Count);
        Assert.Equal(1, f.Shots);
        Assert.Equal(29, f.Weapon.AmmoInMagazine); // one round for all pellets
    }

    [Fact]
    public void The_blow_that_kills_is_reported_once_and_the_body_takes_no_more()
    {
        var f = Range(Straight(s => s.Automatic = false), BodyRegion.Head, 2f, hitPoints: 90f);
        // The wait outlasts the gap between shots, so all five pulls fire. The last three meet a
        // dead body: they count as shots but bring neither a blow nor a hit report.
        for (int i = 0; i < 5; i++) { f.Pull(); f.Wait(0.2f); }

        Assert.Equal(2, f.Target!.Blows.Count); // 50, then 50 more takes 90 to below 0
        Assert.Equal(2, f.Hits.Count);
        var kill = Assert.Single(f.Kills);
        Assert.True(kill.Killed);
        Assert.Equal(BodyRegion.Head, kill.Hit.Region);
        Assert.Same(f.Target, kill.Target);
        Assert.Equal(5, f.Shots);
    }

    [Fact]
    public void A_shot_into_the_world_leaves_a_mark_and_one_into_nothing_does_not()
    {
        var f = Range(Straight(s => s.Automatic = false));
        // Runs a single frame by hand, because the tracer lives only about three frames and must
        // be looked at before it goes.
        f.Input.FireHeld = f.Input.FirePressed = true;
        f.World.Step(TestWorld.Frame);
        f.Release();
        Assert.Equal(1, f.Effects.MarksShown);
        Assert.Empty(f.Hits);
        // A streak from the gun to the wall's face 29.5 m ahead, for a few frames.
        Assert.Equal(1, f.Effects.TracersShown);
        var tracer = Shown(f.Effects, "Tracer").Single();
        // The tracer is one piece stretched along z, so its scale is the length of the flight and
        // its position the middle: 29.5 / 2 = 14.75 m ahead at eye height.
        Assert.Equal(29.5f, tracer.LocalScale.Z, 2);
        Assert.Equal(new Vector3(0, 1.6f, 14.75f), tracer.Position);
        Assert.Equal(1f, Vector3.Dot(tracer.Forward, Vector3.UnitZ), 3);
        f.World.Run(3);
        Assert.Equal(0, f.Effects.TracersShown);

        f.Eye.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // away from the wall
        f.Wait(0.2f);
        f.Pull();
        // The one mark is still that of the first shot; the second shot added none.
        Assert.Equal(1, f.Effects.MarksShown);
        Assert.Equal(2, f.Shots);
    }

    [Fact]
    public void A_tracer_is_drawn_even_when_a_frame_outlasts_its_life()
    {
        var f = Range(Straight(s => s.Automatic = false));
        f.Input.FireHeld = f.Input.FirePressed = true;
        // The time of the frame that fires must not be taken from the tracer's life, or 0.1 s
        // against 0.05 s would remove it before it was ever drawn.
        f.World.Step(0.1); // one slow frame is twice a tracer's life
        f.Release();
        Assert.Equal(1, f.Effects.TracersShown);
        f.World.Step(0.1);
        f.World.Step(0.1);
        Assert.Equal(0, f.Effects.TracersShown);
    }

    [Fact]
    public void Marks_and_tracers_come_from_their_pools_and_go_after_their_time()
    {
        var f = Range(Straight(s => s.MagazineSize = 200));
        // Shots nine and ten find no unused mark and have to take over one already shown.
        f.Hold(60); // ten shots into the wall; the pools hold eight
        Assert.Equal(8, f.Effects.MarksShown);
        // Eight marks and eight tracers, all children of the effects object whether shown or not.
        Assert.Equal(16, f.Effects.Transform.ChildCount); // nothing made beyond the pools
        // Counted from the last shot, so the margin lets the newest mark run out too.
        f.Wait(f.Effects.markSeconds + 0.2f);
        Assert.Equal(0, f.Effects.MarksShown);
        Assert.Equal(0, f.Effects.TracersShown);
    }

    [Fact]
    public void Steady_fire_into_the_world_and_a_body_allocates_nothing()
    {
        // The spread sends some rounds into the body and some past it into the wall, so both paths
        // are measured. The huge hit points keep the body alive, and the large reserve keeps the
        // gun fed through its reloads.
        var f = Range(Straight(s => { s.MagazineSize = 200; s.ReserveAmmo = 2000; s.HipSpread = 1f; s.BloomPerShot = 0.3f; s.MaxBloom = 1f; }),
            BodyRegion.Body, 1f, hitPoints: 1e9f);
        // Count goes on rising with recording off; only the list of blows stops growing.
        f.Target!.record = false;
        f.Recording = false; // the fixture's own lists would grow
        f.Input.FireHeld = true;
        f.World.Run(360); // pools full and wrapped round, lists grown
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.World.Run(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: zero bytes would mean little if hardly anything had been
        // fired or hit. These totals include the warm-up.
        Assert.True(f.Shots > 40);
        Assert.True(f.Target.Count > 10, "the body was hardly hit");
        Assert.True(f.Shots - f.Target.Count > 10, "the wall was hardly hit");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_cone_widens_with_sustained_fire_and_movement_and_narrows_again()
    {
        var f = Range(Straight(s =>
        {
            s.MagazineSize = 200; s.HipSpread = 2f; s.AimSpread = 0.5f;
            s.BloomPerShot = 0.5f; s.MaxBloom = 3f; s.BloomRecovery = 2f; s.MoveSpread = 1.5f;
        }));
        var w = f.Weapon;
        Assert.Equal(2f, w.CurrentSpread, 3);

        f.Input.ZoomHeld = true;
        f.World.Step(TestWorld.Frame);
        Assert.Equal(0.5f, w.CurrentSpread, 3);
        f.Input.ZoomHeld = false;

        f.Hold(30); // five shots
        float fired = w.CurrentSpread;
        // Five shots add at most 5 * 0.5 = 2.5 to the hip spread of 2; the range reaches down to 1
        // because bloom also recovers between shots.
        Assert.InRange(fired, 2f + 1f, 2f + 2.5f);
        f.Hold(120); // bloom holds at its ceiling
        // The same recovery lets the bloom dip a little below its ceiling of 3 before the next
        // shot, hence 2.75.
        Assert.InRange(w.CurrentSpread, 2f + 2.75f, 2f + 3f);

        f.Wait(2f);
        Assert.Equal(2f, w.CurrentSpread, 3);

        f.Input.Move = new Vector2(0f, 1f);
        f.World.Step(TestWorld.Frame);
        // Moving adds 1.5 to the 2 at rest; sprinting below doubles that share, 2 + 3 = 5.
        Assert.Equal(3.5f, w.CurrentSpread, 3);
        f.Input.SprintHeld = true;
        f.World.Step(TestWorld.Frame);
        Assert.Equal(5f, w.CurrentSpread, 3);
    }

    [Fact]
    public void Shots_land_inside_the_cone_and_scatter_over_it()
    {
        var f = Range(Straight(s => { s.Automatic = false; s.Pellets = 20; s.HipSpread = 5f; }));
        var points = new List<Vector3>();
        f.World.Step(TestWorld.Frame);
        // The marks show where the pellets met the wall 29.5 m ahead.
        f.Pull();
        foreach (var mark in Shown(f.Effects, "Mark")) points.Add(mark.Position);
        Assert.Equal(8, points.Count); // the pool's size
        // Radius of a 5 degree cone at the wall: 29.5 * tan 5° is about 2.58 m, plus 0.05 m of
        // tolerance. Distances are taken from the point straight ahead, at a height of 1.6.
        float reach = 29.5f * MathF.Tan(5f * MathF.PI / 180f) + 0.05f;
        Assert.All(points, p => Assert.True(new Vector2(p.X, p.Y - 1.6f).Length() <= reach, $"{p} is outside the cone"));
        // Rounded to centimetres, so tiny differences do not pass for scatter.
        Assert.True(points.Select(p => MathF.Round(p.X, 2)).Distinct().Count() > 4, "the pellets all went one way");
    }

    /// <summary>
    /// Marks and tracers share one parent and unused pieces stay there inactive, so both the name
    /// and the active flag are needed to pick out what is on show. The walk is lazy: it reads the
    /// state when enumerated, not when called.
    /// </summary>
    static IEnumerable<Engine.Transform> Shown(WeaponEffects effects, string name)
    {
        var t = effects.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject is { ActiveSelf: true } piece && piece.Name == name) yield return piece.Transform;
    }
}
