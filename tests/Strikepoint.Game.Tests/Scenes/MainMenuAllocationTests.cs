using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped main menu, run headless: a steady menu frame makes no garbage.</summary>
public class MainMenuAllocationTests
{
    const double Frame = 1 / 60.0;

    static void Run(World world, double seconds)
    {
        for (double t = 0; t < seconds; t += Frame) world.Step(Frame);
    }

    [Fact]
    public void A_steady_menu_frame_allocates_nothing_and_the_cash_text_is_made_again_only_when_the_cash_changes()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.Prefs.SetInt(Progress.Cash, 1250);
        world.LoadScene(MainMenuScene.Name);
        Run(world, 1); // warm up: every path has run a few times
        var label = world.FindFirst<QuickStart>()!.CashLabel!;
        string shown = label.Text;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 2);
        long steady = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, steady);
        Assert.Same(shown, label.Text);
        Assert.Equal("Cash  1250", shown);

        world.Prefs.SetInt(Progress.Cash, 1300);
        world.Step(Frame);
        Assert.Equal("Cash  1300", label.Text);
    }
}
