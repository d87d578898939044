using BenchmarkDotNet.Running;

namespace Strikepoint.Bench;

public static class Program
{
    // No arguments runs the frame comparison; any arguments go to BenchmarkDotNet (--filter, --job, ...).
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromTypes([typeof(FrameDispatchBench)]).Run(args.Length == 0 ? ["--filter", "*"] : args);
}
