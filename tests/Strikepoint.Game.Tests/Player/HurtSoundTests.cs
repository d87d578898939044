/*
 * Checks the hit-sound rule twice: directly on hit-point values, and through a running mission in
 * which a hit takes damage off the player and the playing sounds are searched by name.
 */
using Strikepoint.Engine.Audio;
using Strikepoint.Game.Player;
using Strikepoint.Game.State;
using Strikepoint.Game.Tests.Support;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Game.Tests.Player;

/// <summary>The player's hits in a mission: the board's hit sound only where the hit points land in its bands.</summary>
public sealed class HurtSoundTests
{
    /// <summary>
    /// What counts is the hit points left after the hit: 166 and 179 sound while 165 and 180 do
    /// not, and 25 sounds between the silent 20 and 30.
    /// </summary>
    [Theory]
    [InlineData(179f, true)]
    [InlineData(166f, true)]
    [InlineData(180f, false)] // the bands are open at both ends
    [InlineData(165f, false)]
    [InlineData(150f, false)]
    [InlineData(115f, true)]
    [InlineData(65f, true)]
    [InlineData(25f, true)]
    [InlineData(30f, false)]
    [InlineData(20f, false)]
    [InlineData(0f, false)]
    public void TheHitSoundBands(float hitPointsAfter, bool sounds) => Assert.Equal(sounds, HurtSound.Sounds(hitPointsAfter));

    [Theory]
    [InlineData(30f, true)]  // 200 -> 170
    [InlineData(10f, false)] // 200 -> 190
    [InlineData(85f, true)]  // 200 -> 115
    [InlineData(100f, false)] // 200 -> 100
    public void AHitOnTheMissionsPlayer_PlaysTheBoardsHitSoundByTheBands(float damage, bool sounds)
    {
        var f = MissionFixture.Started();
        // The clip borrows the click's samples; its name is what the check below looks for.
        SoundCall.instance!.HitSound = new AudioClip("HitSound", ClipLibrary.UiClick().Samples);
        f.Run(2);

        f.FirstPerson.TakeHit(damage, new Hit());
        f.Run(1);

        Assert.Equal(sounds, f.Sounds().Contains("HitSound"));
    }
}
