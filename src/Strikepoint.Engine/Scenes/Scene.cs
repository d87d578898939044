namespace Strikepoint.Engine;

/// <summary>A loaded scene: its name, its build index (-1 for the survive-loads scene) and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>Ambient light and fog, set by the scene's builder.</summary>
    public Rendering.SceneLighting Lighting { get; } = new();

    /// <summary>Its builder has run and its objects have had their creation steps.</summary>
    public bool IsLive { get; internal set; }

    public int RootCount => roots.Count;
    public GameObject GetRoot(int index) => roots[index];

    public override string ToString() => Name;
}

/// <summary>The scenes the game can load, by name and by build index (their order here).</summary>
public sealed class SceneBuildList
{
    readonly List<(string Name, Action<Scene> Build, Action? Prepare)> entries = new();

    /// <summary>
    /// Adds a scene. <paramref name="prepare"/>, when given, makes ahead what the builder will ask for
    /// (generated sounds, tables): a background load starts it on a worker thread while the load is held
    /// and the old scene still shows, so the switch frame finds it made. It must touch no scene objects
    /// and be safe beside the main thread; the builder must not count on it having finished (a direct
    /// load never runs it), so it only ever fills caches the builder reads through.
    /// </summary>
    public SceneBuildList Add(string name, Action<Scene> build, Action? prepare = null)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene {name} is in the build list twice");
        entries.Add((name, build, prepare));
        return this;
    }

    public int Count => entries.Count;
    public string NameAt(int index) => entries[index].Name;
    internal Action<Scene> BuilderAt(int index) => entries[index].Build;
    internal Action? PreparerAt(int index) => entries[index].Prepare;

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Name == name) return i;
        return -1;
    }

    public IEnumerable<string> Names => entries.Select(e => e.Name);
}

/// <summary>
/// A background scene load. Its progress rises over several frames; while activation is held back it
/// stops at exactly 0.9. Once activation is allowed it completes, and the scene switches at the end
/// of that frame. A load that will never complete is dropped instead (<see cref="IsDropped"/>): a
/// direct load or a background load of another scene came after it, or it was held back and the
/// scene that asked for it was unloaded, so nobody is left to release it.
/// </summary>
public sealed class AsyncLoad
{
    /// <summary>The progress at which a held load waits.</summary>
    public const float HeldProgress = 0.9f;

    internal AsyncLoad(int buildIndex, Scene requestedIn)
    {
        BuildIndex = buildIndex;
        RequestedIn = requestedIn;
    }

    internal int BuildIndex { get; }

    /// <summary>The scene that was running when the load was last asked for; it is the one that can release it.</summary>
    internal Scene RequestedIn { get; set; }

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>The load was given up and will never switch scenes; the engine logged why.</summary>
    public bool IsDropped { get; internal set; }

    /// <summary>The scene's preparation running on a worker (see <see cref="SceneBuildList.Add"/>), or null when it has none.</summary>
    public Task? Preparation { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once the new scene is active.</summary>
    public event Action<AsyncLoad>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
