using Battle.Com.Context.Combat;
using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Effect;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using Quarn.Battle.Logic;

namespace Battle.Logic.Buff;

/// <summary>Reverting a layer's fired effects, and who killed or helped kill a thing.</summary>
public static class BuffUtils
{
    /// <summary>
    /// Reverts the layer's fired effects newest first: all of them, or <paramref name="count"/> firings' worth (one
    /// effect per item of the layer's effects).
    /// </summary>
    public static void RevertEffect(LogicContexts contexts, LogicBuffEntity layerEntity, bool all, int count)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(layerEntity);
        if (!layerEntity.hasTriggeredEffects || !layerEntity.hasEffects)
        {
            return;
        }

        List<ulong> fired = layerEntity.triggeredEffects.Value;
        int left = all ? fired.Count : checked(count * layerEntity.effects.Values.Count);
        while (left >= 1 && fired.Count > 0)
        {
            int last = fired.Count - 1;
            EffectExtensions.ReduceEffect(contexts, fired[last], true);
            fired.RemoveAt(last);
            left--;
        }
    }

    /// <summary>The caster of the skill or buff operation that dealt the lethal loss; 0 for any other death.</summary>
    public static ulong GetKillerId(DeadReasonContext? context) => context?.UserData switch
    {
        POUserDataSkill skill => skill.CasterId,
        POUserDataBuff buff => buff.CasterId,
        _ => 0UL,
    };

    /// <summary>The skill that dealt the lethal loss, when a skill did.</summary>
    public static SkillConfData? GetKillerUsedSkill(DeadReasonContext? context) =>
        context?.UserData is POUserDataSkill skill ? skill.SkillConfData : null;

    /// <summary>True when a skill or buff operation of <paramref name="entityId"/> is recorded on the dead thing, the killer aside.</summary>
    public static bool IsAssistant(ulong entityId, DeadReasonContext? context)
    {
        if (context == null || entityId == GetKillerId(context) || context.Records == null)
        {
            return false;
        }

        foreach (var record in context.Records)
        {
            bool byEntity = record.UserData switch
            {
                POUserDataSkill skill => skill.CasterId == entityId,
                POUserDataBuff buff => buff.CasterId == entityId,
                _ => false,
            };
            if (byEntity)
            {
                return true;
            }
        }

        return false;
    }
}
