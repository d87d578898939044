using System.Collections;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine;

/// <summary>
/// A behaviour on a scene object. The engine calls its moments: creation (<see cref="Awake"/>, once,
/// when its object is first shown in a running scene), enable, start (once, before its first frame),
/// every frame (<see cref="IUpdate"/>), disable and removal; plus contact, IK and application pause.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? owner;
    bool enabled = true;

    // engine bookkeeping
    internal bool awoken, started, startQueued, live;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal int routineCount, timedCallCount;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    internal World World => GameObject.world;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>Turning a component off runs its disable step and stops its routines; turning it on runs enable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || owner == null || !owner.IsLive || !owner.ActiveInHierarchy || !awoken) return;
            if (value) World.EnableComponent(this);
            else World.DisableComponent(this);
        }
    }

    /// <summary>Enabled, on a shown object, and its enable step has run.</summary>
    public bool IsActiveAndEnabled => live;

    // ---- moments ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Contact moments, raised after a fixed step on the components of both objects (see ContactTracker).
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Runs on a spawned copy right after the copy was made, before its creation step: references into
    /// the copied tree already point at the copies, and arrays, lists and scene events are the copy's
    /// own. Anything else a component holds (a dictionary, a set, a body or handle of its own) is still
    /// the template's object here; make a fresh one for the copy, or mark the field
    /// <see cref="SharedOnCopyAttribute"/> when sharing it is meant. A field still shared after this is
    /// reported once. <paramref name="template"/> is the component this one was copied from (same type).
    /// If it throws, the copy is dropped and the spawn throws.
    /// </summary>
    protected internal virtual void OnCopied(Component template) { }

    /// <summary>
    /// Runs on a copy of a <see cref="CopyPool"/> taken again, while it is still hidden and before its
    /// enable step: put back whatever run state it gathered (hit points, what it was doing, where it was
    /// going), so it starts as a new copy would. Its creation and start steps do not run again; its
    /// enabled flag, its objects' poses and shown flags are already its template's.
    /// <paramref name="template"/> is the component it was copied from (same type).
    /// </summary>
    protected internal virtual void OnReused(Component template) { }

    // ---- convenience ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => GameObject.GetComponentInChildren<T>(includeHidden);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // ---- named messages, to this component's object (see GameObject) ----
    public void SendMessage(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver) => GameObject.SendMessage(method, options);
    public void SendMessage<T>(string method, T arg, SendMessageOptions options = SendMessageOptions.RequireReceiver) => GameObject.SendMessage(method, arg, options);
    public void SendMessageUpwards(string method, SendMessageOptions options = SendMessageOptions.RequireReceiver) => GameObject.SendMessageUpwards(method, options);
    public void SendMessageUpwards<T>(string method, T arg, SendMessageOptions options = SendMessageOptions.RequireReceiver) => GameObject.SendMessageUpwards(method, arg, options);

    // ---- step-wise routines ----

    /// <summary>
    /// Runs a routine's first step now and the rest once per frame or after its waits. It stops when this
    /// component is disabled, hidden or removed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body, null);

    /// <summary>As <see cref="StartRoutine(IEnumerator)"/>, its <see cref="WaitForSeconds"/> counted on <paramref name="clock"/>.</summary>
    public Routine StartRoutine(IEnumerator body, RoutineTime clock) => World.Routines.Start(this, body, null, clock);

    /// <summary>
    /// As <see cref="StartRoutine(IEnumerator)"/>, for a routine started again and again whose handle no one
    /// keeps: its record is the world's, used again once it ends. With a body that is itself kept and
    /// rearmed (a small class of its own rather than an iterator), starting it makes nothing.
    /// </summary>
    public void RunRoutine(IEnumerator body) => World.Routines.Run(this, body);

    /// <summary>Starts the routine operation of this component named <paramref name="method"/>.</summary>
    public Routine StartRoutine(string method, params object?[] args)
    {
        var body = MethodBinder.InvokeRoutine(this, method, args);
        if (body == null)
        {
            Log.Error($"{GetType().Name} has no routine named {method} taking {args.Length} argument(s)");
            return Routine.Finished;
        }
        return World.Routines.Start(this, body, method);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) World.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this component started by that name.</summary>
    public void StopRoutine(string method) => World.Routines.StopByName(this, method);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- timed calls by name (scaled time; they keep running while hidden) ----

    public void Invoke(string method, float delaySeconds) => World.TimedCalls.Schedule(this, method, delaySeconds, 0f);

    public void InvokeRepeating(string method, float delaySeconds, float intervalSeconds) =>
        World.TimedCalls.Schedule(this, method, delaySeconds, intervalSeconds);

    public void CancelInvoke(string method) => World.TimedCalls.Cancel(this, method);

    public void CancelInvoke() => World.TimedCalls.Cancel(this, null);

    public bool IsInvoking(string method) => World.TimedCalls.IsPending(this, method);

    /// <summary>Resets engine state after a memberwise copy, so the copy starts life fresh.</summary>
    internal Component CloneFor(GameObject newOwner)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = newOwner;
        copy.awoken = copy.started = copy.startQueued = copy.live = false;
        copy.destroyed = copy.destroyQueued = false;
        copy.updateSlot = copy.lateSlot = copy.fixedSlot = -1;
        copy.routineCount = copy.timedCallCount = 0;
        return copy;
    }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
