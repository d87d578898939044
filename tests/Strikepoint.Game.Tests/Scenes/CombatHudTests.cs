/*
 * Drives the HUD's health, ammo, hit, kill, damage and crosshair displays and checks what they
 * show. Most tests start from Running, which swaps in two fake sources, turns off the weapon
 * spread and lets two frames pass. A test then changes a fake or tells the HUD of an event, runs
 * at least one frame and reads the display back. The frame between matters, since the HUD reads
 * its sources as it updates. The tests of the mission's states and of the player's own hit points
 * build their fixture themselves, without the fakes.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Game.Tests.Support;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The fight HUD of a mission scene, fed from small fake sources as the player and weapons will feed it.</summary>
public sealed class CombatHudTests
{
    /// <summary>
    /// The defaults put 150 of 200 points on the HUD, so its bar starts at 0.75. LastHitDirection
    /// is the way the shot travels, not the way to the shooter.
    /// </summary>
    sealed class FakeHealth : IHealthSource
    {
        public float Health { get; set; } = 150f;
        public float MaxHealth { get; set; } = 200f;
        public Vector3 LastHitDirection { get; set; }
        public float Flash { get; set; }
    }

    sealed class FakeAmmo : IAmmoSource
    {
        public int InMagazine { get; set; } = 24;
        public int Reserve { get; set; } = 90;
        public bool Reloading { get; set; }
        public float ReloadProgress { get; set; }
    }

    /// <summary>
    /// The fakes go in after the mission has started, and the two frames let the HUD read them, so
    /// a caller gets a HUD that already shows 150 points and 24 / 90 rounds.
    /// </summary>
    static (MissionFixture F, CombatHud Hud, FakeHealth Health, FakeAmmo Ammo) Running()
    {
        var f = MissionFixture.Started();
        var hud = f.World.FindFirst<CombatHud>()!;
        var health = new FakeHealth();
        var ammo = new FakeAmmo();
        hud.Health = health;
        hud.Ammo = ammo;
        hud.Spread = null; // the crosshair from the body's motion and the shots the HUD is told of, whatever gun is in hand
        f.Run(2);
        return (f, hud, health, ammo);
    }

    [Fact]
    public void Health_and_ammo_show_from_their_sources_and_follow_them()
    {
        var (f, hud, health, ammo) = Running();

        Assert.True(hud.Readouts.ActiveInHierarchy);
        Assert.Equal("150", hud.HealthText.Text);
        Assert.Equal(0.75f, hud.HealthBar.FillAmount, 3);
        Assert.Equal("24", hud.MagazineText.Text);
        Assert.Equal("/ 90", hud.ReserveText.Text);
        Assert.False(hud.ReloadRoot.ActiveSelf);

        health.Health = 12.4f;
        ammo.InMagazine = 0;
        ammo.Reloading = true;
        ammo.ReloadProgress = 0.4f;
        f.Run(1);

        Assert.Equal("13", hud.HealthText.Text); // any hit point left shows as one
        // The bar takes the exact health, 12.4 / 200 = 0.062, and not the rounded-up 13, which
        // would give 0.065.
        Assert.Equal(0.062f, hud.HealthBar.FillAmount, 3);
        Assert.Equal("0", hud.MagazineText.Text);
        Assert.True(hud.ReloadRoot.ActiveInHierarchy);
        Assert.Equal(0.4f, hud.ReloadBar.FillAmount, 3);

        ammo.Reloading = false;
        ammo.InMagazine = 30;
        ammo.Reserve = 66;
        f.Run(1);
        Assert.False(hud.ReloadRoot.ActiveSelf);
        Assert.Equal("30", hud.MagazineText.Text);
        Assert.Equal("/ 66", hud.ReserveText.Text);
    }

    [Fact]
    public void The_readouts_show_only_while_the_mission_runs_and_never_over_a_dialog()
    {
        var f = MissionFixture.Load();
        var hud = f.World.FindFirst<CombatHud>()!;
        Assert.False(hud.Readouts.ActiveInHierarchy); // the objective dialog is up

        f.Game.StartGame();
        f.Run(1);
        Assert.True(hud.Readouts.ActiveInHierarchy);

        f.Game.Pause();
        f.Run(1);
        Assert.False(hud.Readouts.ActiveInHierarchy);

        f.Game.Resume();
        f.Run(1);
        Assert.True(hud.Readouts.ActiveInHierarchy);

        f.Game.LevelFailed();
        f.Run(1);
        Assert.False(hud.Readouts.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(BodyRegion.Body, false)]
    [InlineData(BodyRegion.Limb, false)]
    [InlineData(BodyRegion.Head, true)]
    public void Every_hit_shows_a_marker_that_fades_and_a_head_shot_shows_the_red_one(BodyRegion region, bool head)
    {
        var (f, hud, _, _) = Running();
        Assert.Equal(0f, hud.HitMarker.Color.A);

        hud.Hit(region);
        f.Run(1);
        var shown = head ? hud.HeadMarker : hud.HitMarker;
        var other = head ? hud.HitMarker : hud.HeadMarker;
        Assert.True(shown.Color.A > 0.8f);
        Assert.Equal(0f, other.Color.A);

        // The two waits add up to 1.1 times MarkerSeconds: near half the time the marker is partly
        // faded, and just past the end it must be fully clear.
        f.RunSeconds(CombatHud.MarkerSeconds * 0.5);
        Assert.InRange(shown.Color.A, 0.2f, 0.7f);
        f.RunSeconds(CombatHud.MarkerSeconds * 0.6);
        Assert.Equal(0f, shown.Color.A);
    }

    [Fact]
    public void A_kill_shows_a_plus_one_line_that_counts_quick_kills_and_fades()
    {
        var (f, hud, _, _) = Running();

        hud.Kill(headshot: false);
        f.Run(1);
        Assert.Equal("+1", hud.KillLine.Text);
        Assert.True(hud.KillLine.Color.A > 0.9f);
        Assert.False(hud.KillNote.GameObject.ActiveSelf);

        // The second kill comes 0.3 s after the first, while the line still shows, so it adds to
        // the count. The wait further down outlasts KillSeconds, so the third kill starts again at
        // +1.
        f.RunSeconds(0.3);
        hud.Kill(headshot: true);
        f.Run(1);
        Assert.Equal("+2", hud.KillLine.Text);
        Assert.True(hud.KillNote.GameObject.ActiveInHierarchy);

        f.RunSeconds(CombatHud.KillSeconds + 0.1);
        Assert.Equal(0f, hud.KillLine.Color.A);
        hud.Kill(headshot: false);
        f.Run(1);
        Assert.Equal("+1", hud.KillLine.Text);
    }

    [Fact]
    public void A_hit_taken_flashes_red_and_points_to_where_it_came_from()
    {
        var (f, hud, health, _) = Running();
        Assert.Equal(0f, hud.Vignette.Alpha);

        // A shot from the player's right travels to the left.
        var body = f.Player.Transform;
        health.LastHitDirection = -body.Right;
        health.Flash = 1f;
        f.Run(1);
        Assert.True(hud.Vignette.Alpha > 0.4f);
        Assert.Equal(1f, hud.DamageArrow.Color.A);
        var at = hud.DamageArrow.RectTransform.AnchoredPosition;
        // The arrow stands on the shooter's side, opposite to the shot's travel: travel along
        // -Right puts it at positive X with Y near zero.
        Assert.True(at.X > 150f && MathF.Abs(at.Y) < 5f, $"the arrow stands at {at}");

        // From behind: at the bottom of the screen.
        health.LastHitDirection = body.Forward;
        f.Run(1);
        at = hud.DamageArrow.RectTransform.AnchoredPosition;
        // Anchored Y grows downward here, so a shot from behind gives a positive Y.
        Assert.True(at.Y > 150f && MathF.Abs(at.X) < 5f, $"the arrow stands at {at}");

        health.Flash = 0f;
        f.Run(1);
        Assert.Equal(0f, hud.Vignette.Alpha);
        Assert.Equal(0f, hud.DamageArrow.Color.A);
    }

    [Fact]
    public void Without_a_health_source_the_player_hit_points_show_and_a_drop_flashes()
    {
        // Running is not used, as its fake would hide the player's own health: 200 - 45 = 155 has
        // to come through from ApplyDamage.
        var f = MissionFixture.Started();
        var hud = f.World.FindFirst<CombatHud>()!;
        f.Run(2);
        Assert.Equal("200", hud.HealthText.Text);
        Assert.Equal(0f, hud.Vignette.Alpha);

        f.FirstPerson.ApplyDamage(45f);
        f.Run(1);
        Assert.Equal("155", hud.HealthText.Text);
        Assert.True(hud.Vignette.Alpha > 0.3f);
        f.RunSeconds(PlayerHealth.FlashSeconds + 0.1);
        Assert.Equal(0f, hud.Vignette.Alpha);
    }

    [Fact]
    public void The_crosshair_opens_while_the_player_moves_or_fires_and_closes_at_rest()
    {
        var (f, hud, _, _) = Running();
        // The first arm sits above the centre, at negative Y, so the sign is turned to give a gap
        // that grows as the crosshair opens.
        float Gap() => -hud.Arms[0].AnchoredPosition.Y;
        f.Run(10);
        float rest = Gap();

        var body = f.Player.Transform;
        for (int i = 0; i < 30; i++)
        {
            // The body is moved directly, with no input, so the gap has to follow from the change
            // of position between frames.
            body.Position += new Vector3(0.1f, 0f, 0f); // 6 m/s
            f.Run(1);
        }
        float moving = Gap();
        // A second without movement lets the crosshair close, so the two shots open it from rest
        // and not from what the movement left.
        f.RunSeconds(1);
        float stopped = Gap();
        hud.Fired();
        hud.Fired();
        f.Run(1);
        float fired = Gap();

        Assert.True(moving > rest + 10f, $"rest {rest}, moving {moving}");
        Assert.Equal(rest, stopped, 1);
        Assert.True(fired > rest + 8f, $"rest {rest}, after two shots {fired}");
        Assert.Equal(-hud.Arms[0].AnchoredPosition.Y, hud.Arms[1].AnchoredPosition.X, 3);
    }

    [Fact]
    public void Steady_frames_make_no_new_texts_and_allocate_nothing()
    {
        var (f, hud, health, ammo) = Running();
        hud.Kill(headshot: true);
        hud.Hit(BodyRegion.Head);
        health.Flash = 0.5f;
        health.LastHitDirection = Vector3.UnitX;
        // These frames warm up the marker, the kill line and the flash, so that first-time work is
        // not counted below.
        f.Run(5);
        var texts = (hud.HealthText.Text, hud.MagazineText.Text, hud.ReserveText.Text, hud.KillLine.Text);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Numbers that change, markers that fade, a flash that pulses: all from texts made once.
            health.Health = 100f + (i % 50);
            // Health runs from 100 to 149, the magazine from 0 to 29 and the reserve from 90 down
            // to 61, so a text built for a new number would show up in the byte count.
            ammo.InMagazine = i % 30;
            ammo.Reserve = 90 - i % 30;
            health.Flash = (i % 20) / 20f;
            if (i % 40 == 0) hud.Hit(BodyRegion.Body);
            // Update is called directly, without a world step, so the rest of the scene adds
            // nothing to the measurement.
            hud.Update();
        }
        // Read before the asserts, whose own allocations would otherwise be counted.
        long changing = GC.GetAllocatedBytesForCurrentThread() - before;

        health.Health = 150f;
        ammo.InMagazine = 24;
        ammo.Reserve = 90;
        hud.Update();
        // Back at the starting numbers the HUD must hand out the very same string objects; an
        // equal but newly made text would fail.
        Assert.Same(texts.Item1, hud.HealthText.Text);
        Assert.Same(texts.Item2, hud.MagazineText.Text);
        Assert.Same(texts.Item3, hud.ReserveText.Text);
        Assert.Same(texts.Item4, hud.KillLine.Text);
        Assert.Equal(0, changing);
    }
}
