using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Game.Content;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Tests.Player;

/// <summary>The player's rig, guns, the enemies and the fight HUD joined: what the player sees and does in a fight.</summary>
public sealed class PlayerCombatTests
{
    const string Fire = FirstPersonInputNames.Fire, Zoom = FirstPersonInputNames.Zoom, Reload = FirstPersonInputNames.Reload;

    static bool Dead(GameObject enemy) => enemy.GetComponent<EnemyHealth>()!.dead;

    [Fact]
    public void Holding_fire_kills_the_enemy_ahead_and_the_kill_shows_and_reaches_the_spawner_once()
    {
        var f = CombatFixture.Started(2, enemyAt: new Vector3(0f, 0f, 8f)); // the Ranger AR, automatic
        var enemy = f.Enemy!;
        Assert.True(enemy.ActiveInHierarchy);
        f.Aim(new Vector3(0f, 1.1f, 8f));
        Assert.True(Physics.Raycast(f.Rig.Camera.Transform.Position, f.Rig.Camera.Transform.Forward, out var ray, 20f, Layers.PlayerShot));
        Assert.Equal(BodyRegion.Body, ray.Collider.GetComponent<HitZone>()!.Region);

        f.Hold(Fire);
        float marker = 0f;
        int frames = f.World.RunUntil(() =>
        {
            marker = Math.Max(marker, f.Hud.HitMarker.Color.A);
            return Dead(enemy);
        }, 180);
        Assert.True(Dead(enemy), "the enemy still stands after 3 s of fire");
        f.World.Step(TestWorld.Frame);

        Assert.True(marker > 0f);
        Assert.Equal("+1", f.Hud.KillLine.Text);
        Assert.True(f.Hud.KillLine.Color.A > 0.5f);
        Assert.False(f.Hud.KillNote.GameObject.ActiveSelf); // a body shot, no head shot
        Assert.Equal(1, EnemyRoster.Current.Deaths);
        Assert.Equal(1, f.WavesComplete);
        Assert.Equal("1 / 1", f.Ui.Readouts.Kills.Text);

        // Firing on at the body counts nothing more.
        f.World.Run(60);
        f.Release(Fire);
        Assert.Equal(1, EnemyRoster.Current.Deaths);
        Assert.Equal(1, f.WavesComplete);
        Assert.Equal(0, GameManager.Headshots);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Theory]
    [InlineData(1.78f, 1)] // the head: one more head shot
    [InlineData(1.1f, 0)]  // the chest
    public void A_sniper_kill_counts_as_a_head_shot_only_through_the_head(float aimHeight, int headshots)
    {
        var f = CombatFixture.Started(5, enemyAt: new Vector3(0f, 0f, 6f)); // the Longbow SR: one shot kills anywhere
        f.Hold(Zoom); // aimed down the sights, it shoots dead straight
        f.Aim(new Vector3(0f, aimHeight, 6f));
        f.World.Run(3);

        f.Press(Fire);
        f.World.Run(3);

        Assert.True(Dead(f.Enemy!));
        Assert.Equal(headshots, GameManager.Headshots);
        Assert.Equal(headshots == 1, f.Hud.KillNote.GameObject.ActiveSelf);
        Assert.Equal(headshots == 1, f.Hud.HeadMarker.Color.A > 0f);
    }

