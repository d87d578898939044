using System.Reflection;
using BenchmarkDotNet.Attributes;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Bench;

/// <summary>
/// One engine frame against the cheapest loop that does the same work: 10,000 receivers, each
/// bumping a counter. The two middle rows split the gap into what memory layout and interface calls
/// cost (no engine code runs in them) and what the engine's own walk adds.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class FrameDispatchBench
{
    public const int Receivers = 10_000;
    const double Frame = 1 / 60.0;

    PlainTicker[] plain = null!;
    PlainTicker[] plainSpread = null!;
    IUpdate[] sceneReceivers = null!;
    World world = null!;
    Action updateWalk = null!;

    [GlobalSetup]
    public void Setup()
    {
        plain = new PlainTicker[Receivers];
        for (int i = 0; i < Receivers; i++) plain[i] = new Counter();

        plainSpread = new PlainTicker[Receivers];
        var tickers = new Ticker[Receivers];
        world = new World(new SceneBuildList().Add("Bench", _ =>
        {
            for (int i = 0; i < Receivers; i++)
            {
                tickers[i] = new GameObject("o" + i).AddComponent<Ticker>();
                // Allocated between scene objects, so these sit as far apart as the components do.
                plainSpread[i] = new Counter();
            }
        }), PreferenceStore.InMemory());
        world.LoadScene("Bench");
        world.Step(Frame); // the scene switches at the end of this frame
        world.Step(Frame); // and the start steps run in this one
        if (world.ActiveScene.RootCount != Receivers || tickers[^1] is not { IsActiveAndEnabled: true })
            throw new InvalidOperationException("bench scene did not come up");
        sceneReceivers = tickers;

        // The engine's own update walk, without the rest of the frame.
        updateWalk = typeof(World).GetMethod("RunUpdates", BindingFlags.Instance | BindingFlags.NonPublic) is { } walk
            ? walk.CreateDelegate<Action>(world)
            : throw new InvalidOperationException("World.RunUpdates not found");
    }

    [Benchmark(Baseline = true, Description = "plain virtual loop")]
    public void PlainVirtualLoop()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Description = "plain virtual loop, objects spread like a scene's")]
    public void PlainVirtualLoopSpread()
    {
        var items = plainSpread;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Description = "IUpdate loop over the scene's components")]
    public void InterfaceLoopOverScene()
    {
        var items = sceneReceivers;
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    [Benchmark(Description = "engine update walk only")]
    public void EngineUpdateWalk() => updateWalk();

    [Benchmark(Description = "engine frame (World.Step)")]
    public void EngineFrame() => world.Step(Frame);
}

public abstract class PlainTicker
{
    public abstract void Tick();
}

public sealed class Counter : PlainTicker
{
    public int Count;
    public override void Tick() => Count++;
}

public sealed class Ticker : Component, IUpdate
{
    public int Count;
    public void Update() => Count++;
}
