using Quarn.Battle.View;

namespace Battle.View.Effect.System;

/// <summary>The effect presentation group of the view's system tree; its members come with the presentation.</summary>
public class EffectSystems : Feature
{
    public EffectSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
    }
}
