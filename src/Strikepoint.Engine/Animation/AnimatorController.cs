namespace Strikepoint.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition's condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is greater than the threshold.</summary>
    Greater,
    /// <summary>A float or int is less than the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

public readonly record struct AnimatorParameter(string Name, int Hash, AnimatorParameterType Type, float DefaultValue);

/// <summary>
/// An animator's data: its parameters, and its layers of states and transitions, made once by an
/// <see cref="AnimatorControllerBuilder"/> and shared by every animator (and spawned copy) that uses it.
/// Names are resolved to indices when it is built, so a running animator looks nothing up by text.
/// </summary>
[SharedOnCopy]
public sealed class AnimatorController
{
    internal AnimatorParameter[] parameters = [];
    internal Dictionary<int, int> parameterByHash = new();
    internal Layer[] layers = [];
    /// <summary>Every bone path a motion of this controller moves; curves address bones by index into it.</summary>
    internal string[] bonePaths = [];

    public string Name { get; internal set; } = "";
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public int LayerCount => layers.Length;
    public string LayerName(int layer) => layers[layer].Name;

    /// <summary>The parameter's index, or -1.</summary>
    public int ParameterIndex(int hash) => parameterByHash.TryGetValue(hash, out int i) ? i : -1;

    internal sealed class Layer
    {
        public required string Name;
        public required float DefaultWeight;
        public required bool IKPass;
        public required State[] States;
        public required Dictionary<int, int> StateByHash;
        public required Transition[] AnyState;
        public int DefaultState;
    }

    internal sealed class State
    {
        public required string Name;
        public required int Hash;
        public required Bound? Motion;
        public required float Length;
        public required bool LengthFromMotion; // a blend's length then follows its weights
        public required bool Loop;
        public required float Speed;
        public Transition[] Transitions = [];
    }

    internal sealed class Transition
    {
        public required int Destination;
        public required Condition[] Conditions;
        public required bool HasExitTime;
        public required float ExitTime;
        public required float Duration;
        public required bool CanTransitionToSelf;
    }

    internal readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold);

    /// <summary>A motion with its bones and parameters resolved against this controller.</summary>
    internal sealed class Bound
    {
        public Motion Motion = null!;
        // a clip: per curve, the bone index
        public AnimationClip? Clip;
        public int[] CurveBones = [];
        // a blend: the parameter, thresholds and children
        public int Parameter = -1;
        public float[] Thresholds = [];
        public Bound[] Children = [];
    }
}

/// <summary>
/// Sets up an <see cref="AnimatorController"/> in code: parameters first, then layers with their
/// states (the first state of a layer is where it starts) and transitions.
/// <code>
/// var c = new AnimatorControllerBuilder("Soldier")
///     .Float("Speed").Trigger("Die")
///     .Layer("Base", l => l
///         .State("Move", new BlendTree1D("Speed").Add(0, idle).Add(2, walk).Add(6, run))
///         .State("Death", fall)
///         .AnyState("Death", t => t.If("Die")))
///     .Build();
/// </code>
/// </summary>
public sealed class AnimatorControllerBuilder
{
    readonly string name;
    readonly List<AnimatorParameter> parameters = new();
    readonly List<LayerBuilder> layers = new();

    public AnimatorControllerBuilder(string name = "Animator") => this.name = name;

    public AnimatorControllerBuilder Float(string name, float value = 0f) => Parameter(name, AnimatorParameterType.Float, value);
    public AnimatorControllerBuilder Int(string name, int value = 0) => Parameter(name, AnimatorParameterType.Int, value);
    public AnimatorControllerBuilder Bool(string name, bool value = false) => Parameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimatorControllerBuilder Trigger(string name) => Parameter(name, AnimatorParameterType.Trigger, 0f);

    AnimatorControllerBuilder Parameter(string pname, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(pname);
        int hash = Animator.StringToHash(pname);
        foreach (var p in parameters)
            if (p.Hash == hash) throw new ArgumentException($"{name}: parameter {pname} is declared twice (or its id clashes with {p.Name})");
        parameters.Add(new AnimatorParameter(pname, hash, type, value));
        return this;
    }

