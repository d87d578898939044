using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Perfolizer.Horology;

namespace Strikepoint.Bench;

public static class Program
{
    // No arguments runs every benchmark; any arguments go to BenchmarkDotNet (--filter, --job, ...).
    public static void Main(string[] args)
    {
        // One unit for every row, so the idle frame reads against the others at a glance.
        var config = DefaultConfig.Instance.WithSummaryStyle(SummaryStyle.Default.WithTimeUnit(TimeUnit.Microsecond));
        // Every benchmark class is listed here, once.
        Type[] benches = [typeof(FrameDispatchBench), typeof(TransformBench), typeof(NavigationBench), typeof(PhysicsStepBench), typeof(MissionFightBench), typeof(StormFightBench)];
        BenchmarkSwitcher.FromTypes(benches).Run(args.Length == 0 ? ["--filter", "*"] : args, config);
    }
}
