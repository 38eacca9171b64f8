using RunaEngine;

namespace nLoom.Dorvi.Runtime;

public partial class FSequence
{
    /// <summary>
    /// Initialises every container (and through them the timelines with an owner, their tracks and events),
    /// then creates the track caches the current direction needs. Runs once before the first play and again
    /// after <see cref="Stop(bool)"/> with reset.
    /// </summary>
    public override void Init()
    {
        _isInit = true;
        List<FContainer> containers = _containers;
        for (int i = 0; i < containers.Count; i++) containers[i].Init();
        CreateTrackCaches();
        // A cache bake inside may have stopped the sequence with a reset; the sequence is initialised all the same.
        _isInit = true;
    }

    /// <summary>
    /// Plays from <paramref name="startTime"/> (clamped to the sequence) in the direction of the current speed.
    /// A playing sequence is not restarted; a paused one is resumed and jumps to the start time.
    /// </summary>
    public void Play(float startTime)
    {
        if (_isPlaying) return;
        _isPlayingForward = _speed * Time.TimeScale >= 0;
        if (!_isInit) Init();
        if (_currentFrame >= 0) Resume();
        _isPlaying = true;
        _lastUpdateTime = ReadClock();
        SetCurrentTimeInternal(startTime);
    }

    public void Play(int startFrame) => Play(startFrame * _inverseFrameRate);

    /// <summary>Plays from the start of the current direction: 0 forward, <see cref="LengthTime"/> backwards.</summary>
    public void Play() => Play(_isPlayingForward ? 0 : LengthTime);

    /// <summary>Stops advancing; the triggered, unfinished events are paused.</summary>
    public void Pause()
    {
        if (!_isPlaying) return;
        _isPlaying = false;
        List<FContainer> containers = _containers;
        for (int i = 0; i < containers.Count; i++) containers[i].Pause();
    }

    /// <summary>
    /// Goes on playing a paused sequence from where it stands; time spent paused is not played. A stopped
    /// sequence has nothing to resume and is left alone, so that a later <see cref="Play()"/> still starts it.
    /// </summary>
    public void Resume()
    {
        if (_isPlaying || _currentFrame < 0) return;
        _isPlaying = true;
        List<FContainer> containers = _containers;
        for (int i = 0; i < containers.Count; i++) containers[i].Resume();
        _lastUpdateTime = ReadClock();
    }

    public override void Stop() => Stop(false);

    /// <summary>
    /// Stops and resets every event (the tracks stop their triggered events from the last to the first) and
    /// goes back to frame −1. A stopped sequence is left alone unless <paramref name="reset"/>, which also forces
    /// a new <see cref="Init"/> on the next play. Track caches stay.
    /// </summary>
    public void Stop(bool reset)
    {
        if (!reset && _currentFrame < 0) return;
        if (reset) _isInit = false;
        _isPlaying = false;
        _isPlayingForward = _speed * Time.TimeScale >= 0;
        StopContainers();
        _lastFrame = -1;
        _currentTime = -1;
        _currentFrame = -1;
        _lastUpdateTime = 0;
    }

    /// <summary>
    /// Seeks to <paramref name="time"/>. Seeking backwards, or any seek while playing backwards, resets every
    /// event first; seeking forward while playing forward keeps them, so the skipped events are handled by the
    /// scan's skip rule.
    /// </summary>
    public void SetCurrentTime(float time)
    {
        if (!_isInit) Init();
        if (time != _currentTime && _currentFrame >= 0 && (time <= _currentTime || !_isPlayingForward)) StopContainers();
        SetCurrentTimeInternal(time);
    }

    public void SetCurrentFrame(int frame) => SetCurrentTime(frame * _inverseFrameRate);

    /// <summary>The authoring preview's seek: turns the speed towards the seek, then runs the editor scan.</summary>
    public void SetCurrentTimeEditor(float time)
    {
        if (time != _currentTime && _currentFrame >= 0)
        {
            float magnitude = MathF.Abs(_speed);
            Speed = time > _currentTime ? magnitude : -magnitude;
        }
        CurrentTime = Math.Clamp(time, 0, LengthTime);
        List<FContainer> containers = _containers;
        for (int i = 0; i < containers.Count; i++)
        {
            FContainer c = containers[i];
            if (c.Enabled) c.UpdateTimelinesEditor(_currentFrame, _currentTime);
        }
    }

    /// <summary>Moves to <paramref name="time"/> (clamped) and lets every enabled container update its timelines there.</summary>
    private void SetCurrentTimeInternal(float time)
    {
        CurrentTime = Math.Clamp(time, 0, LengthTime);
        List<FContainer> containers = _containers;
        for (int i = 0; i < containers.Count; i++)
        {
            FContainer c = containers[i];
            if (c.Enabled) c.UpdateTimelines(_currentFrame, _currentTime);
        }
    }

    private void StopContainers()
    {
        List<FContainer> containers = _containers;
        for (int i = 0; i < containers.Count; i++) containers[i].Stop();
    }

    /// <summary>
    /// One advance to the clock reading <paramref name="now"/>: the delta since the last reading, times the speed
    /// and the time scale, moves the time (clamped); at the end of the direction the finished event is raised
    /// and the sequence loops (stopped and played again in this same update) or pauses there. A reading equal to
    /// the last one advances nothing.
    /// </summary>
    protected internal virtual void InternalUpdate(float now)
    {
        float dt = now - _lastUpdateTime;
        _frameDeltaTime = dt * _speed * _timeScale;
        if (dt == 0) return;
        SetCurrentTimeInternal(_currentTime + _frameDeltaTime);
        if (_isPlayingForward ? _currentTime == LengthTime : _currentTime == 0)
        {
            _onFinishedCallback.Invoke(this);
            if (_loop)
            {
                Stop();
                Play();
            }
            else
            {
                Pause();
            }
        }
        _lastUpdateTime = now;
    }

    /// <summary>The reading of the clock of the update mode; an unknown mode is an error and reads game time.</summary>
    private float ReadClock()
    {
        switch (_updateMode)
        {
            case FUpdateMode.Normal:
                return Time.GameTime;
            case FUpdateMode.Physics:
                return Time.FixedTime;
            case FUpdateMode.UnscaledTime:
                return Time.UnscaledTime;
            default:
                EngineLog.Error("Unsupported Update Mode");
                return Time.GameTime;
        }
    }

    /// <summary>Creates, on every track that has none, the cache the current direction asks for.</summary>
    public void CreateTrackCaches() =>
        ForEachTrack(_isPlayingForward ? CacheMode.RuntimeForward : CacheMode.RuntimeBackwards, static (track, wanted) =>
        {
            if ((track.CacheMode & wanted) != 0 && !track.HasCache) track.CreateCache();
        });

    /// <summary>Clears the cache of every track that has one.</summary>
    public void DestroyTrackCaches() =>
        ForEachTrack(0, static (track, _) =>
        {
            if (track.HasCache) track.ClearCache();
        });

    /// <summary>Calls <paramref name="action"/> on every track of every timeline of every container, enabled or not.</summary>
    internal void ForEachTrack<TState>(TState state, Action<FTrack, TState> action)
    {
        List<FContainer> containers = _containers;
        for (int c = 0; c < containers.Count; c++)
        {
            List<FTimeline> timelines = containers[c].Timelines;
            for (int t = 0; t < timelines.Count; t++)
            {
                List<FTrack> tracks = timelines[t].Tracks;
                for (int k = 0; k < tracks.Count; k++) action(tracks[k], state);
            }
        }
    }
}
