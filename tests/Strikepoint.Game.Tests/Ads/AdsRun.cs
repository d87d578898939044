/*
 * Drives the game's own scenes with the ad network, so ad tests can open a scene, pass time and
 * send input in a few calls. Open resets the shared static state, builds a World, sets up the
 * AdSdk and preferences, and only then loads the scene, because the scene's ads manager starts
 * during that load. Afterwards tests act through Load, Run, Press and ClickAt, and read the
 * outcome from Sdk, Game, Ui and AdLines.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Ads;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.Ads;

namespace Strikepoint.Game.Tests.Ads;

/// <summary>
/// The shipped scenes with the ad network, headless at 1280x720. Loads take exactly one second here,
/// so a test knows when an ad is ready.
/// </summary>
public sealed class AdsRun
{
    public const double Frame = 1 / 60.0;
    public const double LoadSeconds = 1.0;

    public readonly World World;
    public readonly AdSdk Sdk;

    AdsRun(World world, AdSdk sdk)
    {
        World = world;
        Sdk = sdk;
    }

    /// <summary>Opens <paramref name="scene"/> (its creation and start steps ran).</summary>
    public static AdsRun Open(string scene = "MainMenu", AdFill fill = AdFill.On, int mode = 1, Action<PreferenceStore>? prefs = null)
    {
        // The log and GameManager are static and outlive a world, so they are reset here to keep
        // one test's lines and mode out of the next.
        Log.ToConsole = false;
        Log.ClearMemory();
        GameManager.ResetForNewRun();
        GameManager.Mode = mode;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        var sdk = world.GetService<AdSdk>();
        sdk.Fill = fill;
        // Equal bounds leave no random spread in the load time.
        sdk.MinLoadSeconds = sdk.MaxLoadSeconds = (float)LoadSeconds;
        // Written before the caller's prefs action, so a test can still choose another level.
        world.Prefs.SetInt(Progress.SelectedLevel, 0);
        prefs?.Invoke(world.Prefs);
        var run = new AdsRun(world, sdk);
        run.Load(scene);
        return run;
    }

    public void Load(string scene)
    {
        World.LoadScene(scene);
        World.Step(Frame);
        World.Step(Frame);
    }

    public BrivoAdsManager Manager => BrivoAdsManager.instance!;
    public GamePlay Game => World.FindFirst<GamePlay>()!;
    public UiSystem Ui => World.GetService<UiSystem>();

    public void Run(double seconds)
    {
        // Measured in unscaled time, so it also ends while the game is paused at time scale 0. The
        // small tolerance keeps rounding in the summed 1/60 steps from adding a frame: Run(0.2) is
        // 12 frames.
        double end = World.Time.UnscaledElapsed + seconds - 1e-9;
        while (World.Time.UnscaledElapsed < end) World.Step(Frame);
    }

    public void Press(Key key) => World.Press(key);

    /// <summary>A mouse click at the centre of <paramref name="control"/>'s rect, whatever covers it.</summary>
    public void ClickAt(Selectable control)
    {
        var r = control.RectTransform.ScreenRect;
        World.Input.BeginFrame();
        World.Input.MousePosition = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        World.Input.SetMouseButton(MouseButton.Left, true);
        World.Step(Frame);
        // The release needs an input frame of its own; set in the same frame as the press, it
        // would leave no click to see. The pointer stays where it was.
        World.Input.BeginFrame();
        World.Input.SetMouseButton(MouseButton.Left, false);
        World.Step(Frame);
    }

    public static Button ButtonIn(GameObject dialog, string name)
    {
        var found = new List<Button>();
        // Hidden objects are included so that a button is found even while its dialog is closed.
        dialog.GetComponentsInChildren(found, includeHidden: true);
        return found.FirstOrDefault(b => b.Name == name) ?? throw new Xunit.Sdk.XunitException($"{dialog.Name} has no button '{name}'");
    }

    /// <summary>The lines the ads managers wrote, in order.</summary>
    public static List<string> AdLines() =>
        Log.Snapshot().Where(l => l.Contains("AdsManager -->") || l.StartsWith("Quorvane")).ToList();
}
