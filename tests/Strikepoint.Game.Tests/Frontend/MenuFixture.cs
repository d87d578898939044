using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Frontend;

/// <summary>
/// The shipped menu scenes, headless, with the real builders: a fresh run (run state reset, no sound
/// board yet), the preferences a test writes, then the scene loaded and its start steps run.
/// </summary>
public sealed class MenuFixture
{
    public const double Frame = 1 / 60.0;

    public readonly World World;
    public readonly AudioSystem Audio;

    /// <param name="scenes">the build list; the game's own when null</param>
    public MenuFixture(Action<PreferenceStore>? prefs = null, string scene = MainMenuScene.Name, bool freshRun = true, Action? beforeLoad = null,
        SceneBuildList? scenes = null)
    {
        Log.ToConsole = false;
        Log.ClearMemory();
        if (freshRun)
        {
            GameManager.ResetForNewRun();
            MenuSettings.ResetForNewRun();
        }
        SoundCall.instance = null;
        World = new World(scenes ?? GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        Audio = World.GetService<AudioSystem>();
        prefs?.Invoke(World.Prefs);
        beforeLoad?.Invoke();
        World.LoadScene(scene);
        World.Step(Frame);
        World.Step(Frame);
    }

    public PreferenceStore Prefs => World.Prefs;

    public MainMenus Menu => World.FindFirst<MainMenus>() ?? throw new Xunit.Sdk.XunitException("no main menu is shown");

    public void Run(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += Frame) World.Step(Frame);
    }

    /// <summary>Past the first start's cover: the menu's buttons are up.</summary>
    public MenuFixture PastCover()
    {
        Run(MainMenus.FirstStartCover + 0.1);
        return this;
    }

    /// <summary>The key goes down in one frame and up before the next.</summary>
    public void Press(Key key)
    {
        World.Press(key);
        World.Step(Frame);
    }

    public void Press(GamepadButton button)
    {
        World.Press(button);
        World.Step(Frame);
    }

    public SoundCall Board => SoundCall.instance ?? throw new Xunit.Sdk.XunitException("no sound board");

    /// <summary>How many times <paramref name="clip"/> sounds now.</summary>
    public int Playing(AudioClip? clip) => clip == null ? 0 : Audio.CountPlaying(clip);

    /// <summary>The selection panel of the menu scene, shown the way its play button shows it (after the faded switch).</summary>
    public Level_Selection OpenSelection()
    {
        Menu.Fade();
        Run(3.1); // covered, switched and uncovered
        return World.FindFirst<Level_Selection>() ?? throw new Xunit.Sdk.XunitException("the selection panel did not show");
    }

    /// <summary>The gun shop of the menu scene, shown straight from the main menu; its start step has run.</summary>
    public GunSelection OpenShop()
    {
        Menu.StartGame();
        World.Step(Frame);
        World.Step(Frame);
        return World.FindFirst<GunSelection>() ?? throw new Xunit.Sdk.XunitException("the gun shop did not show");
    }

    public static T Field<T>(object owner, string name) =>
        (T)owner.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.GetValue(owner)!;

    public static Button ButtonIn(GameObject root, string name)
    {
        var found = new List<Button>();
        root.GetComponentsInChildren(found, includeHidden: true);
        return found.FirstOrDefault(b => b.Name == name) ?? throw new Xunit.Sdk.XunitException($"{root.Name} has no button '{name}'");
    }
}
