using System.Numerics;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine;

public sealed class WorldSettings
{
    /// <summary>The application identifier; store pages name the game by it.</summary>
    public string Identifier { get; init; } = "com.strikepoint.game";

    /// <summary>Seed of all game randomness; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Opens a checked http(s) address; whether a browser took it. Null only logs it (the headless host), which counts as not opened.</summary>
    public Func<Uri, bool>? UrlOpener { get; init; }

    /// <summary>Puts text on the system clipboard; whether it did. Null where there is none (the headless host).</summary>
    public Func<string, bool>? ClipboardWriter { get; init; }

    /// <summary>Fixed steps a second of game time holds.</summary>
    public double FixedStepsPerSecond { get; init; } = GameTime.DefaultFixedStepsPerSecond;

    /// <summary>Fixed steps one frame takes at most, catching up after a slow frame; game time past them is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = GameTime.DefaultMaxFixedStepsPerFrame;
}

/// <summary>
/// The running game: scenes, their objects and components, the clock, input, routines, timed calls and
/// the preference store. A host creates one and calls <see cref="Step"/> once a frame.
/// Frame order: frame systems' before-update hooks, start steps, the fixed steps (each with its
/// contact moments), per-frame steps, timed calls, routines, late steps, the systems' after-late-update
/// hooks, then removals and scene switches at the end of the frame. docs/frame.md has the details.
/// </summary>
public sealed class World
{
    const int LoggedExceptions = 50;
    const float LoadProgressPerFrame = 0.25f;

    public static World? Current { get; private set; }

    public static World RequireCurrent() => Current ?? throw new InvalidOperationException("no world is running");

    readonly DispatchList<IUpdate> updates = new(static (c, i) => c.updateSlot = i);
    readonly DispatchList<ILateUpdate> lates = new(static (c, i) => c.lateSlot = i);
    readonly DispatchList<IFixedUpdate> fixedUpdates = new(static (c, i) => c.fixedSlot = i);
    List<Component> pendingStarts = new(64), startsInWork = new(64);
    readonly List<EngineObject> destroyQueue = new(16);
    AsyncLoad? backgroundLoad; // at most one: a single-scene load replaces whatever an earlier one would bring
    readonly Scene persistent = new("DontDestroyOnLoad", -1) { IsLive = true };
    int pendingLoad = -1;

    public World(SceneBuildList buildList, PreferenceStore prefs, WorldSettings? settings = null)
    {
        BuildList = buildList;
        Prefs = prefs;
        Settings = settings ?? new WorldSettings();
        Random = Settings.Seed is { } seed ? new Random(seed) : new Random();
        ActiveScene = new Scene("", -1) { IsLive = true };
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCalls(this);
        Time.ConfigureFixedStep(Settings.FixedStepsPerSecond, Settings.MaxFixedStepsPerFrame);
        Contacts = new ContactTracker(this);
        Actions = new InputActions(Input, Cursor, Time);
        Current = this;
    }

    public SceneBuildList BuildList { get; }
    public PreferenceStore Prefs { get; }
    public WorldSettings Settings { get; }
    public Random Random { get; }
    public GameTime Time { get; } = new();
    public InputSnapshot Input { get; } = new();

    /// <summary>The touching pairs of colliders, which physics reports after each fixed step.</summary>
    public ContactTracker Contacts { get; }

    public InputActions Actions { get; }
    public CursorControl Cursor { get; } = new();

