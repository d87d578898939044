namespace Strikepoint.Engine;

/// <summary>
/// An ordered list of parameterless listeners that a scene builder sets up: a target component and an
/// operation name (with an optional small argument), or a plain delegate. Raising it runs them in order.
/// A spawned copy gets its own event: listeners on members of the copied tree (named ones, and
/// delegates bound to a tree member's method) call the copies; static and outside listeners are kept;
/// a closure that captured tree members cannot follow the copy, and copying it throws.
/// </summary>
public sealed class SceneEvent
{
    internal abstract class Listener
    {
        public abstract void Run(World? world);
        /// <summary>The same listener aimed at the copy of its target and argument (spawned trees), or itself.</summary>
        public abstract Listener Remap(CopyMap map);
        public abstract Component? Target { get; }
    }

    sealed class DelegateListener(Action action) : Listener
    {
        public override Component? Target => null;
        public override void Run(World? world)
        {
            try { action(); }
            catch (Exception e) when (world != null) { world.ReportException(null, e); }
        }
        public override Listener Remap(CopyMap map)
        {
            var retargeted = (Action)map.Retarget(action);
            return ReferenceEquals(retargeted, action) ? this : new DelegateListener(retargeted);
        }
    }

    sealed class NamedListener(Component target, Action<Component> call) : Listener
    {
        public override Component? Target => target;
        public override void Run(World? world)
        {
            if (target.destroyed) return;
            try { call(target); }
            catch (Exception e) when (world != null) { world.ReportException(target, e); }
        }
        public override Listener Remap(CopyMap map) => new NamedListener((Component)map.Map(target), call);
    }

    sealed class ArgumentListener<T>(Component target, Action<Component, T> call, T argument) : Listener
    {
        public override Component? Target => target;
        public override void Run(World? world)
        {
            if (target.destroyed) return;
            try { call(target, argument); }
            catch (Exception e) when (world != null) { world.ReportException(target, e); }
        }
        public override Listener Remap(CopyMap map) =>
            new ArgumentListener<T>((Component)map.Map(target), call, argument is GameObject or Component or Transform ? (T)map.Map(argument) : argument);
    }

    readonly List<Listener> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action) => listeners.Add(new DelegateListener(action));

    /// <summary>Calls <paramref name="target"/>.<paramref name="method"/>() when raised. Throws at once if there is no such operation.</summary>
    public void AddListener(Component target, string method)
    {
        var call = MethodBinder.Action(target.GetType(), method)
            ?? throw new ArgumentException($"{target.GetType().Name} has no parameterless operation named {method}");
        listeners.Add(new NamedListener(target, call));
    }

    /// <summary>Calls <paramref name="target"/>.<paramref name="method"/>(argument) when raised.</summary>
    public void AddListener<T>(Component target, string method, T argument)
    {
        var call = MethodBinder.Action<T>(target.GetType(), method)
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation {method} taking a {typeof(T).Name}");
        listeners.Add(new ArgumentListener<T>(target, call, argument));
    }

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener in order. A listener added while it runs waits for the next raise.</summary>
    public void Invoke()
    {
        var world = World.Current;
        for (int i = 0, n = listeners.Count; i < n && i < listeners.Count; i++)
            listeners[i].Run(world);
    }

    /// <summary>The copy's own event: listeners on tree members follow the copy; delegates are retargeted or refused.</summary>
    internal SceneEvent CloneRemapped(CopyMap map)
    {
        var copy = new SceneEvent();
        foreach (var l in listeners) copy.listeners.Add(l.Remap(map));
        return copy;
    }
}