    [Fact]
    public void Every_shot_kicks_the_camera_and_the_kick_settles()
    {
        var f = CombatFixture.Started(0); // the pistol, one shot a pull
        f.World.Run(10);
        Assert.Equal(0f, f.Rig.CameraControl.KickPitch);

        f.Press(Fire);
        f.World.Run(2);
        Assert.Equal(1, f.Gun.ShotsFired);
        Assert.True(f.Rig.CameraControl.KickPitch > 0.5f);

        f.World.Run(90);
        Assert.Equal(0f, f.Rig.CameraControl.KickPitch);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Aiming_narrows_the_view_to_the_zoom_of_the_gun_in_hand(int gunNum)
    {
        var f = CombatFixture.Started(gunNum);
        float unzoomed = f.Rig.Camera.FieldOfView;

        f.Hold(Zoom);
        f.World.Run(60);
        Assert.Equal(GunTable.Shipped.Guns[gunNum].Weapon.ZoomFov, f.Rig.Camera.FieldOfView, 2);

        f.Release(Zoom);
        f.World.Run(60);
        Assert.Equal(unzoomed, f.Rig.Camera.FieldOfView, 2);
    }

    [Fact]
    public void The_hud_ammo_follows_the_gun_through_firing_and_a_reload()
    {
        var f = CombatFixture.Started(1); // the Hornet SMG: 32 in the magazine, 192 besides
        f.World.Run(2);
        Assert.Equal("32", f.Hud.MagazineText.Text);
        Assert.Equal("/ 192", f.Hud.ReserveText.Text);

        f.Hold(Fire);
        f.World.Run(20);
        f.Release(Fire);
        f.World.Run(1);
        int left = f.Gun.AmmoInMagazine;
        Assert.InRange(left, 1, 31);
        Assert.Equal(left.ToString(), f.Hud.MagazineText.Text);

        f.Press(Reload);
        f.World.Run(10);
        Assert.True(f.Hud.ReloadRoot.ActiveInHierarchy);
        Assert.True(f.Hud.ReloadBar.FillAmount > 0f);
        f.World.RunTo(f.World.Now() + GunTable.Shipped.Guns[1].Weapon.ReloadSeconds + 0.1);
        Assert.False(f.Hud.ReloadRoot.ActiveSelf);
        Assert.Equal("32", f.Hud.MagazineText.Text);
        Assert.Equal("/ " + (192 - (32 - left)), f.Hud.ReserveText.Text);
    }

    [Fact]
    public void The_crosshair_stands_as_wide_as_the_gun_in_hand_scatters()
    {
        var f = CombatFixture.Started(3); // the shotgun: wide from the hip, narrower aimed
        float Gap() => -f.Hud.Arms[0].AnchoredPosition.Y;
        f.World.Run(30);
        float hip = Gap();

        f.Hold(Zoom);
        f.World.Run(30);
        float aimed = Gap();
        Assert.True(aimed < hip - 1f, $"aimed {aimed} px, from the hip {hip} px");

        f.Release(Zoom);
        f.Hold(Fire);
        f.World.Run(3);
        Assert.True(Gap() > hip, "a shot opens it further");
    }

    [Fact]
    public void A_shot_alerts_an_enemy_that_has_not_seen_the_player()
    {
        // Behind the player and looking away from it.
        var f = CombatFixture.Started(0, enemyAt: new Vector3(0f, 0f, -12f));
        var brain = f.Brain!;
        f.World.Run(60);
        Assert.Equal(EnemyState.Idle, brain.State);

        f.Press(Fire);
        f.World.Run(30);
        Assert.NotEqual(EnemyState.Idle, brain.State);
    }

    [Theory]
    [InlineData(6f, 1)]   // ahead on the right: the arrow stands right of the crosshair
    [InlineData(-6f, -1)] // ahead on the left
    public void An_enemy_shot_at_the_player_shows_the_hit_arrow_towards_the_shooter(float x, int side)
    {
        var f = CombatFixture.Started(0, enemyAt: new Vector3(x, 0f, 8f));
        var player = f.Rig.Player;
        f.World.RunUntil(() => player.HitIndicator > 0f, 20 * 60);
        Assert.True(player.HitIndicator > 0f, "the enemy never hit the player");
        f.World.Step(TestWorld.Frame);

        Assert.True(f.Hud.DamageArrow.Color.A > 0.5f);
        Assert.Equal(side, Math.Sign(f.Hud.DamageArrow.RectTransform.AnchoredPosition.X));
        Assert.True(f.Hud.DamageArrow.RectTransform.AnchoredPosition.Y < 0f); // ahead: the top half
        Assert.True(f.Hud.Vignette.Alpha > 0f);
    }

    [Theory]
    [InlineData(Layers.HitZone, true)] // a body part floating in the way: walked through
    [InlineData(Layers.World, false)]  // a crate: it stops the player
    public void The_player_walks_through_hit_zones_but_not_the_world(int layer, bool through)
    {
        var f = CombatFixture.Started(0);
        var block = new GameObject("Block") { Layer = layer };
        block.Transform.LocalPosition = new Vector3(0f, 1f, 3f);
        block.AddComponent<BoxCollider>(c => c.Size = new Vector3(3f, 2f, 0.6f));
        f.World.Step(TestWorld.Frame);

        f.Hold(FirstPersonInputNames.Forward);
        f.World.Run(120);
        Assert.Equal(through, f.Rig.Root.Transform.Position.Z > 4f);
    }

    [Fact]
    public void A_steady_frame_of_fire_allocates_nothing()
    {
        // The Thresher MG (100 rounds) at the wall, and an enemy off to the side who hears it.
        var f = CombatFixture.Started(6, enemyAt: new Vector3(14f, 0f, -12f));
        f.Hold(Fire);
        // Warm up: every path of a shot has run and every pooled impact mark has been shown once.
        f.World.RunUntil(() => f.Gun.ShotsFired > f.Guns.Effects.markCount + 2, 600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.World.Run(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(f.Gun.ShotsFired > f.Guns.Effects.markCount + 15);
        Assert.True(f.Gun.AmmoInMagazine > 0); // all the while firing, no reload
        Assert.Equal(0, bytes);
    }
}
