using System.Numerics;

namespace Strikepoint.Engine.Animation;

/// <summary>How a curve runs from one key to the next.</summary>
public enum Interpolation
{
    /// <summary>Straight from one value to the next.</summary>
    Linear,

    /// <summary>Eases out of one key and into the next (smoothstep), so a swing slows at its ends.</summary>
    Smooth,

    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

/// <summary>
/// One key of a bone curve: a normalized time (0 is the clip's start, 1 its end), a value (a local
/// position, or local Euler angles in degrees for a rotation), and how the curve leaves it.
/// </summary>
public readonly record struct Key(float Time, Vector3 Value, Interpolation Out = Interpolation.Smooth)
{
    public static implicit operator Key((float Time, Vector3 Value) k) => new(k.Time, k.Value);
}

/// <summary>What an animator state plays: a clip, or a blend of clips.</summary>
public abstract class Motion
{
    public string Name { get; }

    protected Motion(string name) => Name = name;

    /// <summary>Seconds one pass of this motion takes.</summary>
    public abstract float Length { get; }

    /// <summary>Whether it starts over at its end (else it holds its last pose).</summary>
    public abstract bool Loop { get; }

    /// <summary>Every bone path this motion moves, once each, into <paramref name="into"/>.</summary>
    internal abstract void CollectPaths(List<string> into);

    public override string ToString() => Name;
}

/// <summary>
/// A small procedural clip: per bone (a child transform path under the animator's object, such as
/// "Hips/LeftLeg"), a local position curve and/or a local rotation curve over normalized time. The data
/// is shared by every animator that plays it.
/// </summary>
[SharedOnCopy]
public sealed class AnimationClip : Motion
{
    internal enum Channel { Position, Rotation }

    internal sealed class Curve
    {
        public required string Path;
        public required Channel Channel;
        public required float[] Times;
        public required Vector3[] Positions; // position curves
        public required Quaternion[] Rotations; // rotation curves
        public required Interpolation[] Modes;
    }

    readonly float length;
    readonly bool loop;
    internal readonly List<Curve> curves = new();

    public AnimationClip(string name, float length = 1f, bool loop = true) : base(name)
    {
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a positive, finite time");
        this.length = length;
        this.loop = loop;
    }

    public override float Length => length;
    public override bool Loop => loop;

    /// <summary>Moves the bone at <paramref name="path"/> through these local positions.</summary>
    public AnimationClip Position(string path, params Key[] keys) => Add(path, Channel.Position, keys);

    /// <summary>Turns the bone at <paramref name="path"/> through these local Euler angles (degrees).</summary>
    public AnimationClip Rotation(string path, params Key[] keys) => Add(path, Channel.Rotation, keys);

    AnimationClip Add(string path, Channel channel, Key[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (keys.Length == 0) throw new ArgumentException($"clip {Name}: the curve of {path} has no keys", nameof(keys));
        foreach (var c in curves)
            if (c.Path == path && c.Channel == channel) throw new ArgumentException($"clip {Name}: {path} already has a {channel} curve", nameof(path));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        for (int i = 0; i < sorted.Length; i++)
        {
            var k = sorted[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value.X) || !float.IsFinite(k.Value.Y) || !float.IsFinite(k.Value.Z))
                throw new ArgumentException($"clip {Name}: key {i} of {path} is not a finite number", nameof(keys));
        }
        var curve = new Curve
        {
            Path = path,
            Channel = channel,
            Times = sorted.Select(k => k.Time).ToArray(),
            Modes = sorted.Select(k => k.Out).ToArray(),
            Positions = channel == Channel.Position ? sorted.Select(k => k.Value).ToArray() : [],
            Rotations = channel == Channel.Rotation ? sorted.Select(k => Transform.FromEuler(k.Value)).ToArray() : [],
        };
        // Neighbouring rotation keys on the same side of the sphere, so a blend takes the short way.
        for (int i = 1; i < curve.Rotations.Length; i++)
            if (Quaternion.Dot(curve.Rotations[i - 1], curve.Rotations[i]) < 0f) curve.Rotations[i] = -curve.Rotations[i];
        curves.Add(curve);
        return this;
    }

