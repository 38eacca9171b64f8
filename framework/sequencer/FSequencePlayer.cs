using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// Plays a list of sequences one after another: when the current one is finished the next is played, and
/// after the last the player is idle again (<see cref="IsPlaying"/> false). It initialises all of them at
/// start, so that no frame pays for an initialisation later.
/// </summary>
public class FSequencePlayer : ScriptBehaviour
{
    [Persist] private List<FSequence?> _sequences = new();
    [Persist] private bool _initAllOnStart = true;
    [Persist] private bool _playOnStart = true;
    [Persist] private FUpdateMode _updateMode;
    private int _currentSequence = -1;

    public List<FSequence?> Sequences => _sequences;

    public bool InitAllOnStart
    {
        get => _initAllOnStart;
        set => _initAllOnStart = value;
    }

    public bool PlayOnStart
    {
        get => _playOnStart;
        set => _playOnStart = value;
    }

    public FUpdateMode UpdateMode
    {
        get => _updateMode;
        set => _updateMode = value;
    }

    /// <summary>The index of the sequence being played; −1 when idle.</summary>
    public int CurrentSequence => _currentSequence;

    public bool IsPlaying => _currentSequence >= 0;

    public void InitAll()
    {
        foreach (FSequence? s in _sequences)
        {
            if (s != null) s.Init();
        }
    }

    public void Play() => Play(0);

    /// <summary>Pauses the current sequence and plays the one at <paramref name="index"/> from its start, on the player's clock.</summary>
    public void Play(int index)
    {
        if (_currentSequence >= 0 && _currentSequence < _sequences.Count)
        {
            FSequence? current = _sequences[_currentSequence];
            if (current != null) current.Pause();
        }
        _currentSequence = index;
        FSequence? next = _sequences[index];
        // A missing entry is passed over by the next check.
        if (next == null) return;
        next.UpdateMode = _updateMode;
        if (!next.IsStopped) next.Stop();
        next.Play();
    }

    public void Stop(bool reset)
    {
        foreach (FSequence? s in _sequences)
        {
            if (s != null) s.Stop(reset);
        }
    }

    protected override void OnFirstFrame()
    {
        if (_initAllOnStart) InitAll();
        if (_playOnStart) Play();
    }

    protected override void OnLateFrame()
    {
        if (_updateMode != FUpdateMode.Physics) CheckSequence();
    }

    protected override void OnFixedStep()
    {
        if (_updateMode == FUpdateMode.Physics) CheckSequence();
    }

    /// <summary>Moves on to the next sequence when the current one is finished; idle after the last.</summary>
    private void CheckSequence()
    {
        if (_currentSequence < 0) return;
        FSequence? current = _currentSequence < _sequences.Count ? _sequences[_currentSequence] : null;
        if (current != null && !current.IsFinished) return;
        int next = _currentSequence + 1;
        if (next < _sequences.Count) Play(next);
        else _currentSequence = -1;
    }
}
