using RunaEngine;
using RunaEngine.UI;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>A track that carries a text label for its comment events.</summary>
public class FCommentTrack : FTrack
{
    [Persist] private Text? _label;

    public Text? Label
    {
        get => _label;
        set => _label = value;
    }
}
