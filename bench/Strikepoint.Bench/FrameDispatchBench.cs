using System.Reflection;
using BenchmarkDotNet.Attributes;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Bench;

/// <summary>
/// One engine frame against the cheapest loop that does the same work: 10,000 receivers, each
/// bumping a counter. The "spread" and "IUpdate loop" rows run no engine code: they show what memory
/// layout and interface calls cost by themselves. The walk row is the engine's own loop, and the
/// idle frame is everything in a frame around it.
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
    VirtualTicker[] sceneVirtual = null!;
    IUpdate[] sceneReceivers = null!;
    World world = null!;
    World idleWorld = null!;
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
        sceneVirtual = tickers;

        // Same scene size, but nothing takes a per-frame step: what the frame costs around the walk.
        idleWorld = new World(new SceneBuildList().Add("Idle", _ =>
        {
            for (int i = 0; i < Receivers; i++) new GameObject("o" + i).AddComponent<Idle>();
        }), PreferenceStore.InMemory());
        idleWorld.LoadScene("Idle");
        idleWorld.Step(Frame);
        idleWorld.Step(Frame);
        world.MakeCurrent();

        // The engine's own update walk, without the rest of the frame.
        updateWalk = typeof(World).GetMethod("RunUpdates", BindingFlags.Instance | BindingFlags.NonPublic) is { } walk
            ? walk.CreateDelegate<Action>(world)
            : throw new InvalidOperationException("World.RunUpdates not found");
    }

    [Benchmark(Baseline = true, Description = "plain virtual loop over the scene's components")]
    public void PlainVirtualLoopOverScene()
    {
        var items = sceneVirtual;
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    [Benchmark(Description = "plain virtual loop, objects packed")]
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

    [Benchmark(Description = "engine frame, no per-frame steps")]
    public void EngineFrameIdle() => idleWorld.Step(Frame);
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

public sealed class Idle : Component
{
}

/// <summary>The same step reached two ways: as a virtual call by the plain loop, through IUpdate by the engine.</summary>
public abstract class VirtualTicker : Component, IUpdate
{
    public abstract void Update();
}

public sealed class Ticker : VirtualTicker
{
    public int Count;
    public override void Update() => Count++;
}
