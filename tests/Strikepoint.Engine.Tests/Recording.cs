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

/// <summary>Puts a recorder on an object.</summary>
public static class Recording
{
    public static Recorder Record(this GameObject go, Journal journal, string? label = null, bool enabled = true) =>
        go.Record<Recorder>(journal, label, enabled);

    public static T Record<T>(this GameObject go, Journal journal, string? label = null, bool enabled = true) where T : Recorder, new() =>
        go.AddComponent<T>(r =>
        {
            r.Journal = journal;
            r.Label = label;
            r.Enabled = enabled;
        });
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
