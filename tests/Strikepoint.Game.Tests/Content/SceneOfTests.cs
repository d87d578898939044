/*
 * Pins the scene name for each mode, chapter and mission, and the scene that follows each wave
 * mission. The two tables of cases have to agree: WaveSceneAfter(2) gives GamePlay_1 because
 * mission 3 of mode 1 is played there. A change to one usually needs the matching change in the
 * other.
 */
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Tests.Content;

/// <summary>Which scene plays a mission is answered by the mission table, for the menu and the next button alike.</summary>
public sealed class SceneOfTests
{
    /// <summary>
    /// Mode 1 ignores the chapter, so chapter 2 gives the same answer as 0. An unknown chapter or a
    /// mission outside 0 to 9 gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "GamePlay_2")]
    [InlineData(1, 0, 1, "GamePlay_1")]
    [InlineData(1, 0, 2, "GamePlay_2")]
    [InlineData(1, 0, 3, "GamePlay_1")]
    [InlineData(1, 0, 4, "GamePlay_2")]
    [InlineData(1, 0, 5, "GamePlay_2")]
    [InlineData(1, 0, 6, "GamePlay_1")]
    [InlineData(1, 0, 7, "GamePlay_1")]
    [InlineData(1, 0, 8, "GamePlay_2")]
    [InlineData(1, 0, 9, "GamePlay_2")]
    [InlineData(1, 2, 6, "GamePlay_1")] // the wave mode has no chapters
    [InlineData(2, 1, 0, "GamePlay_4")]
    [InlineData(2, 1, 9, "GamePlay_4")]
    [InlineData(2, 2, 0, "GamePlay_5")]
    [InlineData(2, 2, 7, "GamePlay_5")]
    [InlineData(2, 3, 0, null)]
    [InlineData(1, 0, 10, null)]
    [InlineData(2, 1, -1, null)]
    public void The_table_names_the_scene_of_each_mission(int mode, int chapter, int mission, string? scene) =>
        Assert.Equal(scene, MissionTable.Shipped.SceneOf(mode, chapter, mission));

    /// <summary>
    /// Mission 9 is the last, so it leads to the menu, while numbers that are no mission give null.
    /// </summary>
    [Theory]
    [InlineData(0, "GamePlay_1")]
    [InlineData(2, "GamePlay_1")]
    [InlineData(5, "GamePlay_1")]
    [InlineData(6, "GamePlay_1")]
    [InlineData(1, "GamePlay_2")]
    [InlineData(3, "GamePlay_2")]
    [InlineData(4, "GamePlay_2")]
    [InlineData(7, "GamePlay_2")]
    [InlineData(8, "GamePlay_2")]
    [InlineData(9, "MainMenu")]
    [InlineData(10, null)]
    [InlineData(-1, null)]
    public void After_a_wave_mission_the_next_button_goes_to_the_scene_of_the_next_one(int played, string? scene) =>
        Assert.Equal(scene, GamePlay.WaveSceneAfter(played));
}
