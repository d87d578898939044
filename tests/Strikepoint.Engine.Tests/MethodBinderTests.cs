namespace Strikepoint.Engine.Tests;

/// <summary>Operations bound ahead on workers, as a held load's making-ahead does, while the main thread binds too.</summary>
public sealed class MethodBinderTests
{
    // Types of this file only: no other test has bound their names, so every binding here is a first one.
    sealed class Gate : Component
    {
        public readonly List<string> Calls = new();
        public void Open() => Calls.Add("Open");
        public void Close() => Calls.Add("Close");
        public void Step(int n) => Calls.Add($"Step({n})");
        public void Delay(float s) => Calls.Add($"Delay({s})");
        public void Lit(bool on) => Calls.Add($"Lit({on})");
        void Later() => Calls.Add("Later");
    }

    sealed class Door : Component
    {
        public readonly List<string> Calls = new();
        public void Open() => Calls.Add("Door.Open");
        public void Step(int n) => Calls.Add($"Door.Step({n})");
    }

    static readonly (Type Type, string Name, Type? Arg)[] Names =
    {
        (typeof(Gate), nameof(Gate.Open), null), (typeof(Gate), nameof(Gate.Close), null), (typeof(Gate), "Later", null),
        (typeof(Gate), nameof(Gate.Step), typeof(int)), (typeof(Gate), nameof(Gate.Delay), typeof(float)), (typeof(Gate), nameof(Gate.Lit), typeof(bool)),
        (typeof(Door), nameof(Door.Open), null), (typeof(Door), nameof(Door.Step), typeof(int)), (typeof(Gate), "NoSuchOperation", null),
    };

    static void Bind((Type Type, string Name, Type? Arg) n)
    {
        if (n.Arg == null) MethodBinder.BindAhead(n.Type, n.Name);
        else if (n.Arg == typeof(int)) MethodBinder.BindAhead<int>(n.Type, n.Name);
        else if (n.Arg == typeof(float)) MethodBinder.BindAhead<float>(n.Type, n.Name);
        else MethodBinder.BindAhead<bool>(n.Type, n.Name);
    }

    [Fact]
    public void BoundOnWorkersBesideTheMainThreadEveryListenerAndTimedCallStillCallsItsOperation()
    {
        Gate gate = null!;
        Door door = null!;
        var world = TestWorld.Load(_ =>
        {
            gate = new GameObject("Gate").AddComponent<Gate>();
            door = new GameObject("Door").AddComponent<Door>();
        });
        var plain = new SceneEvent();
        var numbered = new SceneEvent<int>();
        var lit = new SceneEvent<bool>();

        // Eight workers bind every name in their own order while the main thread adds the listeners.
        using var start = new Barrier(9);
        var workers = Enumerable.Range(0, 8).Select(w => Task.Run(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < Names.Length; i++) Bind(Names[(i + w) % Names.Length]);
        })).ToArray();
        start.SignalAndWait();
        plain.AddListener(gate, nameof(Gate.Open));
        plain.AddListener(door, nameof(Door.Open));
        plain.AddListener(gate, nameof(Gate.Step), 3);
        plain.AddListener(gate, nameof(Gate.Delay), 1.5f);
        numbered.AddListener(door, nameof(Door.Step));
        lit.AddListener(gate, nameof(Gate.Lit));
        Task.WaitAll(workers);
        plain.AddListener(gate, nameof(Gate.Close));
        gate.Invoke("Later", 0f);

        plain.Invoke();
        numbered.Invoke(7);
        lit.Invoke(true);
        world.Step(TestWorld.Frame);

        Assert.Equal(new[] { "Open", "Step(3)", "Delay(1.5)", "Close", "Lit(True)", "Later" }, gate.Calls);
        Assert.Equal(new[] { "Door.Open", "Door.Step(7)" }, door.Calls);
        // A name bound ahead that is no operation is refused when a listener names it, as before.
        Assert.Throws<ArgumentException>(() => plain.AddListener(gate, "NoSuchOperation"));
    }
}
