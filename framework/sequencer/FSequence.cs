using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// The playable root of a sequence tree: content object → containers → timelines (one owner each) → tracks →
/// events. Time is held in single-precision seconds and turned into whole frames at <see cref="FrameRate"/>
/// with a 0.001-frame tolerance; every time change runs the event scan of each enabled track. A sequence is
/// stopped (frame −1), playing, paused, or finished (paused at the end of its direction).
/// </summary>
public partial class FSequence : FObject
{
    public const int DEFAULT_FRAMES_PER_SECOND = 60;
    public const int DEFAULT_LENGTH = 10;
    public const float DEFAULT_SPEED = 1.0f;

    [Persist] private Transform? _content;
    [Persist] private List<FContainer> _containers = new();
    [Persist] private int _version;
    [Persist] private ActionOnStart _actionOnStart;
    [Persist] private bool _loop;
    [Persist] private float _defaultSpeed = DEFAULT_SPEED;
    private float _speed = DEFAULT_SPEED;
    private float _timeScale = 1;
    [Persist] private FUpdateMode _updateMode;
    [Persist] private bool _lateUpdateInNormal;
    [Persist] private int _length = DEFAULT_LENGTH * DEFAULT_FRAMES_PER_SECOND;
    [Persist] private SequenceFinishedEvent _onFinishedCallback = new();
    [Persist] private SequenceCustomCallbackEvent _onCustomCallbackEvent = new();
    [Persist] private int _frameRate = DEFAULT_FRAMES_PER_SECOND;
    [Persist] private float _inverseFrameRate = 1f / DEFAULT_FRAMES_PER_SECOND;
    private bool _isInit;
    private bool _isPlaying;
    private bool _isPlayingForward = true;
    private float _lastUpdateTime;
    private int _currentFrame = -1;
    private int _lastFrame = -1;
    private float _currentTime = -1;
    private float _frameDeltaTime;

    /// <summary>The services this sequence's events use; every sequence starts with the shared default.</summary>
    public FRuntimeSetting RuntimeSetting { get; set; } = DefaultRuntimeSetting.Get();

    /// <summary>The arguments of one playback by the game (caster, target, …); null while previewed.</summary>
    public FRuntimeArgs? RuntimeArgs { get; set; }

    public override FSequence Sequence => this;

    public override Transform Owner => Transform;

    // ---- accessors ----

    /// <summary>The object under which the containers live; setting it also puts it under the sequence's object.</summary>
    public Transform? Content
    {
        get => _content;
        set
        {
            _content = value;
            if (value != null) value.SetParent(Transform, false);
        }
    }

    public List<FContainer> Containers => _containers;

    public int Version
    {
        get => _version;
        set => _version = value;
    }

    public ActionOnStart ActionOnStart
    {
        get => _actionOnStart;
        set => _actionOnStart = value;
    }

    /// <summary>Takes effect at the next update.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public float DefaultSpeed
    {
        get => _defaultSpeed;
        set => _defaultSpeed = value;
    }

