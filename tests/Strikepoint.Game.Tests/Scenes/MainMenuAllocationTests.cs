using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped main menu, run headless: a steady menu frame makes no garbage, on each of its panels.</summary>
public class MainMenuAllocationTests
{
    const double Frame = 1 / 60.0;

    static void Run(World world, double seconds)
    {
        for (double t = 0; t < seconds; t += Frame) world.Step(Frame);
    }

    static long Steady(World world, double seconds)
    {
        Run(world, 1); // warm up: every path of this panel has run a few times
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, seconds);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_steady_menu_frame_allocates_nothing_and_the_cash_text_is_made_again_only_when_the_cash_changes()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.Prefs.SetInt(Progress.Cash, 1250);
        world.LoadScene(MainMenuScene.Name);
        Run(world, MainMenus.FirstStartCover); // the first start's cover, then the menu's buttons
        var menu = world.FindFirst<MainMenus>()!;
        var label = (Label)typeof(MainMenus).GetField("Cash")!.GetValue(menu)!;
        string shown = label.Text;

        Assert.Equal(0, Steady(world, 2));
        Assert.Same(shown, label.Text);
        Assert.Equal("1250", shown);

        world.Prefs.SetInt(Progress.Cash, 1300);
        world.Step(Frame);
        Assert.Equal("1300", label.Text);

        // The selection panel with a chapter chosen (its attention marker bobbing), then the gun shop (its gun turning).
        menu.Fade();
        Run(world, 3.1);
        var selection = world.FindFirst<Level_Selection>()!;
        selection.ModeSelection(2);
        selection.ChapterSelect(1);
        Assert.Equal(0, Steady(world, 2));
        selection.GunSelect();
        Run(world, 3.1);
        Assert.NotNull(world.FindFirst<GunSelection>());
        Assert.Equal(0, Steady(world, 2));
    }
}
