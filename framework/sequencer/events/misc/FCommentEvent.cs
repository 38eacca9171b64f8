/*
 * Writes the event's text to the label of its comment track on the trigger and blanks it on finish
 * or stop; on another kind of track, or without a label, it does nothing.
 */
namespace nLoom.Dorvi.Runtime.Events.Misc;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>Shows a comment on the comment track's label for the event's range.</summary>
[FEvent("Misc/Comment", typeof(FCommentTrack))]
public class FCommentEvent : FEvent
{
    [Persist] private string _comment = "!Comment!";
    [Persist] private Color _color = new(0.15f, 0.6f, 0.95f, 0.8f);

    public override string? Text
    {
        get => _comment;
        // Null is stored as empty text, so the label is never given null from here.
        set => _comment = value ?? "";
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    protected override void OnTrigger(float timeSinceTrigger) => Show(_comment);

    protected override void OnFinish() => Show("");

    protected override void OnStop() => Show("");

    private void Show(string text)
    {
        RunaEngine.UI.Text? label = Track is FCommentTrack track ? track.Label : null;
        if (label != null) label.Value = text;
    }
}