    /// <summary>
    /// The speed factor; negative plays backwards. A change of direction (with the engine's time scale) while
    /// the game runs on an initialised sequence creates the caches the new direction needs; none are cleared.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            bool forward = Time.TimeScale * value >= 0;
            bool changed = forward != _isPlayingForward;
            _isPlayingForward = forward;
            if (changed && Application.IsPlaying && _isInit) CreateTrackCaches();
        }
    }

    /// <summary>An extra factor on every update's delta; takes effect at the next update.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value;
    }

    public FUpdateMode UpdateMode
    {
        get => _updateMode;
        set => _updateMode = value;
    }

    /// <summary>In <see cref="FUpdateMode.Normal"/>, advance after all frame updates instead of during them.</summary>
    public bool LateUpdateInNormal
    {
        get => _lateUpdateInNormal;
        set => _lateUpdateInNormal = value;
    }

    /// <summary>The length in frames.</summary>
    public int Length
    {
        get => _length;
        set => _length = value;
    }

    /// <summary>Frames per second; setting it also sets <see cref="InverseFrameRate"/>.</summary>
    public int FrameRate
    {
        get => _frameRate;
        set
        {
            _frameRate = value;
            _inverseFrameRate = 1f / value;
        }
    }

    public float InverseFrameRate => _inverseFrameRate;

    /// <summary>The length in seconds.</summary>
    public float LengthTime => _inverseFrameRate * _length;

    public SequenceFinishedEvent OnFinishedCallback => _onFinishedCallback;

    public SequenceCustomCallbackEvent OnCustomCallbackEvent => _onCustomCallbackEvent;

    public bool IsInit => _isInit;

    public bool IsPlaying => _isPlaying;

    public bool IsPlayingForward => _isPlayingForward;

    public bool IsStopped => _currentFrame < 0;

    public bool IsPaused => !_isPlaying && _currentFrame >= 0;

    /// <summary>Paused with the time exactly at the end of the current direction.</summary>
    public bool IsFinished => !_isPlaying && _currentFrame >= 0 && (_isPlayingForward ? _currentTime == LengthTime : _currentTime == 0);

    /// <summary>The last time change moved to another frame.</summary>
    public bool FrameChanged => _lastFrame != _currentFrame;

    /// <summary>The frame before the last time change (−1 after a stop).</summary>
    public int LastFrame => _lastFrame;

    /// <summary>
    /// The current frame; −1 when stopped. Setting it keeps the time and makes the previous frame the last
    /// frame (−1 for a negative frame).
    /// </summary>
    public int CurrentFrame
    {
        get => _currentFrame;
        set
        {
            _lastFrame = value < 0 ? -1 : _currentFrame;
            _currentFrame = value;
        }
    }

    /// <summary>
    /// Seconds from the start; −1 when stopped. Setting it sets the frame: floor(rate·t + 0.001) playing
    /// forward, ceil(rate·t − 0.001) playing backwards, in single precision, so a time a hair before a frame
    /// boundary counts as that frame in both directions.
    /// </summary>
    public float CurrentTime
    {
        get => _currentTime;
        set
        {
            _currentTime = value;
            if (value < 0)
            {
                _currentFrame = -1;
                _lastFrame = -1;
                return;
            }
            float position = _frameRate * value;
            int frame = _isPlayingForward ? (int)MathF.Floor(position + 0.001f) : (int)MathF.Ceiling(position - 0.001f);
            _lastFrame = frame < 0 ? -1 : _currentFrame;
            _currentFrame = frame;
        }
    }

    /// <summary>The scaled seconds the last update advanced.</summary>
    public float GetFrameDeltaTime() => _frameDeltaTime;

    // ---- engine hooks ----

    protected override void OnWake()
    {
        Speed = _defaultSpeed;
        _isPlayingForward = _speed * Time.TimeScale >= 0;
    }

    protected override void OnFirstFrame()
    {
        switch (_actionOnStart)
        {
            case ActionOnStart.Play:
                Play();
                break;
            case ActionOnStart.Initialize:
                Init();
                break;
        }
    }

    protected override void OnFrame()
    {
        // The unscaled mode has no hook of its own: Play and Resume read its clock, and only an owner that calls
        // InternalUpdate with the unscaled time advances it.
        if (_updateMode == FUpdateMode.Normal && !_lateUpdateInNormal && _isPlaying && _currentFrame >= 0) InternalUpdate(Time.GameTime);
    }

    protected override void OnLateFrame()
    {
        if (_updateMode == FUpdateMode.Normal && _isPlaying && _currentFrame >= 0 && _lateUpdateInNormal) InternalUpdate(Time.GameTime);
    }

    protected override void OnFixedStep()
    {
        if (_updateMode == FUpdateMode.Physics && _isPlaying && _currentFrame >= 0) InternalUpdate(Time.FixedTime);
    }

    /// <summary>The registries of snapshots and animation caches forget a destroyed sequence.</summary>
    protected override void OnDestroyed()
    {
        Tracks.FTransformTrack.ReleaseSnapshots(this);
        Tracks.FAnimationTrack.DeleteAnimationPreviews(this);
    }
}
