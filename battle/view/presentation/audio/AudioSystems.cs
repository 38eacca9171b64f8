using Quarn.Battle.View;

namespace Battle.View.Audio;

/// <summary>The audio presentation group of the view's system tree; its members come with the presentation.</summary>
public class AudioSystems : Feature
{
    public AudioSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
    }
}