    /// <summary>
    /// Adds a layer. The first is the base layer; a later one overrides the layers below it on the
    /// bones its motions move, by its weight (<see cref="Animator.SetLayerWeight"/>). With
    /// <paramref name="ikPass"/> the animator's IK moment runs for it each frame.
    /// </summary>
    public AnimatorControllerBuilder Layer(string layerName, Action<LayerBuilder> build, float weight = 1f, bool ikPass = true)
    {
        var l = new LayerBuilder(layerName, layers.Count == 0 ? 1f : weight, ikPass);
        build(l);
        if (l.states.Count == 0) throw new ArgumentException($"{name}: layer {layerName} has no states");
        layers.Add(l);
        return this;
    }

    public AnimatorController Build()
    {
        if (layers.Count == 0) throw new InvalidOperationException($"{name}: an animator needs at least one layer");
        var c = new AnimatorController { Name = name, parameters = parameters.ToArray() };
        for (int i = 0; i < c.parameters.Length; i++) c.parameterByHash[c.parameters[i].Hash] = i;

        var paths = new List<string>();
        foreach (var l in layers)
            foreach (var s in l.states)
                s.Motion?.CollectPaths(paths);
        c.bonePaths = paths.ToArray();

        c.layers = new AnimatorController.Layer[layers.Count];
        for (int li = 0; li < layers.Count; li++) c.layers[li] = layers[li].Build(c, name);
        return c;
    }

    public sealed class LayerBuilder
    {
        readonly string name;
        readonly float weight;
        readonly bool ikPass;
        internal readonly List<(string Name, Motion? Motion, float? Length, bool? Loop, float Speed)> states = new();
        readonly List<(string? From, string To, TransitionBuilder T)> transitions = new();

        internal LayerBuilder(string name, float weight, bool ikPass)
        {
            this.name = name;
            this.weight = weight;
            this.ikPass = ikPass;
        }

