using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Kits.Tests.Support;

/// <summary>Test worlds for the kits: built, loaded and stepped the way the host does it.</summary>
public static class KitWorld
{
    public const double Frame = 1 / 60.0;

    /// <summary>A world with these scenes in its build list; nothing is loaded yet.</summary>
    public static World Create(int seed, params (string Name, Action<Scene> Build)[] scenes)
    {
        Log.ToConsole = false;
        Log.ClearMemory();
        var list = new SceneBuildList();
        foreach (var (name, build) in scenes) list.Add(name, build);
        return new World(list, PreferenceStore.InMemory(), new WorldSettings { Seed = seed });
    }

    /// <summary>A world whose scene "A" has just been switched to (creation and enable steps ran).</summary>
    public static World Load(Action<Scene> build, int seed = 1)
    {
        var world = Create(seed, ("A", build));
        world.LoadScene("A");
        world.Step(Frame);
        return world;
    }

    public static void Run(this World world, int frames, double seconds = Frame)
    {
        for (int i = 0; i < frames; i++) world.Step(seconds);
    }

    /// <summary>Frames until game time reaches <paramref name="scaledSeconds"/> (runs at least one while short of it).</summary>
    public static void RunTo(this World world, double scaledSeconds, double frame = Frame)
    {
        while (world.Time.ScaledElapsed + 1e-9 < scaledSeconds) world.Step(frame);
    }

    /// <summary>Game time now.</summary>
    public static double Now(this World world) => world.Time.ScaledElapsed;
}

/// <summary>A bare component to run routines on.</summary>
public sealed class Host : Component
{
    /// <summary>Waits <paramref name="seconds"/> of game time, then runs <paramref name="then"/> (if any) and ends.</summary>
    public IEnumerator Wait(float seconds, Action? then = null)
    {
        yield return new WaitForSeconds(seconds);
        then?.Invoke();
    }
}
