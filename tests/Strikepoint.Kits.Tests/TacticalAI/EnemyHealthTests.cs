/*
 * Builds an arena with one enemy of 100 health, hurts it by direct hit, by engine message or by
 * real bullets, then reads back its hit points, the reported deaths and the state of its body.
 * Blows land at once, while thinking, falling and removal need the arena to run, so the tests
 * alternate hits with stretches of simulated seconds.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Kits.Tests.TacticalAI;

/// <summary>An enemy's health: each death reported once, bad blows ignored, the body falls, takes no hits and goes.</summary>
public sealed class EnemyHealthTests
{
    /// <summary>
    /// The default of 6 seconds outlasts the runs of the tests that leave it alone, the longest
    /// being 1 second, so their body is still there to be examined.
    /// </summary>
    static (Arena, EnemyHealth) OneEnemy(float bodySeconds = 6f)
    {
        // The player is far behind its back and out of sight: the enemy stands still.
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -15f), Tune = t => { t.Health = 100f; t.BodySeconds = bodySeconds; } }
            .Enemy(new Vector3(0f, 0f, 5f), yawDegrees: 0f).Build();
        return (arena, arena.Enemies[0].GetComponent<EnemyHealth>()!);
    }

    /// <summary>
    /// The direction is the way the blow travels, so UnitZ means a shot coming from -Z. It must not
    /// be zero, as normalizing that gives NaN.
    /// </summary>
    static Hit From(Vector3 direction) => new() { Direction = Vector3.Normalize(direction) };

    [Fact]
    public void ADeath_IsReportedOnce_AndASecondBlowChangesNothing()
    {
        var (arena, health) = OneEnemy();
        int deaths = 0;
        health.OnDeath.AddListener(() => deaths++);

        health.TakeHit(60f, From(Vector3.UnitZ));
        Assert.False(health.IsDead);
        Assert.Empty(arena.Deaths);

        // 40 points are left, so this blow overshoots by 20 and the total has to stop at 0. The
        // next one lands in the same frame, before the world has stepped.
        health.TakeHit(60f, From(Vector3.UnitZ));
        health.TakeHit(60f, From(Vector3.UnitZ));
        arena.Run(0.5);
        health.TakeHit(500f, From(Vector3.UnitZ));

        Assert.True(health.IsDead);
        Assert.Equal(0f, health.hitPoints);
        Assert.Same(health.GameObject, Assert.Single(arena.Deaths));
        Assert.Equal(1, deaths);
        Assert.Equal(1, EnemyRoster.Current.Deaths);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-30f)]
    [InlineData(0f)]
    public void NonsenseDamage_ChangesNothing(float amount)
    {
        var (arena, health) = OneEnemy();
        // Taken at face value, NaN would leave hit points that compare with nothing, infinity
        // would kill, and -30 would heal to 130.
        health.TakeHit(amount, From(Vector3.UnitZ));
        Assert.Equal(100f, health.hitPoints);
        Assert.False(health.IsDead);
        Assert.Empty(arena.Deaths);
    }

    [Fact]
    public void ADeadBody_StopsThinking_IsNoTarget_FallsAwayFromTheShot_AndIsRemovedAfterItsTime()
    {
        var (arena, health) = OneEnemy(bodySeconds: 3f);
        var body = health.GameObject;
        var brain = body.GetComponent<EnemyBrain>()!;
        var chest = body.Transform.Position + new Vector3(0f, 1.1f, 0f);
        var origin = chest - new Vector3(0f, 0f, 10f);
        // The same ray must hit before the blow, or the miss after it would prove nothing. It
        // starts 10 behind the chest and reaches 20.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var before, 20f));
        Assert.Same(body, before.GameObject);

        health.TakeHit(1000f, From(Vector3.UnitZ)); // shot from -Z: it falls towards +Z
        arena.Run(0.1);
        Assert.False(brain.Enabled);
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 20f, Physics.Mask(Arena.EnemyLayer)));

        arena.Run(1.0);
        // The body's own up axis shows the fall: upright it is (0, 1, 0), and flat towards +Z it
        // is (0, 0, 1).
        var up = Vector3.Transform(Vector3.UnitY, body.Transform.Rotation);
        Assert.InRange(up.Y, -0.05f, 0.05f);  // lying down
        Assert.True(up.Z > 0.95f, $"fell along {up}");

        arena.Run(1.5);
        Assert.False(body.IsDestroyed);        // 2.6 s after the blow: still lying there
        arena.Run(1.0);
        Assert.True(body.IsDestroyed);
        Assert.Single(arena.Deaths);
    }

    [Theory]
    [InlineData(30f, 70f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(-20f, 100f)]
    public void TheDamageMessage_HurtsAsAHitDoes_AndNonsenseIsIgnored(float amount, float left)
    {
        var (arena, health) = OneEnemy();
        // A missing receiver raises no error here, so it is the row from 100 to 70 that shows the
        // message arrives.
        health.GameObject.SendMessageUpwards("Damage", amount, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(left, health.hitPoints);
        Assert.False(health.IsDead);
    }

    [Fact]
    public void Bullets_of_the_weapon_set_kill_an_enemy_once()
    {
        var (arena, health) = OneEnemy();
        // At 30 each, the health goes 70, 40, 10, 0, and the fifth bullet meets an enemy already
        // dead.
        for (int i = 0; i < 5; i++)
        {
            var shot = new GameObject("Bullet");
            shot.Transform.Position = new Vector3(0f, 1f, 0f); // placed on its own, it flies the way it faces: at the enemy
            shot.AddComponent<Strikepoint.Kits.WeaponSet.Bullet>(b => b.damage = 30f);
            arena.Run(0.2);
        }
        Assert.True(health.IsDead);
        Assert.Same(health.GameObject, Assert.Single(arena.Deaths));
    }
}
