using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;

namespace Battle.Logic.Thing.Things;

/// <summary>The buffs on a thing.</summary>
public static class ThingBuffExtensions
{
    /// <summary>
    /// A new list of the definitions of every buff entity the thing owns (containers and layers alike), in the owner
    /// index's order; entities without a definition are passed over. A thing without an id owns none.
    /// </summary>
    public static List<BuffData> GetAttachedBuffs(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        var buffs = new List<BuffData>();
        if (!thingEntity.hasId)
        {
            return buffs;
        }

        foreach (LogicBuffEntity buff in contexts.logicBuff.FindEntitiesWithOwnerId(thingEntity.id.Value))
        {
            if (buff.hasBuffData)
            {
                buffs.Add(buff.buffData.Value);
            }
        }

        return buffs;
    }
}
