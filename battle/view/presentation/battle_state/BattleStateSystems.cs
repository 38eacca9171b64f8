using Battle.View.BattleState.System.TimeScale;
using Quarn.Battle.View;

namespace Battle.View.BattleState;

/// <summary>
/// Turns the battle as a whole into what the player sees: the after-battle reset, path hints, the
/// deployment-cost fly effect, the time scale, tile effects, and the clearing of battle-state entities.
/// </summary>
public class BattleStateSystems : Feature
{
    public BattleStateSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new ResetOnBattleEndedSystem(contexts));
        Add(new ShowPathHintSystem(contexts));
        Add(new ShowDeploymentCostEffectSystem(contexts));
        Add(new ApplyTimeScaleSystem(contexts));
        Add(new CreateTileEffectSystem(contexts));
        Add(new ClearTileEffectSystem(contexts));
        Add(new DestroyTimeScaleOnTeardownSystem(contexts));
        Add(new ClearBattleStateEntitySystem(contexts));
    }
}
