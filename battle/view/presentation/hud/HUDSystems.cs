using Quarn.Battle.View;

namespace Battle.View.HUD;

/// <summary>The display presentation group of the view's system tree; its members come with the presentation.</summary>
public class HUDSystems : Feature
{
    public HUDSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
    }
}
