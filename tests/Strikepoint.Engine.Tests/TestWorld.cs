using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine.Tests;

/// <summary>
/// A list of "Label.Moment" lines shared by the recorders of one test. A class of its own, not a
/// List, so a spawned copy of a recorder keeps writing into the same journal.
/// </summary>
public sealed class Journal
{
    readonly List<string> lines = new();

    public void Add(string line) => lines.Add(line);

    public IReadOnlyList<string> Lines => lines;

    /// <summary>The lines so far, emptying the journal.</summary>
    public string[] Take()
    {
        var all = lines.ToArray();
        lines.Clear();
        return all;
    }

    /// <summary>The lines so far, leaving out per-frame noise.</summary>
    public string[] TakeWithoutUpdates() => Take().Where(l => !l.EndsWith(".Update", StringComparison.Ordinal)).ToArray();

    public int Count(string line) => lines.Count(l => l == line);

    public void Clear() => lines.Clear();

    public override string ToString() => string.Join(" ", lines);
}

/// <summary>Writes every moment the engine runs on it into a journal.</summary>
public class Recorder : Component, IUpdate
{
    public Journal Journal = null!;
    public string? Label;

    public int Updates;

    protected void Note(string moment) => Journal.Add($"{Label ?? Name}.{moment}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public virtual void Update()
    {
        Updates++;
        Note("Update");
    }
}

public static class TestWorld
{
    public const double Frame = 1 / 60.0;

    /// <summary>A world with these scenes in its build list, in order; nothing is loaded yet.</summary>
    public static World Create(params (string Name, Action<Scene> Build)[] scenes)
    {
        Log.ToConsole = false;
        Log.ClearMemory();
        var list = new SceneBuildList();
        foreach (var (name, build) in scenes) list.Add(name, build);
        return new World(list, PreferenceStore.InMemory());
    }

    /// <summary>
    /// A world whose scene "A" (built by <paramref name="build"/>) has just been switched to: the
    /// creation and enable steps ran, the start steps wait for the next frame.
    /// </summary>
    public static World Load(Action<Scene> build)
    {
        var world = Create(("A", build));
        world.LoadScene("A");
        world.Step(Frame);
        return world;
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

    public static Recorder Record(this GameObject go, Journal journal, string? label = null, bool enabled = true) =>
        go.Record<Recorder>(journal, label, enabled);

    public static T Record<T>(this GameObject go, Journal journal, string? label = null, bool enabled = true) where T : Recorder, new() =>
        go.AddComponent<T>(r =>
        {
            r.Journal = journal;
            r.Label = label;
            r.Enabled = enabled;
        });

    public static bool Alive(EngineObject? obj) => obj ? true : false;

    public static bool Logged(string text) => Log.Contains(text);
}

/// <summary>Runs test code at chosen moments of a component's life.</summary>
public sealed class Hook : Component, IUpdate
{
    public Action<Hook>? AtAwake, AtStart, AtUpdate, AtDestroy;

    protected internal override void Awake() => AtAwake?.Invoke(this);
    protected internal override void Start() => AtStart?.Invoke(this);
    protected internal override void OnDestroy() => AtDestroy?.Invoke(this);
    public void Update() => AtUpdate?.Invoke(this);
}
