namespace nLoom.Dorvi.Runtime.Events.Sequence;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>An event that acts on the sequence carried by the owner, taken at initialisation.</summary>
public abstract class FOwnerSequenceEvent : FEvent
{
    private FSequence? _sequence;

    /// <summary>The owner's sequence.</summary>
    protected FSequence? OwnerSequence => _sequence;

    protected override void OnInit()
    {
        Transform? owner = Owner;
        _sequence = owner != null ? owner.GetComponent<FSequence>() : null;
    }
}

/// <summary>
/// Plays the owner's sequence as a sub-sequence from the event's time on, in the direction of this sequence, and
/// pauses, resumes and stops it with this one.
/// </summary>
[FEvent("Sequence/Play Sequence", typeof(FSequenceTrack))]
public class FPlaySequenceEvent : FOwnerSequenceEvent
{
    [Persist] private int _startOffset;

    public int StartOffset
    {
        get => _startOffset;
        set => _startOffset = value;
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        FSequence? sub = OwnerSequence;
        if (!Sequence.IsPlaying || !Application.IsPlaying || sub == null || sub.IsPlaying) return;
        sub.Play(Math.Clamp(_startOffset * sub.InverseFrameRate + timeSinceTrigger, 0, sub.LengthTime));
    }

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        FSequence? sub = OwnerSequence;
        if (sub == null) return;
        float magnitude = MathF.Abs(sub.Speed);
        float speed = Sequence.Speed < 0 ? -magnitude : magnitude;
        if (speed != sub.Speed) sub.Speed = speed;
    }

    protected override void OnFinish() => PauseSub();

    protected override void OnPause() => PauseSub();

    protected override void OnResume()
    {
        FSequence? sub = OwnerSequence;
        if (sub != null && !sub.IsPlaying) sub.Play(sub.CurrentTime);
    }

    protected override void OnStop()
    {
        FSequence? sub = OwnerSequence;
        if (sub != null) sub.Stop(true);
    }

    private void PauseSub()
    {
        FSequence? sub = OwnerSequence;
        if (sub != null) sub.Pause();
    }
}

/// <summary>Pauses the owner's sequence when triggered.</summary>
[FEvent("Sequence/Pause Sequence")]
public class FPauseSequenceEvent : FOwnerSequenceEvent
{
    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (OwnerSequence != null) OwnerSequence.Pause();
    }
}

/// <summary>Stops the owner's sequence when triggered.</summary>
[FEvent("Sequence/Stop Sequence")]
public class FStopSequenceEvent : FOwnerSequenceEvent
{
    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (OwnerSequence != null) OwnerSequence.Stop();
    }
}
