namespace Strikepoint.Engine;

/// <summary>
/// A scene event whose listeners are copied, with their targets remapped, when the component holding
/// it is spawned from a template.
/// </summary>
internal interface IRemappableSceneEvent
{
    object CloneRemapped(CopyMap map);
}

/// <summary>
/// An ordered list of listeners that take one value (a slider's listeners get the slider): a target
/// component and the name of an operation taking a T, or a plain delegate. Raising it runs them in order.
/// Spawned copies get their own, as with <see cref="SceneEvent"/>.
/// </summary>
public sealed class SceneEvent<T> : IRemappableSceneEvent
{
    abstract class Listener
    {
        public abstract void Run(World? world, T value);
        public abstract Listener Remap(CopyMap map);
    }

    sealed class DelegateListener(Action<T> action) : Listener
    {
        public override void Run(World? world, T value)
        {
            try { action(value); }
            catch (Exception e) when (world != null) { world.ReportException(null, e); }
        }

        public override Listener Remap(CopyMap map)
        {
            var retargeted = (Action<T>)map.Retarget(action);
            return ReferenceEquals(retargeted, action) ? this : new DelegateListener(retargeted);
        }
    }

    sealed class NamedListener(Component target, Action<Component, T> call) : Listener
    {
        public override void Run(World? world, T value)
        {
            if (target.destroyed) return;
            try { call(target, value); }
            catch (Exception e) when (world != null) { world.ReportException(target, e); }
        }

        public override Listener Remap(CopyMap map) => new NamedListener((Component)map.Map(target), call);
    }

    readonly List<Listener> listeners = new();

    /// <summary>How many listeners it has.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Calls <paramref name="action"/> with the raised value.</summary>
    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(new DelegateListener(action));
    }

    /// <summary>
    /// Calls <paramref name="target"/>.<paramref name="method"/>(value) when raised. The operation is looked
    /// up here, once; throws if the target has no operation of that name taking a T.
    /// </summary>
    public void AddListener(Component target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = MethodBinder.Action<T>(target.GetType(), method)
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation {method} taking a {typeof(T).Name}");
        listeners.Add(new NamedListener(target, call));
    }

    /// <summary>Drops every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener in order with <paramref name="value"/>. A listener added while it runs waits for the next raise.</summary>
    public void Invoke(T value)
    {
        var world = World.Current;
        for (int i = 0, n = listeners.Count; i < n && i < listeners.Count; i++)
            listeners[i].Run(world, value);
    }

    /// <summary>The copy's own event: listeners on tree members follow the copy; delegates are retargeted or refused.</summary>
    internal SceneEvent<T> CloneRemapped(CopyMap map)
    {
        var copy = new SceneEvent<T>();
        foreach (var l in listeners) copy.listeners.Add(l.Remap(map));
        return copy;
    }

    object IRemappableSceneEvent.CloneRemapped(CopyMap map) => CloneRemapped(map);
}
