using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.Tween;

/// <summary>
/// The world's tweens (<c>world.GetService&lt;Tweens&gt;()</c>, or <see cref="Shared"/>): made here,
/// stepped once a frame before the components' per-frame steps, from the frame after the one they
/// were made in. Stepping allocates nothing: every value a tween will write is worked out when it is made.
/// </summary>
public sealed class Tweens : IFrameSystem, IWorldBound
{
    World world = null!;
    readonly List<TweenHandle> active = new(32);

    void IWorldBound.Bind(World world) => this.world = world;

    /// <summary>The tweens of the current world.</summary>
    public static Tweens Shared => World.RequireCurrent().GetService<Tweens>();

    /// <summary>Tweens being stepped: playing or paused (finished and killed ones leave at the end of the step).</summary>
    public int ActiveCount => active.Count;

    /// <summary>
    /// Moves <paramref name="target"/>'s local position from where it is now to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds. Out-quad unless told otherwise; with <paramref name="snapping"/>
    /// every written position is rounded to whole units.
    /// </summary>
    public MoveTween LocalMove(Transform target, Vector3 to, float duration, bool snapping = false,
        Ease ease = Ease.OutQuad, TweenTime time = TweenTime.Scaled)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new MoveTween(target, to, duration, snapping, ease, time));
    }

    /// <summary>
    /// Reveals <paramref name="to"/> on <paramref name="label"/> over <paramref name="duration"/> seconds,
    /// starting from its current text. With <paramref name="richText"/>, tags such as &lt;b&gt; or
    /// &lt;color=#ff0&gt; are kept whole and do not count as characters. Characters not yet revealed show
    /// as <paramref name="scramble"/> says. Linear unless told otherwise.
    /// </summary>
    public TextTween Text(Label label, string to, float duration, bool richText = true,
        ScrambleMode scramble = ScrambleMode.None, Ease ease = Ease.Linear, TweenTime time = TweenTime.Scaled)
    {
        ArgumentNullException.ThrowIfNull(label);
        return Add(new TextTween(label, to ?? "", duration, richText, scramble, ease, time));
    }

    /// <summary>
    /// Moves <paramref name="target"/> (world positions) from where it is through <paramref name="points"/>
    /// at an even speed, the whole way in <paramref name="duration"/> seconds. A looping path closes
    /// itself back to the start and never finishes; <paramref name="faceAlong"/> turns the object to
    /// look the way it goes. Linear unless told otherwise.
    /// </summary>
    public PathTween Path(Transform target, IReadOnlyList<Vector3> points, float duration, bool loop = false,
        bool faceAlong = false, Ease ease = Ease.Linear, TweenTime time = TweenTime.Scaled)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(points);
        return Add(new PathTween(target, points, duration, loop, faceAlong, ease, time));
    }

    /// <summary>Kills every tween writing to <paramref name="target"/>'s object or one of its components.</summary>
    public int KillAll(GameObject target)
    {
        int killed = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.Finished && t.Writes(target)) { t.Kill(); killed++; }
        }
        return killed;
    }

    /// <summary>Pauses every tween writing to <paramref name="target"/>'s object or one of its components, where it stands.</summary>
    public int PauseAll(GameObject target)
    {
        int paused = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsPlaying && t.Writes(target)) { t.Pause(); paused++; }
        }
        return paused;
    }

    T Add<T>(T tween) where T : TweenHandle
    {
        tween.owner = this;
        Track(tween);
        return tween;
    }

    internal void Track(TweenHandle tween)
    {
        tween.startFrame = world.Time.FrameCount;
        if (tween.listed) return;
        tween.listed = true;
        active.Add(tween);
    }

    void IFrameSystem.BeforeUpdate()
    {
        var time = world.Time;
        long frame = time.FrameCount;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        // Tweens made by a completion callback join the list here and wait for the next frame.
        for (int i = 0, n = active.Count; i < n; i++)
        {
            var t = active[i];
            if (t.TargetGone) { t.Drop(); continue; }
            if (!t.IsPlaying || t.startFrame >= frame) continue;
            t.Advance(t.TimeMode == TweenTime.Unscaled ? unscaled : scaled);
        }
        Compact();
    }

    void IFrameSystem.AfterLateUpdate() { }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Finished) { t.listed = false; continue; }
            active[kept++] = t;
        }
        if (kept < active.Count) active.RemoveRange(kept, active.Count - kept);
    }
}
