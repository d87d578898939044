/*
 * Exercises explosions, projectiles and damage zones by building a small scene, stepping it a
 * known number of frames and reading what the DamageReceiver components recorded. Scene lays a
 * floor, runs the test's build callback while the world loads and then steps one frame; Blast and
 * Crate are called from inside that callback. Objects built there reach the assertions through
 * captured locals, which stay null until Scene has run the callback. Sixty frames make a second,
 * so Run(30) is half a second, while RunTo takes a point on the world's own clock.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Kits.Tests.WeaponSet;

/// <summary>Blasts (their falloff, each object once, loose bodies thrown), rockets and grenades, and burning zones.</summary>
public sealed class BlastTests
{
    /// <summary>
    /// By the time this returns, a blast built in the callback has already gone off, so tests of a
    /// lone blast assert without stepping again. The floor's centre is half a metre down and it is
    /// 1 m thick, which puts its top at y = 0.
    /// </summary>
    static World Scene(Action build)
    {
        var world = TestWorld.Load(_ =>
        {
            WeaponSetFixture.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            build();
        });
        world.Step(TestWorld.Frame);
        return world;
    }

    static Explosion Blast(Vector3 at, float radius = 5f, float damage = 100f)
    {
        var go = new GameObject("Blast");
        // Placed before the component is added, so the Explosion never exists at the origin.
        go.Transform.Position = at;
        return go.AddComponent<Explosion>(e => { e.radius = radius; e.damage = damage; });
    }

    /// <summary>A 0.2 m cube that answers "Damage", its centre <paramref name="distance"/> from the blast along x.</summary>
    static DamageReceiver Crate(float distance)
    {
        var go = WeaponSetFixture.Box("Crate" + distance, new Vector3(distance, 1f, 0f), new Vector3(0.2f));
        return go.AddComponent<DamageReceiver>();
    }

    /// <summary>
    /// Damage falls linearly to zero at the radius: damage × (1 − distance / radius). The crate's
    /// half width of 0.1 m comes off first, so 4.6 gives a gap of 4.5 m and 100 × (1 − 4.5 / 5) =
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]    // the blast inside it: the full amount
    [InlineData(2.6f, 50f)]   // its near face 2.5 m off: half of it
    [InlineData(4.6f, 10f)]
    [InlineData(5.2f, -1f)]   // its near face 5.1 m off: out of reach
    public void The_damage_falls_off_with_the_distance_to_the_nearest_face(float distance, float expected)
    {
        DamageReceiver crate = null!;
        var world = Scene(() =>
        {
            crate = Crate(distance);
            Blast(new Vector3(0f, 1f, 0f));
        });
        // A negative expectation stands for no message at all, which is stricter than a message of
        // zero damage.
        if (expected < 0f) Assert.Empty(crate.Amounts);
        else Assert.Equal(expected, Assert.Single(crate.Amounts), 2);
    }

    /// <summary>
    /// With radius 5 and damage 100, gaps of 1, 2 and 3 m are worth 80, 60 and 40. A receiver above
    /// several colliders must take one hit, worth that of the nearest, instead of their sum; a
    /// receiver on a part takes that part's own amount.
    /// </summary>
    [Fact]
    public void A_body_with_many_colliders_in_reach_is_hurt_once_by_its_nearest()
    {
        DamageReceiver root = null!, near = null!, far = null!;
        GameObject group = null!;
        DamageReceiver other = null!;
        var world = Scene(() =>
        {
            // Two bodies under one group object; the first has three parts in reach.
            group = new GameObject("Enemies");
            var body = new GameObject("Body", group.Transform);
            root = body.AddComponent<DamageReceiver>();
            near = WeaponSetFixture.Box("Near", new Vector3(1.1f, 1f, 0f), new Vector3(0.2f), body.Transform).AddComponent<DamageReceiver>();
            // Has no receiver of its own, so a second hit from it could only show up as an extra
            // entry on the root.
            WeaponSetFixture.Box("Middle", new Vector3(2.1f, 1f, 0f), new Vector3(0.2f), body.Transform);
            far = WeaponSetFixture.Box("Far", new Vector3(3.1f, 1f, 0f), new Vector3(0.2f), body.Transform).AddComponent<DamageReceiver>();
            var second = new GameObject("Second", group.Transform);
            other = second.AddComponent<DamageReceiver>();
            WeaponSetFixture.Box("Part", new Vector3(-2.1f, 1f, 0f), new Vector3(0.2f), second.Transform);
            // Added to the parent of both bodies: each body's damage could climb to it, yet it may
            // be told only once per blast.
            group.AddComponent<DamageReceiver>();
            Blast(new Vector3(0f, 1f, 0f));
        });

        Assert.Equal(80f, Assert.Single(root.Amounts), 2);  // by its nearest part, 1 m off
        Assert.Equal(80f, Assert.Single(near.Amounts), 2);
        Assert.Equal(40f, Assert.Single(far.Amounts), 2);
        Assert.Equal(60f, Assert.Single(other.Amounts), 2); // the second body still takes its own hit
        Assert.Single(group.GetComponent<DamageReceiver>()!.Amounts);
    }

    [Fact]
    public void A_blast_throws_loose_bodies_outwards_and_one_right_at_its_centre_upwards_with_no_NaN()
    {
        RigidBody beside = null!, centred = null!;
        DamageReceiver hurt = null!;
        var world = Scene(() =>
        {
            var a = WeaponSetFixture.Box("Beside", new Vector3(2f, 0.5f, 0f), new Vector3(0.5f));
            beside = a.AddComponent<RigidBody>(b => b.Mass = 1f);
            // Stands 22 m from the other box, far outside either 4 m radius, so each body feels
            // only its own blast and the single hit checked below stays single.
            var c = WeaponSetFixture.Box("Centred", new Vector3(-20f, 0.5f, 0f), new Vector3(0.5f));
            centred = c.AddComponent<RigidBody>(b => b.Mass = 1f);
            hurt = c.AddComponent<DamageReceiver>();
            // Only 1e-7 m from the box's centre: the direction outwards is almost a zero vector,
            // which must not turn into NaN or an endless speed when normalised. The next blast
            // makes the offset exactly zero.
            Blast(new Vector3(2f, 0.5f, -1e-7f) - new Vector3(0f, 0f, 0f), radius: 4f);
            Blast(new Vector3(-20f, 0.5f, 0f), radius: 4f);
        });
        world.Run(3);
        // Gravity alone would make this negative, so a clear upward speed has to come from the
        // blast.
        Assert.True(beside.Velocity.Y > 0.5f, $"{beside.Velocity}");
        Assert.True(centred.Velocity.Y > 0.5f, $"{centred.Velocity}");
        Assert.True(float.IsFinite(centred.Velocity.Length()) && float.IsFinite(beside.Velocity.Length()));
        Assert.All(hurt.Amounts, a => Assert.True(float.IsFinite(a)));
        Assert.Equal(100f, Assert.Single(hurt.Amounts), 2);
    }

    /// <summary>
    /// NaN makes each ordered comparison false, so a plain "radius &lt;= 0" test does not catch it;
    /// that is why it has rows apart from zero and the negative radius.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 100f)]
    [InlineData(0f, 100f)]
    [InlineData(-3f, 100f)]
    [InlineData(5f, float.NaN)]
    [InlineData(5f, float.PositiveInfinity)]
    public void A_blast_with_a_bad_radius_or_damage_hurts_nobody(float radius, float damage)
    {
        DamageReceiver crate = null!;
        Explosion blast = null!;
        var world = Scene(() =>
        {
            // The near face is 0.9 m off, where a good blast of 100 over 5 m would deal 82, so an
            // empty list can only come from the bad value.
            crate = Crate(1f);
            blast = Blast(new Vector3(0f, 1f, 0f), radius, damage);
        });
        // The blast still counts as gone off; bad values suppress the damage, not the state
        // change.
        Assert.True(blast.HasExploded);
        Assert.Empty(crate.Amounts);
    }

    [Fact]
    public void A_rocket_flies_to_the_wall_and_its_blast_there_hurts_what_stands_by_it()
    {
        DamageReceiver nearWall = null!, farAway = null!;
        Projectile rocket = null!;
        var world = Scene(() =>
        {
            var holder = WeaponSetTemplates.Holder();
            var blast = WeaponSetTemplates.Explosion(holder, radius: 3f, damage: 200f);
            WeaponSetFixture.Box("Wall", new Vector3(0, 1.5f, 20f), new Vector3(10, 3, 0.5f));
            // From the wall's face at z = 19.75 the nearest point of this box is about 1.02 m
            // away, which gives roughly 200 × (1 − 1.02 / 3) = 132. The wide range below leaves
            // room for where exactly the rocket stops.
            nearWall = WeaponSetFixture.Box("ByTheWall", new Vector3(1f, 1f, 19f), new Vector3(0.4f)).AddComponent<DamageReceiver>();
            // Its top is at y = 1.2, so the rocket passes 0.3 m above it, and the blast at the
            // wall is over 14 m away.
            farAway = WeaponSetFixture.Box("Away", new Vector3(0f, 1f, 5f), new Vector3(0.4f)).AddComponent<DamageReceiver>();
            var go = WeaponSetTemplates.Rocket(holder, blast, speed: 40f);
            // Taken out from under the template holder, so that it takes part in the scene as an
            // object of its own.
            go.Transform.SetParent(null);
            go.Transform.Position = new Vector3(0f, 1.5f, 0f); // placed on its own: it flies the way it faces (+z)
            rocket = go.GetComponent<Projectile>()!;
        });
        world.Run(30); // half a second: 20 m
        // The rocket may be destroyed by now, so its state is read only after the check that it is
        // alive.
        Assert.False(TestWorld.Alive(rocket) && rocket.Flying);
        Assert.Single(nearWall.Amounts);
        Assert.InRange(nearWall.Amounts[0], 20f, 200f);
        Assert.Empty(farAway.Amounts);
        // This search, and the one for null below, must pass over the blast template still under
        // the holder.
        var explosion = EngineObject.FindFirst<Explosion>()!;
        Assert.InRange(explosion.Transform.Position.Z, 19.5f, 19.8f); // at the wall's face, not through it
        world.Run(120);
        Assert.Null(EngineObject.FindFirst<Explosion>()); // the blast removed itself
    }

    [Fact]
    public void A_grenade_bounces_and_goes_off_when_its_fuse_runs_out()
    {
        Projectile grenade = null!;
        int blasts = 0;
        var world = Scene(() =>
        {
            var holder = WeaponSetTemplates.Holder();
            var blast = WeaponSetTemplates.Explosion(holder);
            var go = WeaponSetTemplates.Grenade(holder, blast, speed: 8f, fuseSeconds: 2f);
            go.Transform.SetParent(null);
            go.Transform.Position = new Vector3(0f, 1.5f, 0f);
            grenade = go.GetComponent<Projectile>()!;
            grenade.Exploded += _ => blasts++;
        });
        // The fuse is 2 s, so this stops just short of it. The grenade's position has to be read
        // here, before it goes off.
        world.RunTo(1.9);
        Assert.Equal(0, blasts);
        Assert.True(grenade.Transform.Position.Y > -0.01f, "it fell through the floor");
        Assert.True(grenade.Transform.Position.Z > 2f, "it did not go anywhere");
        world.RunTo(2.2);
        Assert.Equal(1, blasts);
    }

    [Fact]
    public void A_burning_zone_hurts_what_stays_in_it_so_much_a_second_once_per_body()
    {
        DamageReceiver player = null!;
        GameObject body = null!;
        var world = Scene(() =>
        {
            var zone = WeaponSetFixture.Box("Fire", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            zone.AddComponent<DamageZone>(z => z.damagePerSecond = 30f);
            body = new GameObject("Player");
            body.AddComponent<CharacterController>(c => { c.radius = 0.4f; c.height = 2f; c.center = new Vector3(0, 1, 0); });
            player = body.AddComponent<DamageReceiver>();
            // A second capsule under the same body and inside the zone. If each collider were hurt
            // separately, a step would cost 1 instead of 0.5 and the total would be 120.
            var arm = new GameObject("Arm", body.Transform);
            arm.AddComponent<CharacterController>(c => { c.radius = 0.2f; c.height = 1f; c.center = new Vector3(0, 1, 0); });
        });
        // The step inside Scene may already have dealt damage, so counting starts afresh: 30 a
        // second over 120 steps is 0.5 a step and 60 in all.
        player.Amounts.Clear();
        world.RunTo(world.Now() + 2.0);
        Assert.Equal(60f, player.Total, 0);
        Assert.All(player.Amounts, a => Assert.Equal(0.5f, a, 3));

        body.Transform.Position = new Vector3(10f, 0f, 0f);
        // A few frames for the zone to notice that the body has left before the total is taken as
        // final.
        world.Run(5);
        float left = player.Total;
        world.Run(60);
        Assert.Equal(left, player.Total);
    }
}