    /// <summary>Whether the game wants the window full screen; the window host applies it.</summary>
    public ScreenControl Screen { get; } = new();
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => persistent;
    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }
    public int ExceptionCount { get; private set; }

    internal RoutineScheduler Routines { get; }
    internal TimedCalls TimedCalls { get; }
    internal Scene SceneForNewObjects => ActiveScene;

    /// <summary>Raised after a scene has been built and its objects have had their creation steps.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Makes this world the one the static facades (time, input, scenes) speak to.</summary>
    public void MakeCurrent() => Current = this;

    readonly Dictionary<Type, object> services = new();
    readonly List<(IFrameSystem System, int Order)> systemsByOrder = new();
    // Walked from a local copy: a system made inside a hook joins from the next walk on.
    IFrameSystem[] systems = [];
    IFixedStepSystem[] fixedSystems = [];
    ILateStepSystem[] lateSystems = [];

    /// <summary>
    /// This world's single instance of a subsystem, made on first use. One that is an
    /// <see cref="IFrameSystem"/> joins every frame from then on, in its <see cref="IFrameSystem.Order"/>.
    /// </summary>
    public T GetService<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = new T();
        services[typeof(T)] = made;
        if (made is IWorldBound bound) bound.Bind(this);
        if (made is IFrameSystem system) AddSystem(system);
        return made;
    }

    void AddSystem(IFrameSystem system)
    {
        int order = system.Order, at = systemsByOrder.Count;
        while (at > 0 && systemsByOrder[at - 1].Order > order) at--; // after every system of its order
        systemsByOrder.Insert(at, (system, order));
        systems = systemsByOrder.Select(static s => s.System).ToArray();
        fixedSystems = systems.OfType<IFixedStepSystem>().ToArray();
        lateSystems = systems.OfType<ILateStepSystem>().ToArray();
    }

    /// <summary>The frame systems in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> FrameSystems => systems;

    /// <summary>The subsystem if it was made, else null (hosts ask without making one).</summary>
    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> real time.</summary>
    public void Step(double unscaledSeconds)
    {
        Current = this;
        Time.Advance(unscaledSeconds);
        Actions.Read(); // named inputs first: every step of the frame reads the same values
        var before = systems;
        for (int i = 0; i < before.Length; i++) before[i].BeforeUpdate();
        RunPendingStarts();
        RunFixedSteps();
        RunUpdates();
        TimedCalls.Step();
        Routines.Step();
        var beforeLate = lateSystems;
        for (int i = 0; i < beforeLate.Length; i++) beforeLate[i].BeforeLateUpdate();
        RunLateUpdates();
        var after = systems;
        for (int i = 0; i < after.Length; i++) after[i].AfterLateUpdate();
        EndOfFrame();
        Prefs.Tick(Time.UnscaledElapsed);
    }

    // ---------------------------------------------------------------- the fixed steps

    // Above zero while a fixed step or its contact moments run: what they show or spawn wakes after it.
    int stepping;
    readonly List<EngineObject> heldActivations = new(16);

    void RunFixedSteps()
    {
        for (int n = Time.FixedStepsDue, s = 0; s < n; s++)
        {
            RunPendingStarts(); // what the step before woke starts before its first fixed step
            int removalsBefore = destroyQueue.Count;
            stepping++;
            Time.BeginFixedStep();
            try
            {
                var hooks = fixedSystems;
                for (int i = 0; i < hooks.Length; i++) hooks[i].BeforeFixedUpdate();
                if (fixedUpdates.count > 0) Walk<IFixedUpdate, FixedUpdateStep>(fixedUpdates);
                for (int i = 0; i < hooks.Length; i++) hooks[i].AfterFixedUpdate();
                Contacts.Deliver();
            }
            finally
            {
                Time.EndFixedStep();
                stepping--;
            }
            // Between steps: spawns wake, then the removals asked for during the step land.
            if (heldActivations.Count > 0) WakeHeld();
            if (destroyQueue.Count > removalsBefore) RunRemovalsFrom(removalsBefore);
        }
        RunPendingStarts(); // and before its first per-frame step
    }

    void WakeHeld()
    {
        for (int i = 0; i < heldActivations.Count; i++)
        {
            switch (heldActivations[i])
            {
                case GameObject go when go.IsLive && go.ActiveInHierarchy: ActivateTree(go); break;
                case Component c when !c.destroyed && c.GameObject.IsLive && c.GameObject.ActiveInHierarchy: ActivateComponent(c); break;
            }
        }
        heldActivations.Clear();
    }

    void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            (startsInWork, pendingStarts) = (pendingStarts, startsInWork);
            foreach (var c in startsInWork)
            {
                c.startQueued = false;
                if (!c.live || c.started) continue;
                c.started = true;
                Guard(c, static x => x.Start());
            }
            startsInWork.Clear();
        }
    }

    void RunUpdates() => Walk<IUpdate, UpdateStep>(updates);

    void RunLateUpdates() => Walk<ILateUpdate, LateUpdateStep>(lates);

    // Struct steps let the JIT make one specialised walk per kind, with the call inlined: no delegate.
    interface IStep<T> { void Run(T item); }
    readonly struct UpdateStep : IStep<IUpdate> { public void Run(IUpdate item) => item.Update(); }
    readonly struct LateUpdateStep : IStep<ILateUpdate> { public void Run(ILateUpdate item) => item.LateUpdate(); }
    readonly struct FixedUpdateStep : IStep<IFixedUpdate> { public void Run(IFixedUpdate item) => item.FixedUpdate(); }

    // The walk keeps its try/catch out of the loop itself: a handler in the loop pins the loop's locals
    // to memory and costs more than the calls. The loop records where it is, so the handler knows
    // which component threw, and the walk goes on after it.
    void Walk<T, TStep>(DispatchList<T> list) where T : class where TStep : struct, IStep<T>
    {
        int i = 0, n = list.count;
        while (i < n)
        {
            try
            {
                WalkFrom<T, TStep>(list, ref i, n);
                return;
            }
            catch (Exception e)
            {
                ReportException(list.owners[i], e);
                i++;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void WalkFrom<T, TStep>(DispatchList<T> list, ref int position, int n) where T : class where TStep : struct, IStep<T>
    {
        var items = list.items;
        list.walked = items; // a step that grows the list moves it to a new array: removals reach this one too
        for (int i = position; i < n; i++)
        {
            position = i;
            var item = items[i];
            if (item == null) continue;
            default(TStep).Run(item);
        }
        position = n;
        list.walked = null;
    }

    void EndOfFrame()
    {
        RunRemovals();

        if (pendingLoad >= 0)
        {
            int index = pendingLoad;
            pendingLoad = -1;
            DropBackgroundLoad("a direct load came first");
            SwitchTo(index);
        }
        else if (backgroundLoad is { } op)
        {
            if (!op.AllowSceneActivation && !ReferenceEquals(op.RequestedIn, ActiveScene))
                DropBackgroundLoad($"it is held back and {op.RequestedIn.Name}, the scene that asked for it, is gone, so nothing can release it", warn: true);
            else if (op.Progress < AsyncLoad.HeldProgress)
                op.Progress = Math.Min(AsyncLoad.HeldProgress, op.Progress + LoadProgressPerFrame);
            else if (op.AllowSceneActivation)
            {
                backgroundLoad = null;
                SwitchTo(op.BuildIndex);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
        // Removals asked for by a switch's own steps (a duplicate removing itself on creation) belong to this frame too.
        RunRemovals();

        updates.Compact();
        lates.Compact();
        fixedUpdates.Compact();
        Routines.Compact();
        TimedCalls.Compact();
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Switches to the named scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene {name} is not in the build list; staying in {ActiveScene.Name}");
            return false;
        }
        pendingLoad = index;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            Log.Error($"No scene has build index {buildIndex}; staying in {ActiveScene.Name}");
            return false;
        }
        pendingLoad = buildIndex;
        return true;
    }

    /// <summary>
    /// Starts a background load; null (and a log line) when the name is not in the build list. Asked
    /// again for the scene it is already loading (a button pressed twice), it hands back the load under
    /// way rather than start a second one; asked for another scene, the newer load replaces the older,
    /// which is dropped with a log line.
    /// </summary>
    public AsyncLoad? LoadSceneAsync(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene {name} is not in the build list; staying in {ActiveScene.Name}");
            return null;
        }
        if (backgroundLoad is { } running)
        {
            if (running.BuildIndex == index)
            {
                running.RequestedIn = ActiveScene;
                return running;
            }
            DropBackgroundLoad($"a load of {name} was asked for after it");
        }
        var load = new AsyncLoad(index, ActiveScene);
        backgroundLoad = load;
        load.Preparation = StartPreparation(load);
        return load;
    }

    // What the scene makes ahead runs beside the held load; a failure there only costs the time it saved.
    // Then a collection, while the load is still held: a scene's build allocates a few megabytes that all
    // live on, and a collection falling due in the switch frame (the menu's garbage, the making-ahead's)
    // would copy them there. Run here, it lengthens a held frame instead, which has time to spare.
    Task? StartPreparation(AsyncLoad load)
    {
        if (BuildList.PreparerAt(load.BuildIndex) is not { } prepare) return null;
        string name = BuildList.NameAt(load.BuildIndex);
        return Task.Run(() =>
        {
            try { prepare(); }
            catch (Exception e) { Log.Warning($"Making ahead for scene {name} failed; its build makes it instead: {e.Message}"); }
            // Not once the load has switched in or been dropped: then it would only stall a steady frame.
            if (ReferenceEquals(Volatile.Read(ref backgroundLoad), load)) GC.Collect();
        });
    }

    void DropBackgroundLoad(string why, bool warn = false)
    {
        if (backgroundLoad is not { } op) return;
        backgroundLoad = null;
        op.IsDropped = true;
        string line = $"Background load of {BuildList.NameAt(op.BuildIndex)} dropped: {why}";
        if (warn) Log.Warning(line);
        else Log.Info(line);
    }

    void SwitchTo(int index)
    {
        var old = ActiveScene;
        // Dead before the teardown: what its removal steps spawn stays asleep and is removed with it.
        old.IsLive = false;
        while (old.roots.Count > 0)
        {
            var root = old.roots[^1];
            if (root.destroyed) old.roots.RemoveAt(old.roots.Count - 1);
            else DestroyTree(root);
        }

        var scene = new Scene(BuildList.NameAt(index), index);
        ActiveScene = scene;
        int persistedBefore = persistent.roots.Count;
        try { BuildList.BuilderAt(index)(scene); }
        catch (Exception e) { Log.Error($"Scene {scene.Name} failed to build: {e}"); }

        scene.IsLive = true;
        // A copy: creation steps move roots out (DontDestroyOnLoad) and objects they make wake at once.
        // Roots the builder itself marked to survive loads left the scene but wake with it.
        var toWake = new List<GameObject>(scene.roots);
        for (int i = persistedBefore; i < persistent.roots.Count; i++) toWake.Add(persistent.roots[i]);
        foreach (var root in toWake)
            if (root.activeSelf && !root.destroyed) ActivateTree(root);
        SceneLoaded?.Invoke(scene);
    }

    internal void MarkPersistent(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.destroyed || root.scene == persistent) return;
        root.scene.roots.Remove(root);
        root.scene = persistent;
        persistent.roots.Add(root);
    }

    // ---------------------------------------------------------------- activation

    internal void ActivateTree(GameObject go)
    {
        if (stepping > 0) { heldActivations.Add(go); return; }
        for (int i = 0; i < go.components.Count; i++)
        {
            if (!go.ActiveInHierarchy) return; // a creation step hid it again
            ActivateComponent(go.components[i]);
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.activeSelf && go.ActiveInHierarchy) ActivateTree(child.GameObject);
            // A creation step may have moved a child out (a rig detaching its camera): don't skip the one that slid up.
            if (i >= children.Count || children[i] != child) i = children.IndexOf(child) is var at && at >= 0 ? at : i - 1;
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (stepping > 0) { heldActivations.Add(c); return; }
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.Awake());
        }
        if (c.Enabled && !c.live && !c.destroyed && c.GameObject.ActiveInHierarchy) EnableComponent(c);
        else if (!c.live) Routines.StopAll(c); // its creation step started routines, then hid or disabled it

    }

    internal void DeactivateTree(GameObject go)
    {
        for (int i = 0; i < go.components.Count; i++)
            if (go.components[i].live) DisableComponent(go.components[i]);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.activeSelf) DeactivateTree(children[i].GameObject);
    }

    internal void OnShownChanged(GameObject go, bool wasShown)
    {
        bool now = go.ActiveInHierarchy;
        if (now && !wasShown) ActivateTree(go);
        else if (!now && wasShown) DeactivateTree(go);
    }

    internal void EnableComponent(Component c)
    {
        if (c.live) return;
        c.live = true;
        if (c is IUpdate u) c.updateSlot = updates.Add(u, c);
        if (c is ILateUpdate l) c.lateSlot = lates.Add(l, c);
        if (c is IFixedUpdate f) c.fixedSlot = fixedUpdates.Add(f, c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
        Guard(c, static x => x.OnEnable());
    }

    internal void DisableComponent(Component c)
    {
        if (!c.live) return;
        c.live = false;
        if (c.updateSlot >= 0) { updates.RemoveAt(c.updateSlot); c.updateSlot = -1; }
        if (c.lateSlot >= 0) { lates.RemoveAt(c.lateSlot); c.lateSlot = -1; }
        if (c.fixedSlot >= 0) { fixedUpdates.RemoveAt(c.fixedSlot); c.fixedSlot = -1; }
        Routines.StopAll(c);
        Guard(c, static x => x.OnDisable());
    }

    // ---------------------------------------------------------------- removal

    internal void QueueDestroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    void RunRemovals() => RunRemovalsFrom(0);

    // Removals asked for before `first` stay queued for the end of the frame.
    void RunRemovalsFrom(int first)
    {
        for (int i = first; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.RemoveRange(first, destroyQueue.Count - first);
    }

    void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go) DestroyTree(go);
        else if (obj is Component c)
        {
            TearDown(c);
            c.GameObject.components.Remove(c);
        }
    }

    void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        go.Transform.DetachForRemoval();
        TearDownTree(go);
    }

    void TearDownTree(GameObject go)
    {
        for (int i = 0; i < go.components.Count; i++) TearDown(go.components[i]);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) TearDownTree(children[i].GameObject);
        go.destroyed = true;
    }

    void TearDown(Component c)
    {
        if (c.destroyed) return;
        if (c.live) DisableComponent(c);
        if (c.awoken) Guard(c, static x => x.OnDestroy());
        c.destroyed = true;
        Routines.StopAll(c);
        TimedCalls.Cancel(c, null);
    }

    // ---------------------------------------------------------------- finding and spawning

    /// <summary>The first component of type T on a shown object, in scene order (survive-loads objects last).</summary>
    public T? FindFirst<T>() where T : Component => (T?)FindFirst(typeof(T));

    public Component? FindFirst(Type type) => FindIn(ActiveScene, type) ?? FindIn(persistent, type);

    static Component? FindIn(Scene scene, Type type)
    {
        foreach (var root in scene.roots)
        {
            var found = FindShown(root, type);
            if (found != null) return found;
        }
        return null;
    }

    static Component? FindShown(GameObject go, Type type)
    {
        if (!go.activeSelf || go.destroyed) return null;
        foreach (var c in go.components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        foreach (var child in go.Transform.children)
        {
            var found = FindShown(child.GameObject, type);
            if (found != null) return found;
        }
        return null;
    }

    // The one found by FindWithTag, held only during the search: looking the player up allocates nothing.
    readonly List<GameObject> firstTagged = new(1);

    public GameObject? FindWithTag(string tag)
    {
        CollectTagged(tag, firstTagged, firstOnly: true);
        var found = firstTagged.Count > 0 ? firstTagged[0] : null;
        firstTagged.Clear();
        return found;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        CollectTagged(tag, list, firstOnly: false);
        return list.ToArray();
    }

    void CollectTagged(string tag, List<GameObject> into, bool firstOnly)
    {
        if (!CollectTagged(ActiveScene, tag, into, firstOnly)) CollectTagged(persistent, tag, into, firstOnly);
    }

    static bool CollectTagged(Scene scene, string tag, List<GameObject> into, bool firstOnly)
    {
        foreach (var root in scene.roots)
            if (Collect(root, tag, into, firstOnly)) return true;
        return false;
    }

    static bool Collect(GameObject go, string tag, List<GameObject> into, bool firstOnly)
    {
        if (!go.activeSelf || go.destroyed) return false;
        if (go.CompareTag(tag))
        {
            into.Add(go);
            if (firstOnly) return true;
        }
        foreach (var child in go.Transform.children)
            if (Collect(child.GameObject, tag, into, firstOnly)) return true;
        return false;
    }

    internal GameObject Instantiate(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.destroyed) throw new InvalidOperationException($"cannot copy '{template.Name}': it was removed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Template, Component Copy)>();
        var root = CopyTree(template, null, map, pairs);
        try
        {
            Cloning.Finish(this, pairs, new CopyMap(map));
        }
        catch
        {
            Discard(root); // a refused copy leaves nothing behind in the scene
            throw;
        }

        root.Transform.AttachCloneTo(parent, ActiveScene);
        if (parent != null && position == null)
        {
            root.Transform.LocalPosition = template.Transform.LocalPosition;
        }
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;

        if (root.IsLive && root.ActiveInHierarchy) ActivateTree(root);
        return root;
    }

    GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(source.Name, source.activeSelf) { Tag = source.Tag, Layer = source.Layer };
        if (parent != null) go.Transform.AttachCloneTo(parent, ActiveScene);
        go.Transform.LocalPosition = source.Transform.LocalPosition;
        go.Transform.LocalRotation = source.Transform.LocalRotation;
        go.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = go;
        map[source.Transform] = go.Transform;
        foreach (var c in source.components)
        {
            if (c.destroyed) continue;
            var copy = c.CloneFor(go);
            go.components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in source.Transform.children)
            CopyTree(child.GameObject, go.Transform, map, pairs);
        return go;
    }

    /// <summary>Drops a copy that was never shown: out of its scene, and read as removed.</summary>
    static void Discard(GameObject copyRoot)
    {
        copyRoot.scene.roots.Remove(copyRoot);
        MarkDiscarded(copyRoot);

        static void MarkDiscarded(GameObject go)
        {
            go.destroyed = true;
            foreach (var c in go.components) c.destroyed = true;
            foreach (var child in go.Transform.children) MarkDiscarded(child.GameObject);
        }
    }

    // ---------------------------------------------------------------- application

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The window lost focus or was minimised (true), or came back (false). Preferences are saved on pause.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var scene in new[] { ActiveScene, persistent })
            for (int i = 0; i < scene.roots.Count; i++) SendPause(scene.roots[i], paused);
        if (paused) Prefs.Save();
    }

    void SendPause(GameObject go, bool paused)
    {
        if (!go.activeSelf || go.destroyed) return;
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (!c.live) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { ReportException(c, e); }
        }
        for (int i = 0; i < go.Transform.children.Count; i++) SendPause(go.Transform.children[i].GameObject, paused);
    }

    internal bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open \"{Printable(url)}\": only http and https addresses are opened");
            return false;
        }
        Log.Info($"Opening {uri.AbsoluteUri}");
        if (Settings.UrlOpener == null) return false; // nothing here can show it
        try { return Settings.UrlOpener(uri); }
        catch (Exception e)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    internal bool CopyToClipboard(string text)
    {
        if (Settings.ClipboardWriter == null) return false;
        try { return Settings.ClipboardWriter(text); }
        catch (Exception e)
        {
            Log.Warning($"Could not put text on the clipboard: {e.Message}");
            return false;
        }
    }

    static string Printable(string s)
    {
        var chars = s.Length > 200 ? s[..200].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>Ends the run: saves the preferences and frees what subsystems hold. Safe to call more than once.</summary>
    public void Shutdown()
    {
        Prefs.Save();
        // Subsystems holding native memory (the physics world) let go of it now, not at collection.
        foreach (var service in services.Values)
            if (service is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Warning($"{service.GetType().Name} failed to shut down: {e.Message}"); }
            }
    }

    // ---------------------------------------------------------------- errors

    internal void Guard(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { ReportException(c, e); }
    }

    /// <summary>A component's step threw: the game goes on, and the log says where.</summary>
    internal void ReportException(Component? c, Exception e)
    {
        ExceptionCount++;
        if (ExceptionCount <= LoggedExceptions)
            Log.Error($"{(c is null ? "scene event" : c.ToString())} threw {e}");
        else if (ExceptionCount == LoggedExceptions + 1)
            Log.Error("Further errors are not logged");
    }
}
