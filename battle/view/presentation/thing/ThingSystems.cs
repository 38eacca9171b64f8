using Quarn.Battle.View;

namespace Battle.View.Thing;

/// <summary>The thing presentation group of the view's system tree; its members come with the presentation.</summary>
public class ThingSystems : Feature
{
    public ThingSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
    }
}