        /// <summary>
        /// A state playing <paramref name="motion"/> (none: it holds the pose below it). Its length and
        /// loop flag come from the motion unless given.
        /// </summary>
        public LayerBuilder State(string stateName, Motion? motion = null, float? length = null, bool? loop = null, float speed = 1f)
        {
            ArgumentException.ThrowIfNullOrEmpty(stateName);
            if (length is { } len && (!(len > 0f) || float.IsInfinity(len))) throw new ArgumentOutOfRangeException(nameof(length), len, $"state {stateName}: a length is positive and finite");
            if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed));
            if (states.Exists(s => s.Name == stateName)) throw new ArgumentException($"layer {name}: state {stateName} is declared twice");
            states.Add((stateName, motion, length, loop, speed));
            return this;
        }

        /// <summary>A transition from one state to another, tested every frame while the layer is in <paramref name="from"/>.</summary>
        public LayerBuilder Transition(string from, string to, Action<TransitionBuilder>? build = null)
        {
            var t = new TransitionBuilder();
            build?.Invoke(t);
            transitions.Add((from, to, t));
            return this;
        }

        /// <summary>A transition from whatever state the layer is in (tested before the state's own).</summary>
        public LayerBuilder AnyState(string to, Action<TransitionBuilder>? build = null)
        {
            var t = new TransitionBuilder();
            build?.Invoke(t);
            transitions.Add((null, to, t));
            return this;
        }

        internal AnimatorController.Layer Build(AnimatorController c, string controller)
        {
            var built = new AnimatorController.State[states.Count];
            var byHash = new Dictionary<int, int>();
            for (int i = 0; i < states.Count; i++)
            {
                var (sname, motion, length, loop, speed) = states[i];
                int hash = Animator.StringToHash(sname);
                if (!byHash.TryAdd(hash, i)) throw new ArgumentException($"{controller}: layer {name}: the id of state {sname} clashes with another state's");
                built[i] = new AnimatorController.State
                {
                    Name = sname,
                    Hash = hash,
                    Motion = motion == null ? null : Bind(c, motion, controller),
                    Length = length ?? motion?.Length ?? 1f,
                    LengthFromMotion = length == null && motion != null,
                    Loop = loop ?? motion?.Loop ?? false,
                    Speed = speed,
                };
            }

            var any = new List<AnimatorController.Transition>();
            var own = new List<AnimatorController.Transition>[states.Count];
            for (int i = 0; i < own.Length; i++) own[i] = new();
            foreach (var (from, to, t) in transitions)
            {
                string where = $"{controller}: layer {name}: transition {from ?? "any state"} -> {to}";
                if (!byHash.TryGetValue(Animator.StringToHash(to), out int dest)) throw new ArgumentException($"{where}: no state {to}");
                var tr = t.Build(c, dest, where);
                if (from == null) any.Add(tr);
                else if (byHash.TryGetValue(Animator.StringToHash(from), out int src)) own[src].Add(tr);
                else throw new ArgumentException($"{where}: no state {from}");
            }
            for (int i = 0; i < built.Length; i++) built[i].Transitions = own[i].ToArray();
            return new AnimatorController.Layer
            {
                Name = name,
                DefaultWeight = weight,
                IKPass = ikPass,
                States = built,
                StateByHash = byHash,
                AnyState = any.ToArray(),
            };
        }

        static AnimatorController.Bound Bind(AnimatorController c, Motion motion, string controller)
        {
            var b = new AnimatorController.Bound { Motion = motion };
            switch (motion)
            {
                case AnimationClip clip:
                    b.Clip = clip;
                    b.CurveBones = clip.curves.Select(cv => Array.IndexOf(c.bonePaths, cv.Path)).ToArray();
                    break;
                case BlendTree1D tree:
                    if (tree.children.Count == 0) throw new ArgumentException($"{controller}: blend {tree.Name} has no motions");
                    b.Parameter = c.ParameterIndex(Animator.StringToHash(tree.Parameter));
                    if (b.Parameter < 0 || c.parameters[b.Parameter].Type != AnimatorParameterType.Float)
                        throw new ArgumentException($"{controller}: blend {tree.Name} needs a float parameter {tree.Parameter}");
                    b.Thresholds = tree.children.Select(ch => ch.Threshold).ToArray();
                    b.Children = tree.children.Select(ch => Bind(c, ch.Motion, controller)).ToArray();
                    break;
                default:
                    throw new ArgumentException($"{controller}: motion {motion.Name} is of a kind the animator cannot play");
            }
            return b;
        }
    }

    /// <summary>Conditions (all must hold), exit time and cross-fade length of one transition.</summary>
    public sealed class TransitionBuilder
    {
        readonly List<(string Parameter, AnimatorConditionMode Mode, float Threshold)> conditions = new();
        bool hasExitTime;
        float exitTime;
        float duration;
        bool toSelf;

        public TransitionBuilder When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
        {
            conditions.Add((parameter, mode, threshold));
            return this;
        }

        /// <summary>The bool is true, or the trigger is set (the transition then uses the trigger up).</summary>
        public TransitionBuilder If(string parameter) => When(parameter, AnimatorConditionMode.If);
        public TransitionBuilder IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
        public TransitionBuilder Is(string parameter, bool value) => When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);
        public TransitionBuilder Is(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
        public TransitionBuilder Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
        public TransitionBuilder Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

        /// <summary>Waits until the state's normalized time reaches <paramref name="normalizedTime"/> (in a looping state: each time a loop passes it).</summary>
        public TransitionBuilder ExitTime(float normalizedTime)
        {
            if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
            hasExitTime = true;
            exitTime = normalizedTime;
            return this;
        }

        /// <summary>Cross-fades over this many seconds (0: cuts).</summary>
        public TransitionBuilder Duration(float seconds)
        {
            if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
            duration = seconds;
            return this;
        }

        /// <summary>An any-state transition that may restart the state it leads to.</summary>
        public TransitionBuilder CanTransitionToSelf()
        {
            toSelf = true;
            return this;
        }

        internal AnimatorController.Transition Build(AnimatorController c, int destination, string where)
        {
            if (conditions.Count == 0 && !hasExitTime) throw new ArgumentException($"{where}: needs a condition or an exit time");
            var built = new AnimatorController.Condition[conditions.Count];
            for (int i = 0; i < built.Length; i++)
            {
                var (p, mode, threshold) = conditions[i];
                int index = c.ParameterIndex(Animator.StringToHash(p));
                if (index < 0) throw new ArgumentException($"{where}: no parameter {p}");
                var type = c.parameters[index].Type;
                bool fits = mode switch
                {
                    AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                    AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                    _ => type == AnimatorParameterType.Int,
                };
                if (!fits) throw new ArgumentException($"{where}: {mode} cannot test {type} parameter {p}");
                built[i] = new AnimatorController.Condition(index, mode, threshold);
            }
            return new AnimatorController.Transition
            {
                Destination = destination,
                Conditions = built,
                HasExitTime = hasExitTime,
                ExitTime = exitTime,
                Duration = duration,
                CanTransitionToSelf = toSelf,
            };
        }
    }
}
