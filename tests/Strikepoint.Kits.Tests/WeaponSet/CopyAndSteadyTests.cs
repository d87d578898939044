/*
 * Checks two properties of a whole player set: an instantiated copy refers to its own parts, and a
 * busy steady frame allocates no managed memory. The first test uses the original before copying
 * it, then compares references on both sides and searches the log for sharing warnings. The second
 * warms the scene up, reads the thread's allocation counter around a stretch of frames, and proves
 * from call counts that those frames did real work.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Kits.Tests.WeaponSet;

/// <summary>Copies of the set's objects own what they use; a steady frame of the set makes no garbage.</summary>
public sealed class CopyAndSteadyTests
{
    /// <summary>
    /// Has to match the engine's log wording exactly; if that wording changes and this does not,
    /// the search finds nothing and the check passes for the wrong reason.
    /// </summary>
    const string SharedWarning = "of a spawned copy is the same object as its template's";

    [Fact]
    public void A_copied_player_has_its_own_guns_pool_and_menu_and_nothing_is_shared_by_mistake()
    {
        var f = WeaponSetFixture.Make(guns: 2);
        // Opened and closed again, so the original already has a menu to be wrongly shared while
        // its gun is free to fire.
        f.Press(WeaponSelector.MenuInput);
        f.Press(WeaponSelector.MenuInput);
        f.Press(WeaponSetGun.FireInput);
        // The first shot fills the pool with eight bullets, so the copy is taken from a gun whose
        // pool exists.
        Assert.Equal(8, f.Guns[0].Shots.Count);

        var copy = EngineObject.Instantiate(f.Root, new Vector3(20f, 0f, 0f), Quaternion.Identity);
        f.World.Run(3);
        var selector = copy.GetComponent<WeaponSelector>()!;
        var gun = copy.GetComponentInChildren<WeaponSetGun>()!;
        Assert.NotSame(f.Guns[0], gun);
        Assert.Empty(gun.Shots); // its own pool, made when it first fires
        Assert.Same(copy.GetComponent<StubPlayer>(), selector.player);
        Assert.Same(selector, gun.selector);

        selector.OpenMenu();
        Assert.True(selector.MenuOpen);
        Assert.False(f.Selector.MenuOpen);
        Assert.NotSame(f.Selector.Menu, selector.Menu);
        Assert.False(copy.GetComponent<StubPlayer>()!.RespondsToInput);
        Assert.True(f.Player.RespondsToInput);
        selector.CloseMenu();

        foreach (var template in new[]
        {
            WeaponSetTemplates.Explosion(f.Templates), WeaponSetTemplates.Rocket(f.Templates, WeaponSetTemplates.Explosion(f.Templates)),
            DeadPlayer.BuildTemplate(f.Templates).GameObject, Zone(f.Templates), LadderObject(f.Templates),
        })
            EngineObject.Instantiate(template, new Vector3(0f, 0f, 40f), Quaternion.Identity);
        f.World.Run(5);
        // The set's own components (the engine's colliders speak for themselves).
        var ours = typeof(WeaponSelector).Assembly.GetTypes().Where(t => t.Namespace == typeof(WeaponSelector).Namespace).Select(t => t.Name + ".").ToArray();
        Assert.Empty(Log.Snapshot().Where(l => l.Contains(SharedWarning) && ours.Any(l.StartsWith)));
    }

    static GameObject Zone(Transform holder)
    {
        var go = new GameObject("Gas", holder);
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2f); });
        go.AddComponent<DamageZone>();
        return go;
    }

    static GameObject LadderObject(Transform holder)
    {
        var go = new GameObject("Ladder", holder);
        // No collider is added here: Ladder makes its own trigger box, and a copy must not end up
        // holding the template's.
        go.AddComponent<Ladder>();
        return go;
    }

    [Fact]
    public void A_steady_frame_on_a_ladder_in_a_burning_zone_allocates_nothing()
    {
        DamageReceiver hurt = null!;
        Ladder ladder = null!;
        var f = WeaponSetFixture.Make(build: x =>
        {
            // Recording would append to a list, whose growth would count as garbage; the receiver
            // then keeps only its count.
            hurt = x.Root.AddComponent<DamageReceiver>(d => d.record = false);
            var gas = WeaponSetFixture.Box("Gas", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
            gas.GetComponent<BoxCollider>()!.IsTrigger = true;
            gas.AddComponent<DamageZone>(z => z.damagePerSecond = 10f);
            var rungs = new GameObject("Ladder");
            rungs.Transform.Position = new Vector3(0f, 0f, 0.6f);
            ladder = rungs.AddComponent<Ladder>();
        });
        f.World.Cursor.Request(true);
        f.Hold(Engine.Input.InputNames.MouseX, 2f);
        // Two seconds for one-time set-up and growing buffers, so that only the steady state is
        // measured.
        f.Run(2f);
        // The counter covers this thread alone. It is read again before the assertions, since
        // their message strings allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int calls = f.Player.LadderCalls, hits = hurt.Count;
        f.Run(4f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(f.Player.ClimbLadder);
        // Four seconds are 240 frames, so at least one call a frame shows the ladder was active
        // throughout and the zero was not earned by idling.
        Assert.True(f.Player.LadderCalls - calls >= 240, "the ladder did not hold the player each frame");
        Assert.True(hurt.Count - hits >= 240, "the zone did not hurt each step");
        Assert.Empty(f.Shown());
        Assert.True(bytes == 0, $"{bytes} B over 240 frames");
    }
}
