/*
 * Plays an animator controller on a tree of bones. Step drives a frame: it binds the bones by path
 * when needed, advances each layer's clock and lets it take a transition, blends the layers over
 * the rest pose, writes the local transforms, then runs the IK passes on that result. Play and the
 * transitions steer the same layer states, while the parameter values feed both the conditions and
 * the blend weights. The order matters, since IK reads world positions that the pose has just set.
 * The bone arrays share one index, which the clips' curves use too.
 */
using System.Numerics;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine.Animation;

/// <summary>
/// One animator's running state for one controller: parameter values, each layer's state and fade,
/// the bones and their rest pose, the pose buffers and the IK goals. Everything is sized when it is
/// made, so a frame allocates nothing.
/// </summary>
internal sealed class AnimatorRuntime
{
    /// <summary>
    /// A mutable struct held in an array, so methods reach it by ref; changes to a plain local copy
    /// would be lost. While Next is -1 no fade runs, and NextTime and the fade fields may hold
    /// leftovers.
    /// </summary>
    internal struct LayerState
    {
        public int Current, Next;
        /// <summary>
        /// Counted in plays of the state and not wrapped: 2.25 is a quarter into the third loop.
        /// SampleState derives the phase from it and ExitReached the loop count.
        /// </summary>
        public float Time, NextTime; // normalized
        public float PreviousTime; // at the start of this frame's advance, for exit times
        public float FadeElapsed, FadeDuration;
        /// <summary>
        /// Pose ignores this for layer 0, which it applies in full.
        /// </summary>
        public float Weight;
        public bool JustPlayed;
    }

    readonly Animator owner;
    public readonly AnimatorController Controller;
    /// <summary>
    /// Parameters of all types are kept as floats in the controller's order: a condition reads
    /// nonzero as true, and a taken transition resets its triggers to 0.
    /// </summary>
    public readonly float[] values, velocities;
    public readonly LayerState[] layers;

    // bones: the controller's paths first, then the rig's own
    string[] paths = [];
    Transform?[] bones = [];
    /// <summary>
    /// Channels that some clip or the IK pass drives. Pose leaves the others alone, so what other
    /// code sets there stays.
    /// </summary>
    bool[] writePosition = [], writeRotation = [];
    Vector3[] restPosition = [], pose = [], sumPosition = [];
    Quaternion[] restRotation = [], poseRotation = [];
    /// <summary>
    /// Weighted sums of quaternions are not of unit length, so they stay plain vectors until Pose
    /// normalizes them.
    /// </summary>
    Vector4[] sumRotation = [];
    float[] weightPosition = [], weightRotation = [];
    int[] limbBones = []; // per goal: upper, lower, end (-1: no limb)
    int headBone = -1;
    AvatarRig? boundRig;
    bool bound;

    public readonly Vector3[] ikPosition = new Vector3[AvatarRig.GoalCount];
    public readonly Quaternion[] ikRotation = new Quaternion[AvatarRig.GoalCount];
    public readonly float[] ikPositionWeight = new float[AvatarRig.GoalCount];
    public readonly float[] ikRotationWeight = new float[AvatarRig.GoalCount];
    public Vector3 lookAt;
    public float lookAtWeight;

    HashSet<int>? warned; // names and states already reported, so a per-frame mistake logs once

    public AnimatorRuntime(Animator owner, AnimatorController controller)
    {
        this.owner = owner;
        Controller = controller;
        values = new float[controller.parameters.Length];
        velocities = new float[values.Length];
        for (int i = 0; i < values.Length; i++) values[i] = controller.parameters[i].DefaultValue;
        layers = new LayerState[controller.layers.Length];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = new LayerState { Current = controller.layers[i].DefaultState, Next = -1, Weight = controller.layers[i].DefaultWeight };
        // A default Quaternion is all zeros, which is no rotation, so a goal nobody has set needs
        // a valid one.
        for (int i = 0; i < AvatarRig.GoalCount; i++) ikRotation[i] = Quaternion.Identity;
    }

    // ---------------------------------------------------------------- parameters and states

    public int Find(int hash, AnimatorParameterType type, string? name)
    {
        int i = Controller.ParameterIndex(hash);
        if (i >= 0 && Controller.parameters[i].Type == type) return i;
        // Keyed by the hash alone, so a parameter asked for as two different wrong types is
        // reported once.
        if (FirstTime(hash))
            owner.Warn(i < 0
                ? $"{Controller.Name} has no parameter {name ?? "#" + hash}"
                : $"parameter {Controller.parameters[i].Name} of {Controller.Name} is a {Controller.parameters[i].Type}, not a {type}");
        return -1;
    }

