using System.Text;

namespace RunaEngine;

/// <summary>When an animator updates (stored; every animator on an active object updates).</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}

/// <summary>What the animator's recorder is doing.</summary>
public enum AnimatorRecorderMode
{
    Offline,
    Playback,
    Record,
}

/// <summary>The current state of one animator layer.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _layerName;
    private readonly string _stateName;

    internal AnimatorStateInfo(string layerName, string stateName, float normalizedTime, float length, float speed, bool loop)
    {
        _layerName = layerName;
        _stateName = stateName;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The hash of "Layer.State".</summary>
    public int FullPathHash => Animator.StringToHash(_layerName + "." + _stateName);

    public int ShortNameHash => Animator.StringToHash(_stateName);

    /// <summary>Whole passes plus the fraction of the current one (it grows past 1 while a state keeps playing).</summary>
    public float NormalizedTime { get; }

    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>Whether the state is named <paramref name="name"/>, as "Layer.State" or as the state's name alone.</summary>
    public bool IsName(string name) => name == _stateName || name == _layerName + "." + _stateName;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/>: each layer plays one state at a time, moving on by the frame's
/// delta times <see cref="Speed"/> and the state's speed in every animation phase while the animator is enabled
/// on an active object, taking the transitions whose conditions hold, firing the events its clip passes and
/// applying the clip's pose scaled by the layer's weight. <see cref="Update"/> does the same on demand (enabled
/// or not); an advance of 0 applies the pose of the current time at once. States are named by the string hash
/// of their full path "Layer.State". Its recorder keeps, for every advance while it records, what each layer
/// plays (state, time and weight) at the recorder's own clock (the sum of the advances); in playback mode an
/// advance shows the recorded pose at <see cref="PlaybackTime"/> instead of moving on, so a bake made once can
/// be shown at any time, backwards or scrubbed.
/// </summary>
public sealed class Animator : Behaviour
{
    [Persist] private AnimatorController? m_Controller;
    [Persist] private AnimatorCullingMode m_CullingMode;

    private LayerState[] _layers = [];
    private readonly Dictionary<int, float> _values = new();
    private AnimatorController? _built;
    private float _speed = 1;
    private float _playbackTime = -1;
    private AnimatorRecorderMode _recorderMode;
    private readonly List<RecordedFrame> _recording = new();
    private float _recorderClock;
    private int _maxRecordedFrames = int.MaxValue;

    /// <summary>What every layer played after one advance of a recording, at the recorder's clock.</summary>
    private sealed class RecordedFrame(float time, LayerPose[] layers)
    {
        public float Time = time;
        public LayerPose[] Layers = layers;
    }

    private readonly record struct LayerPose(AnimatorState? State, float Time, float Weight);

    private sealed class LayerState(AnimatorControllerLayer layer)
    {
        public readonly AnimatorControllerLayer Layer = layer;
        public AnimatorState? Current = layer.DefaultState;
        public float Time;
        public float Weight = layer.DefaultWeight;
    }

    /// <summary>The engine's string hash: 32-bit FNV-1a over the UTF-8 bytes, as a signed int ("" gives −2128831035).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        Span<byte> buffer = name.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        int n = Encoding.UTF8.GetBytes(name, buffer);
        foreach (byte b in buffer[..n])
        {
            hash ^= b;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    /// <summary>The controller; setting one starts every layer in its default state at time 0 with its default weight.</summary>
    public AnimatorController? Controller
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Controller) ? m_Controller : null;
        }
        set
        {
            MainThread.Check();
            m_Controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies every layer's advance (0 holds the animation).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            MainThread.Check();
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the speed must be a number");
            _speed = value;
        }
    }

    public AnimatorCullingMode CullingMode
    {
        get => m_CullingMode;
        set => m_CullingMode = value;
    }

    public int LayerCount => Layers.Length;

    public string GetLayerName(int layerIndex) => Layer(layerIndex).Layer.Name;

    /// <summary>The index of the layer of that name; −1 when none.</summary>
    public int GetLayerIndex(string layerName)
    {
        LayerState[] layers = Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].Layer.Name == layerName) return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex).Weight;

    /// <summary>Sets how much of the layer's pose is applied (0 none, 1 all of it).</summary>
    public void SetLayerWeight(int layerIndex, float weight) => Layer(layerIndex).Weight = weight;

    /// <summary>Whether the layer has a state whose full path "Layer.State" hashes to <paramref name="stateId"/>.</summary>
    public bool HasState(int layerIndex, int stateId)
    {
        LayerState[] layers = Layers;
        if ((uint)layerIndex >= (uint)layers.Length) return false;
        return layers[layerIndex].Layer.States.Any(s => s.FullPathHash == stateId);
    }

    /// <summary>The controller's parameters.</summary>
    public AnimatorControllerParameter[] Parameters => Controller?.Parameters.ToArray() ?? [];

    /// <summary>
    /// Plays the state named by its full path "Layer.State" or by its name alone, on <paramref name="layer"/>
    /// (−1: the first layer that has it), from <paramref name="normalizedTime"/> (negative infinity: the start,
    /// or the current time when it is already the layer's state). The pose follows at the next advance (an
    /// advance of 0 shows it at once). An unknown state logs a warning and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Play(StringToHash(stateName), layer, normalizedTime, stateName);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        MainThread.Check();
        ThrowIfDead();
        if (_recorderMode == AnimatorRecorderMode.Playback)
        {
            ApplyRecorded(_playbackTime);
            return;
        }
        LayerState[] layers = Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            AnimatorState? state = layers[i].Layer.States.FirstOrDefault(s => s.FullPathHash == hash || s.NameHash == hash);
            if (state == null) continue;
            LayerState l = layers[i];
            bool same = ReferenceEquals(l.Current, state);
            l.Current = state;
            if (!float.IsNegativeInfinity(normalizedTime)) l.Time = normalizedTime * StateLength(state);
            else if (!same) l.Time = 0;
            return;
        }
        EngineLog.Warning($"{this} cannot play the state {(name != null ? "'" + name + "'" : hash.ToString(System.Globalization.CultureInfo.InvariantCulture))}: {(layer >= 0 ? "layer " + layer : "no layer")} has it");
    }

    /// <summary>Plays the state; the blend over the fade is a look and is not made.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTime);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        LayerState l = Layer(layerIndex);
        if (l.Current == null) return new AnimatorStateInfo(l.Layer.Name, "", 0, 0, 0, false);
        float length = StateLength(l.Current);
        return new AnimatorStateInfo(l.Layer.Name, l.Current.Name, length > 0 ? l.Time / length : 0, length, l.Current.Speed, IsLoop(l.Current));
    }

    /// <summary>Transitions switch at once, so no layer is ever between two states.</summary>
    public bool IsInTransition(int layerIndex) => false;

    /// <summary>Every layer back to its default state at time 0 and its default weight; parameters back to their defaults.</summary>
    public void Rebind()
    {
        MainThread.Check();
        AnimatorController? c = Controller;
        _built = c;
        _layers = (object?)c == null ? [] : c.Layers.Select(l => new LayerState(l)).ToArray();
        _values.Clear();
        if ((object?)c == null) return;
        foreach (AnimatorControllerParameter p in c.Parameters)
        {
            _values[p.NameHash] = p.Type switch
            {
                AnimatorControllerParameterType.Float => p.DefaultFloat,
                AnimatorControllerParameterType.Int => p.DefaultInt,
                AnimatorControllerParameterType.Bool => p.DefaultBool ? 1 : 0,
                _ => 0,
            };
        }
    }

    private LayerState[] Layers
    {
        get
        {
            if (!ReferenceEquals(_built, IsAlive(m_Controller) ? m_Controller : null)) Rebind();
            return _layers;
        }
    }

    private LayerState Layer(int index)
    {
        LayerState[] layers = Layers;
        if ((uint)index >= (uint)layers.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"the animator has {layers.Length} layers");
        return layers[index];
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetValue(StringToHash(name), AnimatorControllerParameterType.Bool, value ? 1 : 0, name);

    public void SetBool(int id, bool value) => SetValue(id, AnimatorControllerParameterType.Bool, value ? 1 : 0, null);

    public bool GetBool(string name) => GetValue(StringToHash(name)) != 0;

    public bool GetBool(int id) => GetValue(id) != 0;

    public void SetFloat(string name, float value) => SetValue(StringToHash(name), AnimatorControllerParameterType.Float, value, name);

    public void SetFloat(int id, float value) => SetValue(id, AnimatorControllerParameterType.Float, value, null);

    public float GetFloat(string name) => GetValue(StringToHash(name));

    public float GetFloat(int id) => GetValue(id);

    public void SetInteger(string name, int value) => SetValue(StringToHash(name), AnimatorControllerParameterType.Int, value, name);

    public void SetInteger(int id, int value) => SetValue(id, AnimatorControllerParameterType.Int, value, null);

    public int GetInteger(string name) => (int)GetValue(StringToHash(name));

    public int GetInteger(int id) => (int)GetValue(id);

    public void SetTrigger(string name) => SetValue(StringToHash(name), AnimatorControllerParameterType.Trigger, 1, name);

    public void SetTrigger(int id) => SetValue(id, AnimatorControllerParameterType.Trigger, 1, null);

    public void ResetTrigger(string name) => SetValue(StringToHash(name), AnimatorControllerParameterType.Trigger, 0, name);

    public void ResetTrigger(int id) => SetValue(id, AnimatorControllerParameterType.Trigger, 0, null);

    private void SetValue(int id, AnimatorControllerParameterType type, float value, string? name)
    {
        MainThread.Check();
        _ = Layers;
        AnimatorControllerParameter? p = Controller?.Parameters.FirstOrDefault(q => q.NameHash == id);
        if (p == null)
        {
            EngineLog.Warning($"{this} has no parameter {(name != null ? "'" + name + "'" : id.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
            return;
        }
        if (p.Type != type && !(p.Type == AnimatorControllerParameterType.Trigger && type == AnimatorControllerParameterType.Bool))
        {
            EngineLog.Warning($"the parameter '{p.Name}' of {this} is a {p.Type}, not a {type}");
            return;
        }
        _values[id] = value;
    }

    private float GetValue(int id)
    {
        MainThread.Check();
        _ = Layers;
        return _values.GetValueOrDefault(id);
    }

    // ---- recorder ----

    public AnimatorRecorderMode RecorderMode => _recorderMode;

    /// <summary>
    /// Starts a new recording (the last one is dropped): from now on every advance records its pose at the
    /// recorder's clock, which starts at 0 and moves on by each advance's delta. <paramref name="frameCount"/>
    /// above 0 keeps only that many latest frames; −1 keeps all of them.
    /// </summary>
    public void StartRecording(int frameCount)
    {
        MainThread.Check();
        _recording.Clear();
        _recorderClock = 0;
        _maxRecordedFrames = frameCount > 0 ? frameCount : int.MaxValue;
        _recorderMode = AnimatorRecorderMode.Record;
    }

    /// <summary>Ends the recording; what was recorded stays for playback.</summary>
    public void StopRecording()
    {
        MainThread.Check();
        if (_recorderMode == AnimatorRecorderMode.Record) _recorderMode = AnimatorRecorderMode.Offline;
    }

    /// <summary>The recorder's clock at the first recorded frame; −1 without a recording.</summary>
    public float RecorderStartTime => _recording.Count > 0 ? _recording[0].Time : -1;

    /// <summary>The recorder's clock at the last recorded frame; −1 without a recording.</summary>
    public float RecorderStopTime => _recording.Count > 0 ? _recording[^1].Time : -1;

    /// <summary>Switches to playback of the recording (nothing without one): advances show the pose at <see cref="PlaybackTime"/>.</summary>
    public void StartPlayback()
    {
        MainThread.Check();
        if (_recording.Count == 0)
        {
            EngineLog.Warning($"{this} has no recording to play back");
            return;
        }
        _recorderMode = AnimatorRecorderMode.Playback;
        if (_playbackTime < 0) _playbackTime = RecorderStartTime;
    }

    public void StopPlayback()
    {
        MainThread.Check();
        if (_recorderMode != AnimatorRecorderMode.Playback) return;
        _recorderMode = AnimatorRecorderMode.Offline;
        _playbackTime = -1;
    }

    /// <summary>The recorder's time shown in playback, kept within the recording; −1 outside playback.</summary>
    public float PlaybackTime
    {
        get => _recorderMode == AnimatorRecorderMode.Playback ? _playbackTime : -1;
        set
        {
            MainThread.Check();
            if (_recorderMode != AnimatorRecorderMode.Playback) return;
            _playbackTime = EngineMath.Clamp(value, RecorderStartTime, RecorderStopTime);
        }
    }

    private void Record(float deltaTime, LayerState[] layers)
    {
        _recorderClock += deltaTime;
        var poses = new LayerPose[layers.Length];
        for (int i = 0; i < layers.Length; i++) poses[i] = new LayerPose(layers[i].Current, layers[i].Time, layers[i].Weight);
        // An advance of 0 shows a new pose at the same time: it takes the place of the frame recorded there.
        if (_recording.Count > 0 && _recording[^1].Time == _recorderClock) _recording[^1].Layers = poses;
        else _recording.Add(new RecordedFrame(_recorderClock, poses));
        if (_recording.Count > _maxRecordedFrames) _recording.RemoveAt(0);
    }

    /// <summary>The recorded pose at <paramref name="time"/>: each layer between the frames around it, while they play one state.</summary>
    private void ApplyRecorded(float time)
    {
        if (_recording.Count == 0) return;
        int k = _recording.Count - 1;
        while (k > 0 && _recording[k].Time > time) k--;
        RecordedFrame at = _recording[k];
        RecordedFrame? next = k + 1 < _recording.Count ? _recording[k + 1] : null;
        for (int i = 0; i < at.Layers.Length; i++)
        {
            LayerPose pose = at.Layers[i];
            if (next != null && i < next.Layers.Length && ReferenceEquals(next.Layers[i].State, pose.State) && next.Time > at.Time && time > at.Time)
            {
                float f = EngineMath.Clamp01((time - at.Time) / (next.Time - at.Time));
                LayerPose to = next.Layers[i];
                pose = new LayerPose(pose.State, EngineMath.LerpUnclamped(pose.Time, to.Time, f), EngineMath.LerpUnclamped(pose.Weight, to.Weight, f));
            }
            if (pose.State != null) ApplyPose(pose.State, pose.Time, pose.Weight);
        }
    }

    // ---- evaluation ----

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> times <see cref="Speed"/> (and the state's speed),
    /// takes at most one transition per layer, fires the events passed and applies the poses; enabled or not.
    /// </summary>
    public void Update(float deltaTime)
    {
        MainThread.Check();
        ThrowIfDead();
        if (_recorderMode == AnimatorRecorderMode.Playback)
        {
            ApplyRecorded(_playbackTime);
            return;
        }
        LayerState[] layers = Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            LayerState l = layers[i];
            l.Current ??= l.Layer.DefaultState;
            AnimatorState? state = l.Current;
            if (state == null) continue;
            float previous = l.Time;
            l.Time += deltaTime * _speed * state.Speed;
            AnimationClip? clip = IsAlive(state.Motion) ? state.Motion : null;
            if ((object?)clip != null) clip.FireEventsBetween(_gameObject, previous, l.Time, IsLoop(state));
            if (_state == ObjectState.Dead) return;
            Transition(l);
            ApplyPose(l.Current!, l.Time, l.Weight);
        }
        if (_recorderMode == AnimatorRecorderMode.Record) Record(deltaTime, layers);
    }

    /// <summary>The pose of <paramref name="state"/> at <paramref name="time"/> seconds into it (repeated when it loops), scaled by <paramref name="weight"/>.</summary>
    private void ApplyPose(AnimatorState state, float time, float weight)
    {
        AnimationClip? clip = IsAlive(state.Motion) ? state.Motion : null;
        if ((object?)clip == null) return;
        float length = clip.Length;
        float at = length <= 0 ? 0 : IsLoop(state) ? EngineMath.Repeat(time, length) : EngineMath.Clamp(time, 0, length);
        clip.Apply(_gameObject, at, weight);
    }

    // Runs in every animation phase, so the transitions are walked by index (no enumerable or delegate is made).
    private void Transition(LayerState l)
    {
        AnimatorState from = l.Current!;
        List<AnimatorStateTransition> any = l.Layer.AnyStateTransitions, own = from.Transitions;
        for (int i = 0; i < any.Count + own.Count; i++)
        {
            AnimatorStateTransition t = i < any.Count ? any[i] : own[i - any.Count];
            if (!CanTake(t, from, l.Time)) continue;
            foreach (AnimatorCondition c in t.Conditions)
            {
                AnimatorControllerParameter? p = Controller!.Parameters.FirstOrDefault(q => q.Name == c.Parameter);
                if (p is { Type: AnimatorControllerParameterType.Trigger }) _values[p.NameHash] = 0;
            }
            l.Current = t.Destination;
            l.Time = 0;
            return;
        }
    }

    /// <summary>Whether the exit time (when the transition has one) is reached and every condition holds.</summary>
    private bool CanTake(AnimatorStateTransition t, AnimatorState from, float time)
    {
        if (t.HasExitTime)
        {
            float length = StateLength(from);
            float normalized = length > 0 ? time / length : 1;
            if (normalized < t.ExitTime) return false;
        }
        foreach (AnimatorCondition c in t.Conditions)
        {
            if (!Holds(c)) return false;
        }
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        float v = _values.GetValueOrDefault(StringToHash(c.Parameter));
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private static float StateLength(AnimatorState state) => IsAlive(state.Motion) ? state.Motion!.Length : 0;

    private static bool IsLoop(AnimatorState state) => IsAlive(state.Motion) && state.Motion!.IsLooping;

    internal override void EngineEnabled() => EngineRuntime.Current.Presentation.Animators.Add(this);

    internal override void EngineDisabled() => EngineRuntime.Current.Presentation.Animators.Remove(this);
}
