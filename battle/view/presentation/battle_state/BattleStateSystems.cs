using Quarn.Battle.View;

namespace Battle.View.BattleState;

/// <summary>The battle-state presentation group of the view's system tree; its members come with the presentation.</summary>
public class BattleStateSystems : Feature
{
    public BattleStateSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
    }
}