    bool FirstTime(int key) => (warned ??= new HashSet<int>()).Add(key);

    public void Play(int hash, string? name, int layer, float normalizedTime, float fadeSeconds)
    {
        // Advance only adds to the time, so a NaN or infinity let in here would never leave it.
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        int li = -1, state = -1;
        if (layer < 0)
        {
            // A negative layer searches them all, and the lowest one that has the state wins.
            for (int i = 0; i < layers.Length && li < 0; i++)
                if (Controller.layers[i].StateByHash.TryGetValue(hash, out state)) li = i;
        }
        else if (layer < layers.Length && Controller.layers[layer].StateByHash.TryGetValue(hash, out state)) li = layer;
        if (li < 0)
        {
            // Parameters and states share one set of reported keys; the XOR sets state keys apart,
            // so a parameter and a state asked for by the same hash each get their warning.
            if (FirstTime(hash ^ 0x5bd1e995))
                owner.Warn($"{Controller.Name} has no state {name ?? "#" + hash}{(layer >= 0 ? $" in layer {layer}" : "")}");
            return;
        }

        ref var l = ref layers[li];
        // A zero, negative, NaN or infinite fade falls through to an immediate cut.
        if (fadeSeconds > 0f && float.IsFinite(fadeSeconds))
        {
            // A layer blends two states at most, so a running fade is cut short: its target takes
            // full weight and the new fade starts from there.
            if (l.Next >= 0) Land(ref l);
            l.Next = state;
            l.NextTime = normalizedTime;
            l.FadeElapsed = 0f;
            l.FadeDuration = fadeSeconds;
        }
        else
        {
            l.Current = state;
            l.Time = l.PreviousTime = normalizedTime;
            l.Next = -1;
            l.JustPlayed = true;
        }
    }

    public AnimatorStateInfo Info(int layer, bool next)
    {
        // The cast turns a negative layer into a huge number, so one comparison rejects both ends.
        if ((uint)layer >= (uint)layers.Length) return default;
        ref var l = ref layers[layer];
        int s = next ? l.Next : l.Current;
        if (s < 0) return default;
        var st = Controller.layers[layer].States[s];
        return new AnimatorStateInfo(st.Name, st.Hash, next ? l.NextTime : l.Time, LengthOf(st), st.Loop, st.Speed);
    }

    float LengthOf(AnimatorController.State s) => s.LengthFromMotion && s.Motion != null ? LengthOf(s.Motion) : s.Length;

    /// <summary>A clip's length, or a blend's lengths mixed by its current weights.</summary>
    float LengthOf(AnimatorController.Bound b)
    {
        if (b.Clip != null) return b.Clip.Length;
        // The share wj belongs to child j and the rest to child i: lengths 1 and 2 with wj 0.25
        // give 1.25.
        BlendTree1D.Weights(b.Thresholds, values[b.Parameter], out int i, out int j, out float wj);
        float li = LengthOf(b.Children[i]);
        return wj <= 0f ? li : li + (LengthOf(b.Children[j]) - li) * wj;
    }

    /// <summary>Ends a fade: the state faded into becomes the current one.</summary>
    static void Land(ref LayerState l)
    {
        l.Current = l.Next;
        // Equal times mean a looping state has crossed no exit time below 1 on landing: one that
        // lands at 0.8 with its exit at 0.75 leaves at 1.75.
        l.Time = l.PreviousTime = l.NextTime;
        l.Next = -1;
    }

    // ---------------------------------------------------------------- bones

    public Transform? Bone(string path)
    {
        // Whichever comes first, this or Step, fixes the moment at which the rest pose is read.
        if (!bound) BindBones();
        int i = Array.IndexOf(paths, path);
        return i < 0 ? null : bones[i];
    }

    public void BindBones()
    {
        bound = true;
        boundRig = owner.Rig;
        // A copy, so that adding the rig's paths leaves the controller's list as it is. The
        // controller's paths must keep their places at the front, because CurveBones holds indices
        // into them.
        var list = new List<string>(Controller.bonePaths);
        int controllerBones = list.Count;
        if (boundRig != null)
            foreach (var p in boundRig.Paths())
                if (!list.Contains(p)) list.Add(p);
        paths = list.ToArray();
        int n = paths.Length;
        bones = new Transform?[n];
        writePosition = new bool[n];
        writeRotation = new bool[n];
        restPosition = new Vector3[n];
        restRotation = new Quaternion[n];
        pose = new Vector3[n];
        poseRotation = new Quaternion[n];
        sumPosition = new Vector3[n];
        sumRotation = new Vector4[n];
        weightPosition = new float[n];
        weightRotation = new float[n];

        var root = owner.Transform;
        for (int i = 0; i < n; i++)
        {
            var t = root.Find(paths[i]);
            bones[i] = t;
            if (t == null)
            {
                owner.Warn($"no bone {paths[i]} under {root.GameObject.Name}; it stays still");
                continue;
            }
            // The rest pose is whatever the bone holds at binding; Pose falls back to it where no
            // layer animates a channel.
            restPosition[i] = t.LocalPosition;
            restRotation[i] = t.LocalRotation;
        }

        // Looks through every state, not just the current one: a channel one state animates is
        // written in all of them, so it returns to the pose below once that state ends.
        foreach (var layer in Controller.layers)
            foreach (var s in layer.States)
                if (s.Motion != null) MarkChannels(s.Motion);
        // The IK pass turns the rig's bones: they are put back to the animated (or rest) pose each
        // frame before it, so a weight of 0 leaves the animated pose.
        for (int i = controllerBones; i < n; i++) writeRotation[i] = true;
        if (boundRig != null)
        {
            limbBones = new int[AvatarRig.GoalCount * 3];
            for (int g = 0; g < AvatarRig.GoalCount; g++)
            {
                // Goal g owns entries g * 3 to g * 3 + 2, so RightFoot (1) uses 3, 4 and 5.
                var limb = boundRig.limbs[g];
                limbBones[g * 3] = limb is { } lb ? Array.IndexOf(paths, lb.Upper) : -1;
                limbBones[g * 3 + 1] = limb is { } lb2 ? Array.IndexOf(paths, lb2.Lower) : -1;
                limbBones[g * 3 + 2] = limb is { } lb3 ? Array.IndexOf(paths, lb3.End) : -1;
                for (int k = 0; k < 3; k++)
                    if (limbBones[g * 3 + k] >= 0) writeRotation[limbBones[g * 3 + k]] = true;
            }
            headBone = boundRig.head == null ? -1 : Array.IndexOf(paths, boundRig.head);
            // A rig bone that the controller also names has an index below controllerBones, which
            // the loop over the added bones skips, so limbs and head are marked by their own
            // index.
            if (headBone >= 0) writeRotation[headBone] = true;
        }
        else
        {
            limbBones = [];
            headBone = -1;
        }
    }

    void MarkChannels(AnimatorController.Bound b)
    {
        if (b.Clip != null)
        {
            for (int i = 0; i < b.CurveBones.Length; i++)
            {
                if (b.Clip.curves[i].Channel == AnimationClip.Channel.Position) writePosition[b.CurveBones[i]] = true;
                else writeRotation[b.CurveBones[i]] = true;
            }
        }
        foreach (var c in b.Children) MarkChannels(c);
    }

    // ---------------------------------------------------------------- the frame

    public void Step(float dt)
    {
        // Compared by reference: assigning another rig binds again, while adding a limb to the
        // same rig does not.
        if (!bound || !ReferenceEquals(boundRig, owner.Rig)) BindBones();
        for (int li = 0; li < layers.Length; li++)
        {
            Advance(li, dt);
            TakeTransition(li);
        }
        Pose();
        var controllerLayers = Controller.layers;
        for (int li = 0; li < controllerLayers.Length; li++)
        {
            if (!controllerLayers[li].IKPass) continue;
            // A goal acts only if its weight is set again during RaiseIK; positions and rotations
            // keep their last values.
            Array.Clear(ikPositionWeight);
            Array.Clear(ikRotationWeight);
            lookAtWeight = 0f;
            owner.RaiseIK(li);
            if (!owner.IsActiveAndEnabled) return; // the moment hid or removed it
            // Starts from the transforms as they stand, so a second IK layer builds on what the
            // first one left.
            SolveIK();
        }
    }

    void Advance(int li, float dt)
    {
        ref var l = ref layers[li];
        var states = Controller.layers[li].States;
        l.PreviousTime = l.Time;
        if (l.JustPlayed)
        {
            l.JustPlayed = false; // this frame shows the time asked for
            return;
        }
        var cur = states[l.Current];
        // At speed 1, a step of 0.5 s in a 2 s state adds 0.25. A blend's length follows its
        // parameter, so its pace shifts with it.
        l.Time += dt * cur.Speed / LengthOf(cur);
        if (l.Next < 0) return;
        var next = states[l.Next];
        l.NextTime += dt * next.Speed / LengthOf(next);
        l.FadeElapsed += dt;
        if (l.FadeElapsed >= l.FadeDuration) Land(ref l);
    }

    void TakeTransition(int li)
    {
        ref var l = ref layers[li];
        var layer = Controller.layers[li];
        if (l.Next >= 0) return; // a fade runs to its end
        bool loops = layer.States[l.Current].Loop;
        // Any-state transitions take precedence over the state's own, and both measure exit times
        // on the current state.
        var t = FirstPassing(layer.AnyState, ref l, loops, anyState: true) ?? FirstPassing(layer.States[l.Current].Transitions, ref l, loops, anyState: false);
        if (t == null) return;

        // Layers share the parameters and run in order, so a trigger used by layer 0 is already 0
        // when layer 1 tests it. Triggers of transitions not taken stay set.
        foreach (var c in t.Conditions)
            if (Controller.parameters[c.Parameter].Type == AnimatorParameterType.Trigger) values[c.Parameter] = 0f;
        if (t.Duration <= 0f)
        {
            l.Current = t.Destination;
            // Advance has already run for this frame, so the new state is posed at 0 without
            // needing JustPlayed.
            l.Time = l.PreviousTime = 0f;
        }
        else
        {
            l.Next = t.Destination;
            l.NextTime = 0f;
            l.FadeElapsed = 0f;
            l.FadeDuration = t.Duration;
        }
    }

    AnimatorController.Transition? FirstPassing(AnimatorController.Transition[] list, ref LayerState l, bool loops, bool anyState)
    {
        // List order is priority: the first transition that passes wins.
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (anyState && t.Destination == l.Current && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && !ExitReached(l, t.ExitTime, loops)) continue;
            if (Holds(t.Conditions)) return t;
        }
        return null;
    }

