using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Kits.Tween;

/// <summary>
/// A running tween, as handed out by <see cref="Tweens"/>: it plays from its creation, can be paused,
/// resumed, restarted from its start values or killed for good. A finished tween stays restartable;
/// one whose object was removed is dropped (killed, without its completion callback).
/// </summary>
public abstract class TweenHandle
{
    // Float deltas summed up to a duration land a hair short of it.
    const double Epsilon = 1e-5;

    enum State { Playing, Paused, Complete, Killed }

    State state = State.Playing;
    double elapsed;
    Action? onComplete;
    internal Tweens? owner;
    internal long startFrame;
    internal bool listed;

    private protected TweenHandle(float duration, Ease ease, TweenTime time)
    {
        Duration = duration;
        Ease = ease;
        TimeMode = time;
    }

    /// <summary>Seconds from start to end (one lap for a looping path).</summary>
    public float Duration { get; }

    /// <summary>The shape of the progress.</summary>
    public Ease Ease { get; set; }

    /// <summary>Game time (default) or real time.</summary>
    public TweenTime TimeMode { get; set; }

    /// <summary>Running: neither paused, finished nor killed.</summary>
    public bool IsPlaying => state == State.Playing;

    /// <summary>Ran to its end (looping tweens never do).</summary>
    public bool IsComplete => state == State.Complete;

    /// <summary>Killed, or dropped because its object was removed; it does nothing any more.</summary>
    public bool IsKilled => state == State.Killed;

    /// <summary>Seconds played since the start (or the last restart).</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Adds a call made once each time the tween reaches its end.</summary>
    public TweenHandle OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Holds it where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (state == State.Playing) state = State.Paused;
    }

    /// <summary>Carries on after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (state == State.Paused) state = State.Playing;
    }

    /// <summary>Puts its object back to the start values and plays again from there, finished or not.</summary>
    public void Restart()
    {
        if (state == State.Killed || owner == null) return;
        if (TargetGone) { Drop(); return; }
        elapsed = 0;
        Rewind();
        state = State.Playing;
        owner.Track(this);
    }

    /// <summary>Stops it for good where it is; the completion callback is not made.</summary>
    public void Kill() => state = State.Killed;

    internal void Drop() => state = State.Killed;

    internal bool Finished => state is State.Complete or State.Killed;

    /// <summary>Its object (or component) was removed.</summary>
    internal bool TargetGone => !EngineObject.IsAlive(Target);

    internal bool Writes(GameObject go) => Target switch
    {
        GameObject g => ReferenceEquals(g, go),
        Component c => ReferenceEquals(c.GameObject, go),
        _ => false,
    };

    /// <summary>What the tween writes to; the tween is dropped once it is removed.</summary>
    private protected abstract EngineObject? Target { get; }

    /// <summary>Writes the value for eased progress <paramref name="progress"/> (1 at the end).</summary>
    private protected abstract void Apply(float progress);

    /// <summary>Writes the start value back.</summary>
    private protected abstract void Rewind();

    /// <summary>Whether it goes round again instead of finishing.</summary>
    private protected virtual bool Loops => false;

    internal void Advance(float seconds)
    {
        elapsed += seconds;
        if (Loops && Duration > 0f)
        {
            Apply(Easing.Evaluate(Ease, (float)(elapsed % Duration / Duration)));
            return;
        }
        if (!(Duration > 0f) || elapsed + Epsilon >= Duration)
        {
            Apply(1f);
            state = State.Complete;
            try { onComplete?.Invoke(); }
            catch (Exception e) { Log.Error($"A tween's completion callback threw {e}"); }
            return;
        }
        Apply(Easing.Evaluate(Ease, (float)(elapsed / Duration)));
    }
}