    internal override void CollectPaths(List<string> into)
    {
        foreach (var c in curves)
            if (!into.Contains(c.Path)) into.Add(c.Path);
    }

    /// <summary>Where in the curve's keys a phase falls: the key before it and the share of the way to the next.</summary>
    static void Locate(float[] times, Interpolation[] modes, float phase, out int i, out float t)
    {
        int n = times.Length;
        if (n == 1 || phase <= times[0]) { i = 0; t = 0f; return; }
        if (phase >= times[n - 1]) { i = n - 1; t = 0f; return; }
        i = 0;
        while (phase >= times[i + 1]) i++;
        float span = times[i + 1] - times[i];
        t = span > 0f ? (phase - times[i]) / span : 1f;
        t = modes[i] switch
        {
            Interpolation.Smooth => t * t * (3f - 2f * t),
            Interpolation.Constant => 0f,
            _ => t,
        };
    }

    internal static Vector3 SamplePosition(Curve c, float phase)
    {
        Locate(c.Times, c.Modes, phase, out int i, out float t);
        return t == 0f ? c.Positions[i] : Vector3.Lerp(c.Positions[i], c.Positions[i + 1], t);
    }

    internal static Quaternion SampleRotation(Curve c, float phase)
    {
        Locate(c.Times, c.Modes, phase, out int i, out float t);
        return t == 0f ? c.Rotations[i] : Quaternion.Slerp(c.Rotations[i], c.Rotations[i + 1], t);
    }
}

/// <summary>
/// A blend of motions by one float parameter (idle, walk and run by "Speed"): each child sits at a
/// threshold; a value between two thresholds blends those two by how far it lies between them, a value
/// outside them plays the nearest end. Children play in step, at the same normalized time.
/// </summary>
[SharedOnCopy]
public sealed class BlendTree1D : Motion
{
    internal readonly List<(float Threshold, Motion Motion)> children = new();

    public BlendTree1D(string parameter, string? name = null) : base(name ?? $"Blend by {parameter}")
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
    }

    public string Parameter { get; }

    /// <summary>Adds a child at a threshold; thresholds must rise in the order added.</summary>
    public BlendTree1D Add(float threshold, Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (!float.IsFinite(threshold)) throw new ArgumentException($"{Name}: a threshold must be finite", nameof(threshold));
        if (children.Count > 0 && threshold <= children[^1].Threshold)
            throw new ArgumentException($"{Name}: threshold {threshold} does not rise above {children[^1].Threshold}", nameof(threshold));
        if (motion == this) throw new ArgumentException($"{Name} cannot blend itself", nameof(motion));
        children.Add((threshold, motion));
        return this;
    }

    /// <summary>The longest child's length; a blend tree's length at a given moment follows its weights (see the animator).</summary>
    public override float Length => children.Count == 0 ? 1f : children.Max(c => c.Motion.Length);

    public override bool Loop => children.Count == 0 || children[0].Motion.Loop;

    internal override void CollectPaths(List<string> into)
    {
        foreach (var (_, m) in children) m.CollectPaths(into);
    }

    /// <summary>The two children a value blends, and the second one's weight.</summary>
    internal static void Weights(float[] thresholds, float value, out int a, out int b, out float wb)
    {
        int n = thresholds.Length;
        if (float.IsNaN(value) || value <= thresholds[0]) { a = b = 0; wb = 0f; return; }
        if (value >= thresholds[n - 1]) { a = b = n - 1; wb = 0f; return; }
        a = 0;
        while (value >= thresholds[a + 1]) a++;
        b = a + 1;
        wb = (value - thresholds[a]) / (thresholds[b] - thresholds[a]);
    }
}
