/*
 * Tests how CopyPool takes, returns, renews and prepares copies of a small template tree. The
 * constructor loads a fresh world and template for each test, and each test makes its own pool
 * over that template. The nested Life component counts its engine calls, so a test can tell a
 * reused copy from a new one. Copies come out through Take on a pool and go back through the
 * static Return.
 */
using System.Numerics;

namespace Strikepoint.Engine.Tests;

/// <summary>Copies made ahead and used again: taken where wanted, hidden when given back, renewed as their template stands.</summary>
public sealed class CopyPoolTests
{
    sealed class Life : Component
    {
        public int Health = 3;
        public int Wakes, Enables, Renewals;
        public Component? RenewedFrom;
        protected internal override void Awake() => Wakes++;
        protected internal override void OnEnable() => Enables++;
        /// <summary>
        /// Runs on the reused copy with the template's matching component as argument. Only Health
        /// is restored here, so the transforms, Enabled flags and active flags checked by the first
        /// test must be put back by the pool.
        /// </summary>
        protected internal override void OnReused(Component template)
        {
            Health = ((Life)template).Health;
            Renewals++;
            RenewedFrom = template;
        }
    }

    sealed class Marker : Component { }

    GameObject template = null!;
    readonly World world;

    public CopyPoolTests()
    {
        world = TestWorld.Load(_ =>
        {
            // The inactive holder keeps the template out of the live scene though the template
            // itself is switched on. Its Life therefore does not wake, and a world search does not
            // find it.
            var holder = new GameObject("Templates", active: false);
            template = new GameObject("Raider", holder.Transform);
            template.AddComponent<Life>();
            var arm = new GameObject("Arm", template.Transform);
            arm.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
            arm.AddComponent<Marker>();
            // Switched off on the template, so that a copy whose Flash was turned on has something
            // to be put back to.
            new GameObject("Flash", arm.Transform, active: false);
        });
    }

    [Fact]
    public void ACopyGivenBack_IsTheNextTaken_AsItsTemplateStands()
    {
        var pool = new CopyPool(template);
        var copy = pool.Take(new Vector3(5, 0, 5), Quaternion.Identity);
        // These references are kept across the return and the second take. As the same copy comes
        // back, they read its renewed state at the end.
        var life = copy.GetComponent<Life>()!;
        var arm = copy.Transform.Find("Arm")!;
        Assert.Null(copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(5, 0, 5), copy.Transform.Position);
        Assert.Equal(0, life.Renewals); // a new copy is fresh as it is

        // A life leaves marks: hurt, the arm knocked askew, its part turned off, the flash left on.
        life.Health = 0;
        arm.LocalPosition = new Vector3(9, 9, 9);
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        arm.GameObject.GetComponent<Marker>()!.Enabled = false;
        arm.Find("Flash")!.GameObject.SetActive(true);
        copy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.5f);

        // Return is given no pool, only the copy, and has to find the owning pool from that.
        Assert.True(CopyPool.Return(copy));
        Assert.False(copy.ActiveInHierarchy);
        Assert.NotNull(copy.Transform.Parent); // waits off the scene's root
        Assert.Equal(1, pool.FreeCount);

        var again = pool.Take(new Vector3(-2, 0, 1), Quaternion.Identity);
        Assert.Same(copy, again);
        // Made counts copies created, not takes, so 1 after two takes proves the reuse.
        Assert.Equal(1, pool.Made);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(-2, 0, 1), again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        Assert.Equal(3, life.Health);
        Assert.Same(template.GetComponent<Life>(), life.RenewedFrom);
        Assert.Equal(new Vector3(0.3f, 1f, 0f), arm.LocalPosition);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        Assert.True(arm.GameObject.GetComponent<Marker>()!.Enabled);
        Assert.False(arm.Find("Flash")!.GameObject.ActiveSelf);
        // Woken once, enabled with each take.
        Assert.Equal(1, life.Wakes);
        Assert.Equal(2, life.Enables);
    }

    [Fact]
    public void Prepared_CopiesWaitUnseen_AndTakingThemMakesNoMore()
    {
        var pool = new CopyPool(template);
        // Prepare raises Made at once, and the two takes below must leave it at 2.
        pool.Prepare(2);
        Assert.Equal(2, pool.Made);
        Assert.Null(world.FindFirst<Life>()); // hidden, not woken
        var a = pool.Take(Vector3.Zero, Quaternion.Identity);
        var b = pool.Take(Vector3.UnitX, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.Made);
        Assert.Equal(1, a.GetComponent<Life>()!.Wakes);
        pool.Take(Vector3.UnitZ, Quaternion.Identity); // none free: one more is made
        Assert.Equal(3, pool.Made);
    }

    [Fact]
    public void OnlyATakenCopyGoesBack_AndARemovedOneIsNeverHandedOut()
    {
        var pool = new CopyPool(template);
        var other = new GameObject("Crate");
        Assert.False(CopyPool.Return(other)); // not a pool's: the caller removes it as before

        var copy = pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.True(CopyPool.Return(copy));
        Assert.False(CopyPool.Return(copy)); // already back
        // Destroyed while it waits in the pool. The step after this lets the removal land before
        // the next Take, which must then pass over the dead copy.
        EngineObject.Destroy(copy);
        world.Step(TestWorld.Frame);

        var next = pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, next);
        Assert.False(next.IsDestroyed);
        // The destroyed copy still counts: one made and removed, plus one made in its place.
        Assert.Equal(2, pool.Made);
    }
}
