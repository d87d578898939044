using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Tests.Shared;

/// <summary>
/// Test worlds for every test project (this file is linked into each): built, loaded and stepped the
/// way the host does it, with the log kept quiet and emptied.
/// </summary>
public static class TestWorld
{
    public const double Frame = 1 / 60.0;

    /// <summary>A world with these scenes in its build list, in order, unseeded; nothing is loaded yet.</summary>
    public static World Create(params (string Name, Action<Scene> Build)[] scenes) => Create(null, null, scenes);

    /// <summary>A seeded world with these scenes in its build list, in order; nothing is loaded yet.</summary>
    public static World Create(int seed, params (string Name, Action<Scene> Build)[] scenes) => Create(seed, null, scenes);

    static World Create(int? seed, Action<PreferenceStore>? prefs, (string Name, Action<Scene> Build)[] scenes)
    {
        Log.ToConsole = false;
        Log.ClearMemory();
        var list = new SceneBuildList();
        foreach (var (name, build) in scenes) list.Add(name, build);
        var store = PreferenceStore.InMemory();
        prefs?.Invoke(store);
        return new World(list, store, seed is { } s ? new WorldSettings { Seed = s } : null);
    }

    /// <summary>
    /// A seeded world whose scene "A" (built by <paramref name="build"/>) has just been switched to:
    /// the creation and enable steps ran, the start steps wait for the next frame.
    /// </summary>
    public static World Load(Action<Scene> build, int seed = 1, Action<PreferenceStore>? prefs = null)
    {
        var world = Create(seed, prefs, new[] { ("A", build) });
        world.LoadScene("A");
        world.Step(Frame);
        return world;
    }

    /// <summary>A key held down for one frame and let go: the release shows in the frame after.</summary>
    public static void Press(this World world, Key key)
    {
        world.Input.BeginFrame();
        world.Input.SetKey(key, true);
        world.Step(Frame);
        world.Input.BeginFrame();
        world.Input.SetKey(key, false);
    }

    /// <summary>A pad button held down for one frame and let go: the release shows in the frame after.</summary>
    public static void Press(this World world, GamepadButton button)
    {
        world.Input.BeginFrame();
        world.Input.SetGamepadButton(button, true);
        world.Step(Frame);
        world.Input.BeginFrame();
        world.Input.SetGamepadButton(button, false);
    }

    public static void Run(this World world, int frames, double seconds = Frame)
    {
        for (int i = 0; i < frames; i++) world.Step(seconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> ran; the frames run.</summary>
    public static int RunUntil(this World world, Func<bool> done, int maxFrames, double seconds = Frame)
    {
        int n = 0;
        while (n < maxFrames && !done())
        {
            world.Step(seconds);
            n++;
        }
        return n;
    }

    /// <summary>Frames of <paramref name="frame"/> seconds until game time reaches <paramref name="scaledSeconds"/> (at least one while short of it).</summary>
    public static void RunTo(this World world, double scaledSeconds, double frame = Frame)
    {
        while (world.Time.ScaledElapsed + 1e-9 < scaledSeconds) world.Step(frame);
    }

    /// <summary>Game time now.</summary>
    public static double Now(this World world) => world.Time.ScaledElapsed;

    public static bool Alive(EngineObject? obj) => obj ? true : false;

    public static bool Logged(string text) => Log.Contains(text);
}