    static bool ExitReached(in LayerState l, float exit, bool loop)
    {
        // Here the exit is a plain threshold on the unwrapped time, so it stays reached: 2.5 on a
        // looping state means after two and a half loops.
        if (!loop || exit >= 1f) return l.Time >= exit;
        // a looping state passes its exit time once per loop
        return MathF.Floor(l.Time - exit) > MathF.Floor(l.PreviousTime - exit) && l.Time >= exit;
    }

    bool Holds(AnimatorController.Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            float v = values[c.Parameter];
            // Equals and NotEqual drop the fraction first, so 2.9 equals 2.
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => (int)v != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        // An empty list ends up here too, so a transition without conditions depends on its exit
        // time alone, if it has one.
        return true;
    }

    // ---------------------------------------------------------------- posing

    void Pose()
    {
        int n = bones.Length;
        // Each frame starts from rest and not from the last pose, so nothing accumulates; each
        // layer then blends over the result of those before it.
        Array.Copy(restPosition, pose, n);
        Array.Copy(restRotation, poseRotation, n);
        var controllerLayers = Controller.layers;
        for (int li = 0; li < layers.Length; li++)
        {
            ref var l = ref layers[li];
            float layerWeight = li == 0 ? 1f : l.Weight;
            if (layerWeight <= 0f) continue;
            Array.Clear(sumPosition, 0, n);
            Array.Clear(sumRotation, 0, n);
            Array.Clear(weightPosition, 0, n);
            Array.Clear(weightRotation, 0, n);

            var states = controllerLayers[li].States;
            float fade = l.Next >= 0 && l.FadeDuration > 0f ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 0f;
            SampleState(states[l.Current], l.Time, 1f - fade);
            if (l.Next >= 0) SampleState(states[l.Next], l.NextTime, fade);

            for (int b = 0; b < n; b++)
            {
                float wp = weightPosition[b];
                if (wp > 0f)
                {
                    var below = pose[b];
                    // The pose below fills whatever weight is missing: if only the outgoing state
                    // moves this bone and the fade is at 0.25, the result is 0.75 of its sample
                    // and 0.25 of the pose below.
                    var mixed = sumPosition[b] + below * MathF.Max(0f, 1f - wp);
                    // Weights can add up to more than 1 when a clip has two position curves for
                    // one bone; dividing makes it an average.
                    if (wp > 1f) mixed = sumPosition[b] / wp;
                    pose[b] = Vector3.Lerp(below, mixed, layerWeight);
                }
                float wr = weightRotation[b];
                if (wr > 0f)
                {
                    var below = poseRotation[b];
                    var s = sumRotation[b] + ToVector(below) * MathF.Max(0f, 1f - wr);
                    // Normalizing also absorbs a total weight above 1, so rotations need no
                    // division.
                    var mixed = Quaternion.Normalize(new Quaternion(s.X, s.Y, s.Z, s.W));
                    poseRotation[b] = layerWeight >= 1f ? mixed : Quaternion.Slerp(below, mixed, layerWeight);
                }
            }
        }

        for (int b = 0; b < n; b++)
        {
            var t = bones[b];
            if (t == null) continue;
            if (writePosition[b]) t.LocalPosition = pose[b];
            if (writeRotation[b]) t.LocalRotation = poseRotation[b];
        }
    }

