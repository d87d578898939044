using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// A mission's objectives, done one after the other. The step under way shows its target (the object
/// with the <see cref="ObjectiveTarget"/> the HUD and the bot go by) and raises its begin event, which
/// arms what the step needs and shows its hint; the others' targets stay hidden. The scene binds each
/// step's own event (a trigger entered, a barrier opened) to <see cref="Complete"/> with the step's
/// number, so an event of a step not under way does nothing. After the last step <see cref="AllDone"/>
/// is raised (bound to the level controller's delayed completion where the mission ends on it).
/// </summary>
public sealed class ObjectiveSteps : Component
{
    /// <summary>Per step, the object that carries its <see cref="ObjectiveTarget"/>.</summary>
    public GameObject?[] Targets = Array.Empty<GameObject?>();
    /// <summary>Per step, a hint shown when it begins (it hides itself); null for none.</summary>
    public GameObject?[] Hints = Array.Empty<GameObject?>();
    /// <summary>The mission's flickering lights, for those that look at them.</summary>
    public Strikepoint.Engine.Rendering.Light[] Lights = Array.Empty<Strikepoint.Engine.Rendering.Light>();
    /// <summary>Per step, raised when it begins.</summary>
    public SceneEvent[] Begins = Array.Empty<SceneEvent>();
    /// <summary>Raised once, when the last step is done.</summary>
    public SceneEvent AllDone = new();

    int step = -1;

    /// <summary>The step under way (0 first); -1 before the mission starts; the step count once all are done.</summary>
    public int Step => step;
    public int Count => Targets.Length;
    public bool Done => step >= Targets.Length;

    /// <summary>The label of the step under way, empty when none is.</summary>
    public string Current => step >= 0 && step < Targets.Length && Targets[step] is { } t && t && t.GetComponent<ObjectiveTarget>() is { } o ? o.label : "";

    /// <summary>The hint of the step under way, null when it has none.</summary>
    public GameObject? CurrentHint => step >= 0 && step < Hints.Length ? Hints[step] : null;

    protected override void Awake()
    {
        foreach (var t in Targets) if (t) t!.SetActive(false);
    }

    // The mission's content is shown when it starts: the first step begins then.
    protected override void Start() => Begin(0);

    /// <summary>Step <paramref name="index"/> is done; ignored unless it is the one under way.</summary>
    public void Complete(int index)
    {
        if (index != step || Done) return;
        if (Targets[step] is { } t && t) t.SetActive(false);
        Begin(step + 1);
    }

    void Begin(int index)
    {
        step = index;
        if (step >= Targets.Length)
        {
            if (Targets.Length > 0) AllDone.Invoke();
            return;
        }
        if (Targets[step] is { } t && t) t.SetActive(true);
        if (CurrentHint is { } hint && hint) hint.SetActive(true);
        if (step < Begins.Length) Begins[step].Invoke();
    }
}
