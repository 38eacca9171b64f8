namespace RunaEngine;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If = 1,

    /// <summary>A bool is not set.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>A parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name { get; set; } = "";

    public AnimatorControllerParameterType Type { get; set; }

    public float DefaultFloat { get; set; }

    public int DefaultInt { get; set; }

    public bool DefaultBool { get; set; }

    public int NameHash => Animator.StringToHash(Name);
}

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold);

/// <summary>
/// A switch from one state to another when every condition holds (and, with an exit time, once the source
/// state's normalised time reached it). Switches are immediate: the blend of a transition's duration is a look.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    public List<AnimatorCondition> Conditions { get; } = new();

    public bool HasExitTime { get; set; }

    /// <summary>The source state's normalised time from which the transition may switch (with <see cref="HasExitTime"/>).</summary>
    public float ExitTime { get; set; } = 1;

    public float Duration { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

/// <summary>A state of a layer: the clip it plays, its speed and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    public AnimationClip? Motion { get; set; }

    public float Speed { get; set; } = 1;

    public List<AnimatorStateTransition> Transitions { get; } = new();

    /// <summary>The hash of the state's name alone.</summary>
    public int NameHash => Animator.StringToHash(Name);

    /// <summary>The hash of "Layer.State", the state's full path.</summary>
    public int FullPathHash => Animator.StringToHash(Layer.Name + "." + Name);

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>A layer of a controller: its states (the first added is the default), its any-state transitions and its starting weight.</summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name, float defaultWeight)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }

    public float DefaultWeight { get; set; }

    public List<AnimatorState> States { get; } = new();

    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions taken from whatever state the layer is in.</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (States.Any(s => s.Name == name)) throw new ArgumentException($"the layer '{Name}' has a state '{name}' already", nameof(name));
        var state = new AnimatorState(this, name, motion);
        States.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The state machines an <see cref="Animator"/> runs: layers of states (each playing a clip) with transitions
/// on parameters. Built in code or loaded from content; the content tools name states by the same string hash
/// as the engine (<see cref="Animator.StringToHash"/>).
/// </summary>
public sealed class AnimatorController : EngineAsset
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();

    public AnimatorController()
    {
    }

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>Every clip the states play, each once, in layer and state order.</summary>
    public AnimationClip[] AnimationClips =>
        _layers.SelectMany(l => l.States).Select(s => s.Motion).Where(IsAlive).Distinct().ToArray()!;

    /// <summary>Adds a layer; the first one starts at weight 1, later ones at 0.</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_layers.Any(l => l.Name == name)) throw new ArgumentException($"the controller has a layer '{name}' already", nameof(name));
        var layer = new AnimatorControllerLayer(name, _layers.Count == 0 ? 1 : 0);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_parameters.Any(p => p.Name == name)) throw new ArgumentException($"the controller has a parameter '{name}' already", nameof(name));
        var p = new AnimatorControllerParameter { Name = name, Type = type };
        _parameters.Add(p);
        return p;
    }
}
