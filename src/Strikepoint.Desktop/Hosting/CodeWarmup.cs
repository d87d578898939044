using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// Compiles the game's own code on a worker thread, once, while the menu shows. The runtime compiles a
/// method the first time it runs, so the first load of a mission used to compile the scene builders,
/// the components and their first steps inside the switch frame (well over 100 ms, and the frame after
/// nearly as much). Compiled ahead here, that frame only runs them. No method is called; making one
/// ready runs its type's static initialiser, which is why the game's static fields hold only plain
/// tables and shared materials, never anything that reads the world. A method the main thread reaches
/// first is simply compiled there, as before.
/// </summary>
public static class CodeWarmup
{
    static Task? running;

    /// <summary>The warm-up under way or done; null before <see cref="Start"/>.</summary>
    public static Task? Running => running;

    /// <summary>Starts the warm-up of the game's assemblies (once a run).</summary>
    public static Task Start() => running ??= Task.Factory.StartNew(Run, CancellationToken.None,
        TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Compiles the program's own code (the window's drawing above all) on a worker while the window
    /// system starts, so the first frame mostly draws. It is small; the rest waits for <see cref="Start"/>,
    /// as more workers then slowed the window's own start on a busy machine.
    /// </summary>
    public static void StartFirstFrame() => Task.Factory.StartNew(() => Prepare(typeof(CodeWarmup).Assembly), CancellationToken.None,
        TaskCreationOptions.LongRunning, TaskScheduler.Default);

    static void Run()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal; // the frame's own thread comes first
        long start = Stopwatch.GetTimestamp();
        int methods = 0;
        // The scenes' builders and the game's components first, which the next load runs, then the
        // engine, the physics library they start (it ships without precompiled code) and the program's
        // own (done already, bar what the first warm-up had not reached).
        foreach (var assembly in new[] { typeof(Strikepoint.Game.Scenes.GameScenes).Assembly, typeof(Strikepoint.Kits.Ads.AdSdk).Assembly,
                     typeof(Strikepoint.Engine.World).Assembly, typeof(Jitter2.World).Assembly, typeof(CodeWarmup).Assembly })
            methods += Prepare(assembly);
        Log.Info($"Code warm-up: {methods} methods compiled ahead in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms");
    }

    static int Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        int n = 0;
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue; // its code depends on what it is made over
            foreach (var method in type.GetMethods(all))
                if (TryPrepare(method)) n++;
            foreach (var ctor in type.GetConstructors(all))
                if (!ctor.IsStatic && TryPrepare(ctor)) n++;
        }
        return n;
    }

    static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if (method.GetMethodBody() == null) return false; // native entry points and the like
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // A method that cannot be made ready here (a type that fails to initialise off the main
            // thread, say) is simply left for the main thread, as before.
            return false;
        }
    }
}