    void SampleState(AnimatorController.State s, float normalizedTime, float weight)
    {
        if (weight <= 0f || s.Motion == null) return;
        // Subtracting the floor wraps backward play too: 2.3 gives 0.3 and -0.25 gives 0.75. A
        // state that does not loop holds its first or last pose.
        float phase = s.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        Sample(s.Motion, phase, weight);
    }

    void Sample(AnimatorController.Bound b, float phase, float weight)
    {
        if (b.Clip is { } clip)
        {
            var curves = clip.curves;
            for (int i = 0; i < curves.Count; i++)
            {
                int bone = b.CurveBones[i];
                var c = curves[i];
                if (c.Channel == AnimationClip.Channel.Position)
                {
                    sumPosition[bone] += AnimationClip.SamplePosition(c, phase) * weight;
                    weightPosition[bone] += weight;
                }
                else
                {
                    var q = AnimationClip.SampleRotation(c, phase);
                    // the same hemisphere as the pose below, so the sum blends the short way round
                    if (Quaternion.Dot(q, poseRotation[bone]) < 0f) q = -q;
                    sumRotation[bone] += ToVector(q) * weight;
                    weightRotation[bone] += weight;
                }
            }
            return;
        }
        BlendTree1D.Weights(b.Thresholds, values[b.Parameter], out int x, out int y, out float wy);
        // Children share one phase, so clips of different lengths stay in step, and the shares
        // multiply down nested blends: weight 0.5 with wy 0.25 gives 0.375 and 0.125, still 0.5 in
        // total.
        Sample(b.Children[x], phase, weight * (1f - wy));
        if (wy > 0f) Sample(b.Children[y], phase, weight * wy);
    }

    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---------------------------------------------------------------- IK

