using Strikepoint.Game.Scenes;

namespace Strikepoint.Game.Tests.Scenes;

public class WorldLayoutTests
{
    // Pinned numbers: a seed taken from the string hash would differ in the next process.
    [Theory]
    [InlineData("yard", 1400608025)]
    [InlineData("snow", 75700210)]
    public void A_worlds_layout_seed_is_the_same_in_every_run(string theme, int seed)
    {
        Assert.Equal(seed, MissionWorld.StableSeed(theme));
    }
}
