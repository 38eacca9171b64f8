using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// Raised with the sequence when it reaches an end. Its stored listeners (wired in the authoring tool) are kept
/// with the sequence; code adds more at run time. A listener that throws is logged and the others still run, so
/// one faulty listener cannot leave a sequence stuck at its end.
/// </summary>
public sealed class SequenceFinishedEvent : RunaEvent<FSequence>
{
    public SequenceFinishedEvent() : base(logListenerErrors: true)
    {
    }
}

/// <summary>
/// Raised by custom-callback events with the event name and the user data (null when the event carries none);
/// stored with the sequence like <see cref="SequenceFinishedEvent"/>, listener errors logged the same way.
/// </summary>
public sealed class SequenceCustomCallbackEvent : RunaEvent<string, string?>
{
    public SequenceCustomCallbackEvent() : base(logListenerErrors: true)
    {
    }
}
