using System.Reflection;
using System.Runtime.CompilerServices;
using Strikepoint.Desktop.Hosting;

namespace Strikepoint.Desktop.Tests;

/// <summary>
/// What the warm-up compiles on its worker, the window's thread later runs without compiling again:
/// steps reached through an interface or an override, and the framework's generic code made over a
/// value type of ours. (Each case has fixture types of its own, so the order the cases run in does
/// not matter.)
/// </summary>
public sealed class CodeWarmupTests
{
    public interface IStepFixture { void Step(); }

    public sealed class InterfaceStep : IStepFixture
    {
        public int N;
        [MethodImpl(MethodImplOptions.NoInlining)] void IStepFixture.Step() => N += 3;
    }

    public class BaseStep
    {
        public int N;
        [MethodImpl(MethodImplOptions.NoInlining)] public virtual void Step() => N++;
    }

    public sealed class OverrideStep : BaseStep
    {
        [MethodImpl(MethodImplOptions.NoInlining)] public override void Step() => N += 2;
    }

    public struct Cell { public int A; public float B; }

    public static class ListOfCells
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Run()
        {
            var cells = new List<Cell>();
            for (int i = 0; i < 9; i++) cells.Add(new Cell { A = i, B = i * 0.5f }); // grows past its first size
            int sum = 0;
            for (int i = 0; i < cells.Count; i++) sum += cells[i].A;
            return sum;
        }
    }

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static TheoryData<string> Kinds => new() { "interface step", "override", "list over a value type" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Code_the_warm_up_prepared_on_a_worker_runs_on_another_thread_without_compiling(string kind)
    {
        (Type Type, Func<int> Call) fixture = kind switch
        {
            "interface step" => (typeof(InterfaceStep), Make<InterfaceStep>(x => { ((IStepFixture)x).Step(); return x.N; })),
            "override" => (typeof(OverrideStep), Make<OverrideStep>(x => { ((BaseStep)x).Step(); return x.N; })),
            _ => (typeof(ListOfCells), ListOfCells.Run),
        };
        var worker = new Thread(() =>
        {
            var reach = new CodeWarmup.Reach([typeof(CodeWarmupTests).Assembly]);
            foreach (var m in fixture.Type.GetMethods(Declared))
                if (CodeWarmup.TryPrepare(m)) reach.Scan(m, 0);
            reach.Drain();
        });
        worker.Start();
        worker.Join();

        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = fixture.Call();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.True(result > 0);
        Assert.Equal(0, compiled);
    }

    // The instance is made (and the call's own wrapper compiled) before the count starts.
    static Func<int> Make<T>(Func<T, int> call) where T : new()
    {
        var target = new T();
        Func<int> run = () => call(target);
        RuntimeHelpers.PrepareDelegate(run);
        RuntimeHelpers.PrepareMethod(run.Method.MethodHandle);
        RuntimeHelpers.PrepareMethod(call.Method.MethodHandle);
        return run;
    }
}
