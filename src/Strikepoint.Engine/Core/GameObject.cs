using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine;

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>
/// A scene object: a name, a tag, a layer, its own shown/hidden flag, a transform in the parent/child
/// tree and a list of components. Hidden means hidden with all its children.
/// </summary>
public sealed class GameObject : EngineObject
{
    public string Name;
    public string Tag = "Untagged";
    public int Layer;

    internal bool activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal Scene scene;
    internal readonly World world;

    public Transform Transform { get; }

    /// <summary>Creates an object at the root of the scene being built (or the active scene at run time).</summary>
    public GameObject(string name = "GameObject", bool active = true)
    {
        world = World.RequireCurrent();
        Name = name;
        activeSelf = active;
        Transform = new Transform(this);
        scene = world.SceneForNewObjects;
        scene.roots.Add(this);
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, at its local origin.</summary>
    public GameObject(string name, Transform parent, bool active = true) : this(name, active)
    {
        Transform.SetParent(parent, keepWorldPose: false);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown: this object and every parent are shown.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public Scene Scene => Transform.Root.GameObject.scene;

    internal bool IsLive => !destroyed && Scene.IsLive;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (!IsLive || was == now) return;
        if (now) world.ActivateTree(this);
        else world.DeactivateTree(this);
    }

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    /// <summary>Adds a component. On a shown object of a running scene its creation and enable steps run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component, configuring it before its creation step runs.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        configure?.Invoke(c);
        components.Add(c);
        if (IsLive && ActiveInHierarchy) world.ActivateComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>The first T on this object or any descendant (hidden ones too when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.GetComponentsInChildren(results, includeHidden);
    }

    // Filled and emptied within one PrepareToShow, on the main thread.
    static readonly List<Component> preparing = new(16);

    /// <summary>
    /// Makes ahead what showing this hidden tree would make, without waking anything in it: its colliders'
    /// physics bodies and shapes (<see cref="Physics.Prepare"/>), and room for its renderers and path agents
    /// in the world's lists. The frame that shows it then makes none of that.
    /// </summary>
    public void PrepareToShow()
    {
        if (destroyed) return;
        Physics.Prepare(this);
        preparing.Clear();
        GetComponentsInChildren(preparing, includeHidden: true);
        int renderers = 0, agents = 0;
        foreach (var c in preparing)
        {
            if (c is Rendering.MeshRenderer) renderers++;
            else if (c is Navigation.NavAgent) agents++;
        }
        preparing.Clear();
        if (renderers > 0) world.GetService<Rendering.RenderRegistry>().Renderers.Reserve(renderers);
        if (agents > 0) Navigation.NavSystem.For(world).Agents.Reserve(agents);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    internal Component ComponentAtSameIndex(Component templateComponent)
    {
        var template = templateComponent.GameObject;
        int i = template.components.IndexOf(templateComponent);
        return components[i];
    }

    // ---- named messages ----

    /// <summary>Calls the operation named <paramref name="method"/> on every component of this object.</summary>
    public void SendMessage(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Deliver(method, options)) MissingReceiver(method, options);
    }

    /// <summary>Calls <paramref name="method"/>(arg) on every component of this object that has it.</summary>
    public void SendMessage<T>(string method, T arg, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Deliver(method, arg, options)) MissingReceiver(method, options);
    }

    /// <summary>Calls the parameterless <paramref name="method"/> on this object, then on each parent in turn.</summary>
    public void SendMessageUpwards(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        for (var t = Transform; t != null; t = t.Parent)
            any |= t.GameObject.Deliver(method, options);
        if (!any) MissingReceiver(method, options);
    }

    /// <summary>Delivers to this object, then to each parent in turn.</summary>
    public void SendMessageUpwards<T>(string method, T arg, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        for (var t = Transform; t != null; t = t.Parent)
            any |= t.GameObject.Deliver(method, arg, options);
        if (!any) MissingReceiver(method, options);
    }

    bool Deliver(string method, SendMessageOptions options)
    {
        if (!ActiveInHierarchy) return false;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var call = MethodBinder.Action(c.GetType(), method);
            if (call == null) continue;
            any = true;
            world.Guard(c, call);
        }
        return any;
    }

    bool Deliver<T>(string method, T arg, SendMessageOptions options)
    {
        if (!ActiveInHierarchy) return false;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var withArg = MethodBinder.Action<T>(c.GetType(), method);
            if (withArg != null)
            {
                any = true;
                try { withArg(c, arg); }
                catch (Exception e) { world.ReportException(c, e); }
                continue;
            }
            var plain = MethodBinder.Action(c.GetType(), method);
            if (plain == null) continue;
            any = true;
            world.Guard(c, plain);
        }
        return any;
    }

    void MissingReceiver(string method, SendMessageOptions options)
    {
        if (options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {method} has no receiver on '{Name}'");
    }

    public override string ToString() => Name;
}
