using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// Compiles the game's own code on a worker thread, once, while the menu shows. The runtime compiles a
/// method the first time it runs, so the first load of a mission used to compile the scene builders,
/// the components and their first steps inside the switch frame (well over 100 ms, and the frame after
/// nearly as much). Compiled ahead here, that frame only runs them. No method is called, but each
/// type's static initialiser runs, which is why the game's static fields hold only plain tables and
/// shared materials, never anything that reads the world. Besides each assembly's own methods it
/// compiles the generic code they call (see <see cref="Reach"/>). A method the main thread reaches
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
        var assemblies = new[] { typeof(Strikepoint.Game.Scenes.GameScenes).Assembly, typeof(Strikepoint.Kits.Ads.AdSdk).Assembly,
            typeof(Strikepoint.Engine.World).Assembly, typeof(Jitter2.World).Assembly, typeof(CodeWarmup).Assembly };
        var reach = new Reach(assemblies);
        foreach (var assembly in assemblies)
            methods += Prepare(assembly, reach);
        int reached = reach.Drain();
        Rehearse();
        Log.Info($"Code warm-up: {methods} methods and {reached} generic ones they call compiled ahead in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms");
        try { TierUpPhysics(); } catch (Exception e) { Log.Info($"Code warm-up: the physics tier-up stopped early: {e.Message}"); }
    }

    /// <summary>
    /// The physics step called often enough, after the compiling is done, for the runtime to optimise its
    /// code in the background. It counts calls only once no new code has been made for a moment, so the
    /// rehearsal's calls went uncounted; and a loop of the broad phase that runs long in a mission's first
    /// seconds was then compiled again, optimised, on the window's thread (11–17 ms in one frame). A few
    /// steps at a time, spread over a second and a half, so some fall after the counting begins.
    /// </summary>
    static void TierUpPhysics()
    {
        using var world = Yard();
        for (int round = 0; round < 10; round++)
        {
            Thread.Sleep(150);
            for (int step = 0; step < 8; step++) Step(world, round * 8 + step);
        }
    }

    /// <summary>
    /// Runs the libraries' hot loops once on throw-away data of their own. The runtime compiles a loop
    /// that runs long in one call a second time, optimised, on the thread that runs it; the first frames
    /// of a mission did that for the physics broad phase over the whole level (about 25 ms) and for the
    /// walkable grid's build. Run here they are compiled on this worker. Neither touches the game's world,
    /// its statics or the window.
    /// </summary>
    internal static void Rehearse()
    {
        try { RehearsePhysics(); } catch (Exception e) { Log.Info($"Code warm-up: the physics rehearsal stopped early: {e.Message}"); }
        try { RehearseNavigation(); } catch (Exception e) { Log.Info($"Code warm-up: the walkable grid rehearsal stopped early: {e.Message}"); }
    }

    static void RehearsePhysics()
    {
        using var world = Yard();
        for (int step = 0; step < 90; step++) Step(world, step);
    }

    static Jitter2.World Yard()
    {
        var world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic };
        Jitter2.Dynamics.RigidBody Body(Jitter2.Collision.Shapes.RigidBodyShape shape, Jitter2.LinearMath.JVector at, Jitter2.Dynamics.MotionType motion)
        {
            var b = world.CreateRigidBody();
            b.AddShape(shape);
            b.Position = at;
            b.MotionType = motion;
            return b;
        }
        Body(new Jitter2.Collision.Shapes.BoxShape(120f, 1f, 120f), new(0f, -0.5f, 0f), Jitter2.Dynamics.MotionType.Static);
        // A yard of containers with crates and walkers among them: a level's worth of proxies for the broad phase.
        for (int i = 0; i < 240; i++)
            Body(new Jitter2.Collision.Shapes.BoxShape(2f + i % 3, 2.5f, 6f), new((i % 16) * 7f - 56f, 1.25f, (i / 16) * 7f - 52f), Jitter2.Dynamics.MotionType.Static);
        for (int i = 0; i < 40; i++)
            Body(new Jitter2.Collision.Shapes.BoxShape(0.8f), new((i % 8) * 7f - 52f, 3.5f + i / 8, (i / 8) * 7f - 50f), Jitter2.Dynamics.MotionType.Dynamic);
        for (int i = 0; i < 8; i++)
            Body(new Jitter2.Collision.Shapes.CapsuleShape(0.35f, 1.1f), new(i * 7f - 52.5f, 1f, -48.5f), Jitter2.Dynamics.MotionType.Kinematic);
        return world;
    }

    /// <summary>One step of the yard's world and the casts a frame of a mission makes.</summary>
    static void Step(Jitter2.World world, int step)
    {
        var q = Jitter2.LinearMath.JQuaternion.Identity;
        world.Step(1f / 60f, multiThread: false);
        var from = new Jitter2.LinearMath.JVector(step % 90 - 45f, 1.5f, -58f);
        var down = new Jitter2.LinearMath.JVector(0f, -1f, 0f);
        var ahead = new Jitter2.LinearMath.JVector(0f, 0f, 1f);
        world.DynamicTree.RayCast(from, ahead, 120f, null, null, out _, out _, out _);
        world.DynamicTree.SweepCastCapsule(0.35f, 0.55f, in q, in from, in ahead, 10f, null, null, out _, out _, out _, out _, out _);
        world.DynamicTree.SweepCastCapsule(0.35f, 0.55f, in q, in from, in down, 2f, null, null, out _, out _, out _, out _, out _);
        world.DynamicTree.SweepCastSphere(0.2f, in from, in ahead, 40f, null, null, out _, out _, out _, out _, out _);
    }

    static void RehearseNavigation()
    {
        var obstacles = new List<Strikepoint.Engine.Navigation.NavObstacle>();
        for (int i = 0; i < 120; i++)
            obstacles.Add(i % 4 == 0
                ? Strikepoint.Engine.Navigation.NavObstacle.Cylinder(new((i % 12) * 10f - 55f, 0.5f, (i / 12) * 11f - 50f), 0.6f, 1f)
                : Strikepoint.Engine.Navigation.NavObstacle.Box(new((i % 12) * 10f - 55f, 1f, (i / 12) * 11f - 50f), new(3f, 2f, 6f), i * 7f));
        var grid = Strikepoint.Engine.Navigation.NavGrid.Build(new Strikepoint.Engine.Navigation.NavBuildSettings(), obstacles);
        grid.HasLineOfSight(new(-60f, 0f, -60f), new(60f, 0f, 60f));
    }

    static int Prepare(Assembly assembly, Reach? reach = null)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        int n = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue; // its code depends on what it is made over: reached through its uses
            // Static initialisers too (the lambda caches, the shared materials and tables), which the
            // first frame to touch a type otherwise runs: they read no world and draw nothing, so they
            // run the same here. The program's own are left to the window's thread.
            if (reach != null && assembly != typeof(CodeWarmup).Assembly)
                try { RuntimeHelpers.RunClassConstructor(type.TypeHandle); } catch (Exception) { }
            foreach (var method in type.GetMethods(All))
                if (TryPrepare(method)) { n++; reach?.Scan(method, 0); }
            foreach (var ctor in type.GetConstructors(All))
                if (!ctor.IsStatic && TryPrepare(ctor)) { n++; reach?.Scan(ctor, 0); }
        }
        return n;
    }

    const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    internal static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if (method.GetMethodBody() == null) return false; // native entry points and the like
        try
        {
            // With tiered compilation a virtual method (every interface step: IUpdate.Update, a frame
            // system's BeforeUpdate) is passed over by PrepareMethod until something has asked for its
            // address; asking makes it compile like the rest, still without running it.
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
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

    /// <summary>
    /// The generic code the game's methods call, found in their IL: the framework's lists, dictionaries
    /// and spans made over the game's value types, Jitter2's buffers over its own, and the game's own
    /// generic types and methods as they are used. No precompiled image holds these (each is made for
    /// its own type arguments) and a warm-up by type never meets them, so the first frame that ran them
    /// used to compile them. Each one reached is compiled, with every method of a generic type it
    /// belongs to, and what those call in turn is followed one step further (a third step found a few
    /// methods more for a second more of warm-up).
    /// </summary>
    internal sealed class Reach
    {
        const int MaxDepth = 2;
        readonly HashSet<Assembly> ours;
        readonly HashSet<MethodBase> seen = new();
        readonly HashSet<Type> expanded = new();
        readonly Queue<(MethodBase Method, int Depth)> queue = new();

        public Reach(IEnumerable<Assembly> ours) => this.ours = new HashSet<Assembly>(ours);

        /// <summary>Compiles everything reached so far and what it reaches; the number of methods compiled.</summary>
        public int Drain()
        {
            int n = 0;
            while (queue.TryDequeue(out var next))
            {
                if (TryPrepare(next.Method)) n++;
                if (next.Depth < MaxDepth) Scan(next.Method, next.Depth);
            }
            return n;
        }

        /// <summary>Notes the generic instantiations <paramref name="method"/>'s body calls or makes.</summary>
        public void Scan(MethodBase method, int depth)
        {
            byte[]? il;
            try { il = method.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception) { return; }
            if (il == null) return;
            var module = method.Module;
            Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            Type[]? methodArgs = method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : null;
            for (int at = 0; at < il.Length;)
            {
                var op = ReadOpCode(il, ref at);
                int size = OperandSize(op.OperandType, il, at);
                if (op.OperandType is OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok && at + 4 <= il.Length)
                {
                    int token = BitConverter.ToInt32(il, at);
                    try
                    {
                        var member = module.ResolveMember(token, typeArgs, methodArgs);
                        if (member is MethodBase callee) Note(callee, depth + 1);
                        else if (member is Type type) NoteType(type, depth + 1);
                    }
                    catch (Exception) { } // a token this context cannot resolve is left for the main thread
                }
                at += size;
            }
        }

        void Note(MethodBase callee, int depth)
        {
            if (callee.ContainsGenericParameters) return;
            if (callee.DeclaringType is { IsConstructedGenericType: true } owner) NoteType(owner, depth);
            bool generic = callee is MethodInfo { IsGenericMethod: true };
            if (generic && (ours.Contains(callee.Module.Assembly) || callee.GetGenericArguments().Any(HoldsValueType) ||
                            (callee.DeclaringType?.IsConstructedGenericType == true && Unshared(callee.DeclaringType))))
                Add(callee, depth);
        }

        void NoteType(Type type, int depth)
        {
            if (type.HasElementType) { NoteType(type.GetElementType()!, depth); return; }
            if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !Unshared(type) || !expanded.Add(type)) return;
            foreach (var arg in type.GetGenericArguments()) NoteType(arg, depth);
            // A framework type's static initialiser only sets its own empty tables; the game's own are left to their first use.
            if (!ours.Contains(type.Assembly))
                try { RuntimeHelpers.RunClassConstructor(type.TypeHandle); } catch (Exception) { }
            foreach (var m in type.GetMethods(All))
                if (!m.IsGenericMethodDefinition) Add(m, depth);
            foreach (var c in type.GetConstructors(All))
                if (!c.IsStatic) Add(c, depth);
        }

        void Add(MethodBase method, int depth)
        {
            if (seen.Add(method)) queue.Enqueue((method, depth));
        }

        // Code the runtime keeps compiled for every use: the framework's own over reference types.
        bool Unshared(Type type) => ours.Contains(type.Assembly) || type.GetGenericArguments().Any(HoldsValueType);

        static bool HoldsValueType(Type t) => t.IsValueType || (t.IsConstructedGenericType && t.GetGenericArguments().Any(HoldsValueType));
    }

    static readonly OpCode[] oneByte = new OpCode[256], twoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op)
            {
                ushort v = (ushort)op.Value;
                if (op.Size == 1) oneByte[v] = op;
                else twoByte[v & 0xff] = op;
            }
    }

    static OpCode ReadOpCode(byte[] il, ref int at)
    {
        byte b = il[at++];
        return b == 0xfe && at < il.Length ? twoByte[il[at++]] : oneByte[b];
    }

    static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };
}
