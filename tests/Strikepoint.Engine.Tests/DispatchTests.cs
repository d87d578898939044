/*
 * Tests that the per-frame update walk survives changes and exceptions raised by the components it
 * is calling. Each test builds a scene in which a Hook disturbs the walk, and reads the update
 * counts of Counting components made before or after it.
 */
namespace Strikepoint.Engine.Tests;

public class DispatchTests
{
    sealed class Counting : Component, IUpdate
    {
        public int Updates;
        public void Update() => Updates++;
    }

    [Fact]
    public void A_step_that_grows_the_list_and_then_removes_a_later_component_stops_that_one_updating()
    {
        Counting later = null!;
        var world = TestWorld.Load(_ =>
        {
            new GameObject("Grower").AddComponent<Hook>().AtUpdate = h =>
            {
                if (Time.FrameCount != 3) return;
                // Enough new components to move the list to a bigger array...
                for (int i = 0; i < 200; i++) new GameObject("New" + i).AddComponent<Counting>();
                // ...then a later one leaves in the same walk.
                later.Enabled = false;
            };
            // Made after Grower, so its turn comes later in the same walk. The 200 additions come
            // before the disabling, so a walk still reading the old array could miss the change.
            later = new GameObject("Later").AddComponent<Counting>();
        });

        world.Run(3);

        Assert.Equal(1, later.Updates); // frame 2 only; frame 3 came after it was disabled
    }

    [Fact]
    public void A_throwing_step_is_reported_and_the_walk_goes_on_from_the_next_component()
    {
        var counters = new List<Counting>();
        var world = TestWorld.Load(_ =>
        {
            counters.Add(new GameObject("Before").AddComponent<Counting>());
            // Stands between the two counters and throws in both frames. The first counter shows
            // that nobody is called twice, the second that the walk gets past the throw.
            new GameObject("Thrower").AddComponent<Hook>().AtUpdate = _ => throw new InvalidOperationException("boom");
            counters.Add(new GameObject("After").AddComponent<Counting>());
        });

        world.Run(2);

        Assert.All(counters, c => Assert.Equal(2, c.Updates));
        Assert.True(TestWorld.Logged("boom"));
    }
}
