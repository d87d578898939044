using System.Numerics;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slow motion slows it, a time scale of 0 stops it.</summary>
    Normal,
    /// <summary>Real time, for what moves over a paused game.</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing, as <see cref="Animator.GetCurrentAnimatorStateInfo"/> reports it.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>Whether this is the state of that name.</summary>
    public bool IsName(string name) => NameHash == Animator.StringToHash(name) && Name == name;

    /// <summary>Nothing: the layer is not in a transition, or the animator has no controller.</summary>
    public bool IsValid => Name != null;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the figure under its object: parameters (bool, trigger,
/// int, float, each by name or by <see cref="StringToHash"/> id), a state machine per layer, and the
/// states' clips written into the figure's bones (child transforms found by path once, when it starts).
/// Then, for each layer with an IK pass, it calls <see cref="IAnimatorIK.OnAnimatorIK"/> on the
/// components of its object, which set goals (<see cref="SetIKPosition"/> and the others), and turns the
/// <see cref="Rig"/>'s limbs towards them. Goals and weights last one pass: each pass starts with all
/// weights at 0. It steps once a frame after the per-frame steps and routines, before the late steps
/// (docs/frame.md); a hidden or disabled animator does nothing.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The states and parameters; set before the animator is first shown (or swap it: the animator starts over).</summary>
    public AnimatorController? Controller;

    /// <summary>The limbs and head the IK pass may move; none means goals are taken and ignored.</summary>
    public AvatarRig? Rig;

    /// <summary>Multiplies the time the states advance by.</summary>
    public float Speed = 1f;

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>The runtime state for the current controller; made on first use, the copy's own after a spawn.</summary>
    AnimatorRuntime? rt;
    internal int systemSlot = -1;

    /// <summary>A stable id of a parameter or state name, to set parameters on hot paths without text.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: the same id on every run and machine.
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name)
            {
                h = (h ^ (byte)ch) * 16777619;
                h = (h ^ (byte)(ch >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    AnimatorRuntime? Runtime
    {
        get
        {
            if (Controller == null) return null;
            if (rt == null || !ReferenceEquals(rt.Controller, Controller)) rt = new AnimatorRuntime(this, Controller);
            return rt;
        }
    }

    protected internal override void OnEnable() => World.GetService<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => World.GetService<AnimationSystem>().Remove(this);

    protected internal override void Start() => Runtime?.BindBones();

    protected internal override void OnCopied(Component template)
    {
        rt = null;
        systemSlot = -1;
    }

    /// <summary>Finds the bones again by path (after the figure's parts were rebuilt).</summary>
    public void Rebind() => Runtime?.BindBones();

    // ---------------------------------------------------------------- parameters

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    /// <summary>
    /// Moves the float towards <paramref name="value"/> like a critically damped spring that takes about
    /// <paramref name="dampTime"/> seconds to get there, stepped by <paramref name="deltaTime"/> (a caller
    /// may pass a fixed step instead of the frame's time). A damp time of 0 sets it at once.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloatDamped(StringToHash(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloatDamped(id, value, dampTime, deltaTime, null);

    public float GetFloat(string name) => Get(StringToHash(name), AnimatorParameterType.Float, name);
    public float GetFloat(int id) => Get(id, AnimatorParameterType.Float, null);

    public void SetInteger(string name, int value) => Set(StringToHash(name), AnimatorParameterType.Int, value, name);
    public void SetInteger(int id, int value) => Set(id, AnimatorParameterType.Int, value, null);
    public int GetInteger(string name) => (int)Get(StringToHash(name), AnimatorParameterType.Int, name);
    public int GetInteger(int id) => (int)Get(id, AnimatorParameterType.Int, null);

    public void SetBool(string name, bool value) => Set(StringToHash(name), AnimatorParameterType.Bool, value ? 1f : 0f, name);
    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, value ? 1f : 0f, null);
    public bool GetBool(string name) => Get(StringToHash(name), AnimatorParameterType.Bool, name) != 0f;
    public bool GetBool(int id) => Get(id, AnimatorParameterType.Bool, null) != 0f;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, 1f, name);
    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1f, null);
    public void ResetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, 0f, name);
    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 0f, null);

    /// <summary>Whether the trigger is set (not yet used up).</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name), AnimatorParameterType.Trigger, name) != 0f;

    void Set(int id, AnimatorParameterType type, float value, string? name)
    {
        var r = Runtime;
        if (r == null) return;
        int i = r.Find(id, type, name);
        if (i < 0) return;
        r.values[i] = value;
        r.velocities[i] = 0f;
    }

    void SetFloat(int id, float value, string? name)
    {
        if (!float.IsFinite(value)) return; // a NaN would poison every blend that reads it
        Set(id, AnimatorParameterType.Float, value, name);
    }

    void SetFloatDamped(int id, float target, float dampTime, float deltaTime, string? name)
    {
        var r = Runtime;
        if (r == null) return;
        int i = r.Find(id, AnimatorParameterType.Float, name);
        if (i < 0 || !float.IsFinite(target) || !float.IsFinite(deltaTime) || !float.IsFinite(dampTime)) return;
        if (dampTime <= 0f)
        {
            r.values[i] = target;
            r.velocities[i] = 0f;
            return;
        }
        if (deltaTime <= 0f) return;
        r.values[i] = SmoothDamp(r.values[i], target, ref r.velocities[i], dampTime, deltaTime);
    }

    float Get(int id, AnimatorParameterType type, string? name)
    {
        var r = Runtime;
        if (r == null) return 0f;
        int i = r.Find(id, type, name);
        return i < 0 ? 0f : r.values[i];
    }

    /// <summary>
    /// One step of a critically damped spring towards <paramref name="target"/> (its frequency set so it
    /// settles in about <paramref name="smoothTime"/>), with the exponential replaced by its close
    /// rational fit; it never passes the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    // ---------------------------------------------------------------- states

    /// <summary>
    /// Puts a layer (or, with -1, the first layer that has such a state) into the named state at
    /// <paramref name="normalizedTime"/>, cutting any transition. The pose of this frame shows that time.
    /// An unknown name is logged once and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Runtime?.Play(StringToHash(stateName), stateName, layer, normalizedTime, 0f);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) =>
        Runtime?.Play(stateHash, null, layer, normalizedTime, 0f);

    /// <summary>Fades from the layer's current state into the named one over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f) =>
        Runtime?.Play(StringToHash(stateName), stateName, layer, normalizedTime, seconds);

    public void CrossFade(int stateHash, float seconds, int layer = -1, float normalizedTime = 0f) =>
        Runtime?.Play(stateHash, null, layer, normalizedTime, seconds);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Runtime?.Info(layer, next: false) ?? default;

    /// <summary>The state a layer is fading into; not valid when it is in no transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Runtime?.Info(layer, next: true) ?? default;

    public bool IsInTransition(int layer) => Runtime is { } r && (uint)layer < (uint)r.layers.Length && r.layers[layer].Next >= 0;

    public bool HasState(int layer, int stateHash) =>
        Runtime is { } r && (uint)layer < (uint)r.layers.Length && r.Controller.layers[layer].StateByHash.ContainsKey(stateHash);

    public int LayerCount => Controller?.LayerCount ?? 0;

    public float GetLayerWeight(int layer) => Runtime is { } r && (uint)layer < (uint)r.layers.Length ? r.layers[layer].Weight : 0f;

    /// <summary>How much a layer above the base overrides the layers below it (0 to 1; the base layer always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (Runtime is not { } r || layer <= 0 || layer >= r.layers.Length || float.IsNaN(weight)) return;
        r.layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The bone bound at a path, or null (not moved by this animator, or missing from the figure).</summary>
    public Transform? GetBone(string path) => Runtime?.Bone(path);

    // ---------------------------------------------------------------- IK goals (read in the pass they are set in)

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (Runtime is { } r && Valid(goal) && PhysicsMath.IsFinite(position)) r.ikPosition[(int)goal] = position;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        if (Runtime is { } r && Valid(goal) && float.IsFinite(rotation.LengthSquared()) && rotation.LengthSquared() > 1e-8f)
            r.ikRotation[(int)goal] = Quaternion.Normalize(rotation);
    }

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight)
    {
        if (Runtime is { } r && Valid(goal) && !float.IsNaN(weight)) r.ikPositionWeight[(int)goal] = Math.Clamp(weight, 0f, 1f);
    }

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight)
    {
        if (Runtime is { } r && Valid(goal) && !float.IsNaN(weight)) r.ikRotationWeight[(int)goal] = Math.Clamp(weight, 0f, 1f);
    }

    public Vector3 GetIKPosition(AvatarIKGoal goal) => Runtime is { } r && Valid(goal) ? r.ikPosition[(int)goal] : default;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => Runtime is { } r && Valid(goal) ? r.ikRotation[(int)goal] : Quaternion.Identity;
    public float GetIKPositionWeight(AvatarIKGoal goal) => Runtime is { } r && Valid(goal) ? r.ikPositionWeight[(int)goal] : 0f;
    public float GetIKRotationWeight(AvatarIKGoal goal) => Runtime is { } r && Valid(goal) ? r.ikRotationWeight[(int)goal] : 0f;

    public void SetLookAtPosition(Vector3 position)
    {
        if (Runtime is { } r && PhysicsMath.IsFinite(position)) r.lookAt = position;
    }

    public void SetLookAtWeight(float weight)
    {
        if (Runtime is { } r && !float.IsNaN(weight)) r.lookAtWeight = Math.Clamp(weight, 0f, 1f);
    }

    static bool Valid(AvatarIKGoal goal) => (uint)goal < AvatarRig.GoalCount;

    // ---------------------------------------------------------------- the frame

    /// <summary>The animator's frame: states advance by the frame's time, the pose is written, then the IK passes.</summary>
    internal void Step(float gameDelta, float realDelta)
    {
        var r = Runtime;
        if (r == null) return;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? realDelta : gameDelta) * (float.IsFinite(Speed) ? Speed : 0f);
        r.Step(dt);
    }

    /// <summary>Calls the IK moment on the live receivers of this object.</summary>
    internal void RaiseIK(int layer)
    {
        var list = GameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not IAnimatorIK ik || !c.IsActiveAndEnabled) continue;
            try { ik.OnAnimatorIK(layer); }
            catch (Exception e) { World.ReportException(c, e); }
        }
    }

    internal void Warn(string line) => Log.Warning($"{this}: {line}");
}
