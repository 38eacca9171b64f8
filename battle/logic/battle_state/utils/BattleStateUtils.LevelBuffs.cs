using Battle.Logic.Buff;
using Quarn.Battle.Logic;
using AuthoredLevelBuff = Quarn.LevelEditor.Runtime.Buffs.LevelBuff;

namespace Battle.Logic.BattleState;

public static partial class BattleStateUtils
{
    /// <summary>Whether the level buff's target camps hold the thing: Self for camp 1, Enemy for camp 2.</summary>
    public static bool IsLevelBuffTargetTypeMatch(LogicThingEntity thingEntity, AuthoredLevelBuff buff)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(buff);
        return thingEntity.hasCamp && buff.AppliesToCamp((int)thingEntity.camp.Value);
    }

    /// <summary>
    /// Puts the level buff of <paramref name="stateEntity"/> on the thing when its camp is targeted, the thing being
    /// owner and caster. A removable level buff records the id of the buff added, so that it can end it.
    /// </summary>
    public static void TryAddLevelBuff(LogicContexts contexts, LogicThingEntity thingEntity, LogicBattleStateEntity stateEntity)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(stateEntity);
        AuthoredLevelBuff buff = stateEntity.levelBuff.Value;
        if (!IsLevelBuffTargetTypeMatch(thingEntity, buff))
        {
            return;
        }

        ulong thingId = thingEntity.id.Value;
        ulong buffId = BuffExtensions.AddBuff(contexts, thingId, thingId, buff.BuffConfPath ?? string.Empty, default);
        if (buffId != 0 && stateEntity.hasLevelBuffEntityIds)
        {
            List<ulong> ids = stateEntity.levelBuffEntityIds.BuffEntityIds;
            ids.Add(buffId);
            stateEntity.ReplaceLevelBuffEntityIds(ids);
        }
    }
}
