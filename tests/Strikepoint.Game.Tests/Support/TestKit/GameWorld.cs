using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Game.Tests.Support.TestKit;

/// <summary>Test worlds for game components: built, loaded and stepped the way the host does it.</summary>
public static class GameWorld
{
    public const double Frame = 1 / 60.0;

    /// <summary>
    /// A seeded world whose scene "A" (built by <paramref name="build"/>) has just been switched to:
    /// creation and enable steps ran, start steps wait for the next frame.
    /// </summary>
    public static World Load(Action<Scene> build, int seed = 1, Action<PreferenceStore>? prefs = null)
    {
        Log.ToConsole = false;
        Log.ClearMemory();
        var store = PreferenceStore.InMemory();
        prefs?.Invoke(store);
        var world = new World(new SceneBuildList().Add("A", build), store, new WorldSettings { Seed = seed });
        world.LoadScene("A");
        world.Step(Frame);
        return world;
    }

    public static void Run(this World world, int frames, double seconds = Frame)
    {
        for (int i = 0; i < frames; i++) world.Step(seconds);
    }

    /// <summary>Frames of <paramref name="frame"/> seconds until game time reaches <paramref name="scaledSeconds"/>.</summary>
    public static void RunTo(this World world, double scaledSeconds, double frame = Frame)
    {
        while (world.Time.ScaledElapsed + 1e-9 < scaledSeconds) world.Step(frame);
    }

    /// <summary>Game time now.</summary>
    public static double Now(this World world) => world.Time.ScaledElapsed;
}
