/*
 * Drives the player through PlayerRigFixture and checks what its hit points do to the health text,
 * the pain overlay, the camera and the rig itself. A test writes the private hit points by
 * reflection or sends damage through Hit, then steps frames. Cost, kick and hurt sound take effect
 * inside the call, while text, fade and death wait for a frame, so where Run stands between action
 * and assertion matters. Still supplies a player without regeneration whose movement loop is
 * quiet, since that loop silences hurt sounds.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.Tests.Player;

/// <summary>The weapon-set player's health: the number, the pain overlay, regeneration, death, and the hits that cost it.</summary>
public sealed class PlayerHealthTests
{
    /// <summary>
    /// Regeneration is switched off before configure runs, so the callback has the last word. With
    /// it off, hit points change only by what the test does, and exact comparisons such as 1000 -
    /// 30 = 970 hold.
    /// </summary>
    static PlayerRigFixture Still(Action<Strikepoint.Game.Player.playercontroller>? configure = null)
    {
        var f = PlayerRigFixture.Load(configure: p =>
        {
            p.regen = 0f;
            configure?.Invoke(p);
        });
        f.Run(30);
        Assert.False(f.Rig.LoopSource.IsPlaying); // settled on the floor: the movement loop is quiet
        return f;
    }

    /// <summary>
    /// 4 hit points are above zero, so the player lives while the text reads 0: 0.4 rounds down.
    /// The frame after the write is needed because writing the field does not refresh the text.
    /// </summary>
    [Theory]
    [InlineData(1000f, "100")]
    [InlineData(995f, "100")] // 99.5 goes to the even neighbour
    [InlineData(985f, "98")]  // and so does 98.5
    [InlineData(986f, "99")]
    [InlineData(4f, "0")]
    [InlineData(1234f, "123")]
    public void TheHealthNumber_IsATenthOfTheHitPoints_RoundedHalfToEven(float hitPoints, string shown)
    {
        var f = Still();
        f.HitPoints = hitPoints;
        f.Run(1);

        Assert.Equal(shown, f.Rig.HealthText.Text);
    }

    [Fact]
    public void HitPointsRegenerateAtTheirRateUpToTheCeiling()
    {
        // Loads without Still because regeneration must stay on: 60 frames at 100 points a second
        // lift 500 to 600. The 600 frames after that are ten seconds for the 400 points missing,
        // time enough to reach the ceiling.
        var f = PlayerRigFixture.Load();
        f.Run(2);
        f.HitPoints = 500f;
        f.Run(60);
        Assert.Equal(600f, f.HitPoints, 0);
        Assert.Equal("60", f.Rig.HealthText.Text);

        f.Run(600);
        Assert.InRange(f.HitPoints, 1000f, 1000f + 100f / 60f); // the last step may pass the ceiling by one frame's share
    }

    [Fact]
    public void ThePainOverlay_StartsInvisible_AndFadesToHalfAt500()
    {
        var f = Still();
        Assert.Equal(0f, f.P.PainAlpha);

        // The settled values in these tests fit 1 - hitPoints / 1000, here 0.5. Six frames are a
        // tenth of a second, early enough to catch the fade on its way; 360 more let it settle to
        // three decimals.
        f.HitPoints = 500f;
        f.Run(6);
        float early = f.P.PainAlpha;
        f.Run(360);

        Assert.InRange(early, 0.02f, 0.3f); // a fade over half a second, not a cut
        Assert.Equal(0.5f, f.P.PainAlpha, 3);
    }

    [Fact]
    public void ThePainOverlaysFade_FollowsTheTimeScale()
    {
        var f = Still();
        f.HitPoints = 200f;
        // Frames still step at time scale zero, yet the alpha stays put. The 0.8 for 200 hit
        // points is reached only once the scale is back at 1.
        f.World.Time.TimeScale = 0f;
        f.Run(120);
        Assert.Equal(0f, f.P.PainAlpha);

        f.World.Time.TimeScale = 1f;
        f.Run(360);
        Assert.Equal(0.8f, f.P.PainAlpha, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-40f)]
    public void AtZeroOrBelow_TheDeadPlayerIsSpawnedInThePlayersPlace_AndThePlayerRemoved(float hitPoints)
    {
        var f = Still();
        f.Rig.Root.Transform.Position = new Vector3(3f, 0f, 2f);
        f.Rig.CameraRotation.SetLook(40f, 0f); // the body turns with the look
        f.HitPoints = hitPoints;
        f.Run(1);

        Assert.True(f.Rig.Root.IsDestroyed);
        // The rig's root is gone by now, so the spawned copy is found through the camera it
        // carries.
        var dead = f.World.FindFirst<Strikepoint.Engine.Rendering.Camera>()!.Transform.Root;
        Assert.NotSame(f.Rig.Deadplayer.Transform, dead);
        Assert.Equal(f.Rig.Deadplayer.Name, dead.GameObject.Name);
        Assert.True(dead.GameObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 2f), dead.Position) < 0.05f, $"at {dead.Position}");
        Assert.Equal(40f, dead.EulerAngles.Y, 1);
        Assert.False(f.Rig.Deadplayer.ActiveInHierarchy); // the template stays hidden for the next time
        Assert.NotNull(dead.GameObject.GetComponent<DeadPlayer>()); // and the copy falls
    }

    [Fact]
    public void AHitOf30_KicksTheCameraBy10_AndLeaves970()
    {
        var f = Still();
        f.Hit(30f);

        Assert.Equal(970f, f.HitPoints);
        Assert.Equal(new[] { 10f }, f.Kicks.Amounts);
        f.Run(1);
        Assert.Equal("97", f.Rig.HealthText.Text);
    }

    [Fact]
    public void TheTacticalAIsShots_ReachThePlayerAsHits()
    {
        var f = Still();
        // Damage through the interface must cost and kick as the message does: the kick is a third
        // of the damage, 25 / 3. IsDead is read with no frame after the write, so it has to follow
        // the hit points directly.
        IDamageable body = f.Rig.Root.GetComponent<IDamageable>()!;
        body.TakeHit(25f, new Hit());

        Assert.Equal(975f, f.HitPoints);
        Assert.Equal(new[] { 25f / 3f }, f.Kicks.Amounts);
        Assert.False(body.IsDead);
        f.HitPoints = 0f;
        Assert.True(body.IsDead);
    }

    [Fact]
    public void WithTwoHurtClips_TheyAlternate()
    {
        var a = PlayerRigFixture.Long("a", 0.2f);
        var b = PlayerRigFixture.Long("b", 0.2f);
        // Slot 0 holds the clip heard last, which leaves one choice out of two: [a, b] plays b and
        // becomes [b, a], which then plays a. The 20 frames between hits outlast a 0.2 second
        // clip.
        var f = Still(p => p.hurtsounds = new[] { a, b });
        var heard = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            f.Hit(5f);
            heard.Add(f.Rig.OneShotSource.Clip!.Name);
            f.Run(20);
        }

        Assert.Equal(new[] { "b", "a", "b", "a", "b", "a" }, heard);
        Assert.Equal(6, f.P.HurtSoundsPlayed);
    }

    [Fact]
    public void AHurtClip_NeverRepeatsTheOneHeardLast_AndThePitchStaysIn0_9To1()
    {
        var clips = new[] { PlayerRigFixture.Long("a", 0.1f), PlayerRigFixture.Long("b", 0.1f), PlayerRigFixture.Long("c", 0.1f), PlayerRigFixture.Long("d", 0.1f) };
        var f = Still(p => p.hurtsounds = clips);
        string last = "";
        var pitches = new List<float>();
        var names = new HashSet<string>();
        for (int i = 0; i < 80; i++)
        {
            // Eighty hits of 1 leave 920 hit points, so the player survives the loop.
            f.Hit(1f);
            var source = f.Rig.OneShotSource;
            Assert.NotEqual(last, source.Clip!.Name);
            Assert.Equal(source.Clip.Name, f.P.hurtsounds[0].Name); // slot 0 holds the one just heard
            last = source.Clip.Name;
            names.Add(last);
            pitches.Add(source.Pitch);
            Assert.Equal(source.Pitch, f.Audio.GetVoice(f.Audio.VoiceCount - 1).Pitch);
            f.Run(10);
        }

        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.0f));
        Assert.True(pitches.Max() - pitches.Min() > 0.05f, "the pitch varies");
        Assert.Equal(4, names.Count);
    }

    [Fact]
    public void WhileTheMovementLoopPlays_HitsMakeNoHurtSound_ButStillCostAndKick()
    {
        var f = PlayerRigFixture.Load(configure: p => p.regen = 0f);
        f.Hold("Vertical");
        f.Run(20);
        Assert.True(f.Rig.LoopSource.IsPlaying);

        f.Hit(30f);
        f.Hit(30f);

        Assert.Equal(0, f.P.HurtSoundsPlayed);
        Assert.Equal(940f, f.HitPoints);
        Assert.Equal(new[] { 10f, 10f }, f.Kicks.Amounts);
    }

    [Fact]
    public void AHitFrom5ToMinus5_StillSounds_AFurtherOneBeforeTheNextFrameDoesNot_AndThenThePlayerDies()
    {
        var f = Still();
        f.HitPoints = 5f;
        f.Hit(10f);
        Assert.Equal(1, f.P.HurtSoundsPlayed);
        Assert.Equal(-5f, f.HitPoints);

        // The hit points before the hit decide about the sound: 5 was alive, -5 is not. Cost and
        // kick are applied regardless.
        f.Hit(10f);
        Assert.Equal(1, f.P.HurtSoundsPlayed);
        Assert.Equal(-15f, f.HitPoints);
        Assert.Equal(2, f.Kicks.Amounts.Count);

        f.Run(1);
        Assert.True(f.Rig.Root.IsDestroyed);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-30f)]
    public void ADamageMessageThatIsNoNumber_InfiniteOrNegative_ChangesNothing(float amount)
    {
        // If these amounts were subtracted, -30 would heal to 1030, and NaN would make the hit
        // points NaN, which no comparison with zero finds dead.
        var f = Still();
        f.Hit(amount);
        f.Run(1);

        Assert.Equal(1000f, f.HitPoints);
        Assert.Equal(0, f.P.HurtSoundsPlayed);
        Assert.Empty(f.Kicks.Amounts);
        Assert.Equal("100", f.Rig.HealthText.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WithFewerThanTwoHurtClips_AHitLogsOnce_PlaysNoHurtSound_AndOtherwiseCountsAsUsual(int clips)
    {
        var one = PlayerRigFixture.Long("only", 0.2f);
        var f = Still(p => p.hurtsounds = clips == 0 ? Array.Empty<AudioClip>() : new[] { one });
        f.Hit(30f);
        f.Run(10);
        f.Hit(30f);

        Assert.Equal(940f, f.HitPoints);
        Assert.Equal(new[] { 10f, 10f }, f.Kicks.Amounts);
        Assert.Equal(0, f.P.HurtSoundsPlayed);
        Assert.Equal(0, f.Audio.CountPlaying(one));
        Assert.Single(Strikepoint.Engine.Platform.Log.Snapshot(), l => l.Contains("hurtsounds"));
    }
}
