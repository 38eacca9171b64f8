using Quarn.Battle.View;

namespace Battle.View.Buff;

/// <summary>The buff presentation group of the view's system tree; its members come with the presentation.</summary>
public class BuffSystems : Feature
{
    public BuffSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
    }
}