    void SolveIK()
    {
        if (boundRig == null) return;
        var root = owner.Transform;
        for (int g = 0; g < AvatarRig.GoalCount; g++)
        {
            float wp = ikPositionWeight[g], wr = ikRotationWeight[g];
            if (wp <= 0f && wr <= 0f) continue;
            int ui = limbBones[g * 3], mi = limbBones[g * 3 + 1], ei = limbBones[g * 3 + 2];
            if (ui < 0 || mi < 0 || ei < 0) continue;
            Transform? upper = bones[ui], lower = bones[mi], end = bones[ei];
            if (upper == null || lower == null || end == null) continue;
            if (wp > 0f)
            {
                // A partial weight moves the target, not the joints' angles: at 0.5 the end aims
                // halfway between its animated place and the goal.
                var target = Vector3.Lerp(end.Position, ikPosition[g], wp);
                // The pole is a direction in the animator's space, so only the root's rotation
                // applies. The limb exists here, since its bone indices were found.
                var pole = Vector3.Transform(boundRig.limbs[g]!.Value.Pole, root.Rotation);
                TwoBoneIK.Solve(upper, lower, end, target, pole);
            }
            // Comes after the solve, because turning the upper bones carries the end's rotation
            // along with them.
            if (wr > 0f) end.Rotation = Quaternion.Slerp(end.Rotation, ikRotation[g], wr);
        }

        if (lookAtWeight > 0f && headBone >= 0 && bones[headBone] is { } head)
        {
            var facing = Vector3.Transform(boundRig.headForward, head.Rotation);
            var wanted = lookAt - head.Position;
            // A target at the head itself gives no direction, and normalizing a zero vector would
            // yield NaN.
            if (wanted.LengthSquared() > 1e-10f)
            {
                // Scaling the turn from identity makes a weight of 0.5 cover half the angle. It is
                // a world-space turn, hence multiplied on the left of the head's rotation.
                var turn = Quaternion.Slerp(Quaternion.Identity, TwoBoneIK.FromTo(facing, wanted), lookAtWeight);
                head.Rotation = Quaternion.Normalize(turn * head.Rotation);
            }
        }
    }
}
