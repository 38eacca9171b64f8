/*
 * Puts authored effect entries into one of a unit's cast abilities, and takes them out again. Both
 * processors look up the target by id, let MatchingAbility pick the ability, hand it to Walk with
 * an add flag, and store the result with SetAbility. Walk goes down from passive or active data
 * through stages to judges and ends in Place, which edits a single effect list. Adding and
 * removing share this path, so a removal visits the places the add visited as long as the
 * parameters and the ability's layout are unchanged. Removal goes by object identity, so it needs
 * the same parameter objects that were added.
 */
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using static Quarn.SkillEditor.Runtime.Effects.Effect_AddSkillEffectData;

namespace Battle.Logic.Effect;

/// <summary>
/// Adds authored entries to one of the target's cast abilities: the unit gets a changed copy, so the definitions
/// and the ability it held stay as they were. Entries that cannot be placed are reported; the copy is installed
/// with the rest.
/// </summary>
public sealed class EAAddSkillEffect : EffectAdderBase<Effect_AddSkillEffectData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_AddSkillEffectData effectParams)
    {
        LogicThingEntity? unit = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        SkillConfData? ability = unit == null ? null : SkillInjection.MatchingAbility(this, unit, effectParams);
        if (ability == null)
        {
            return false;
        }

        // Walk edits the effect lists in place, so the copy has to exist before it runs.
        SkillConfData copy = ability.Clone();
        SkillInjection.Walk(this, copy, effectParams, add: true);
        // Reached even when Walk logged an error and placed nothing, so a true result does not
        // prove that an entry was added. If Walk throws on an unhandled enum value, this line is
        // skipped and the unit keeps its former ability.
        unit!.SetAbility(Contexts, effectParams.SkillType, copy);
        return true;
    }
}

/// <summary>Takes the authored entries (the same instances) out of the ability the unit holds now.</summary>
public sealed class ERAddSkillEffect : EffectReducerBase<Effect_AddSkillEffectData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_AddSkillEffectData effectParams)
    {
        LogicThingEntity? unit = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        SkillConfData? ability = unit == null ? null : SkillInjection.MatchingAbility(this, unit, effectParams);
        if (ability == null)
        {
            return;
        }

        // No clone here: the entries leave the lists of the ability the unit holds. An entry that
        // is no longer there is passed over without an error.
        SkillInjection.Walk(this, ability, effectParams, add: false);
        unit!.SetAbility(Contexts, effectParams.SkillType, ability);
    }
}

/// <summary>
/// The placement rules both processors follow: the adder appends at each place, the reducer removes the first
/// entry that is the authored object itself.
/// </summary>
internal static class SkillInjection
{
    /// <summary>
    /// Null means either that the unit has no ability of this type or that the passive flags
    /// differ, and each case logs its own error. A missing unit is not logged, because the callers
    /// test for it before calling.
    /// </summary>
    public static SkillConfData? MatchingAbility(LogicContextsBridge processor, LogicThingEntity unit, Effect_AddSkillEffectData effectParams)
    {
        SkillConfData? ability = unit.GetAbilityByType(effectParams.SkillType);
        if (ability == null)
        {
            processor.LogError(LogTagDef.EffectLogTag, "Target does not has ability with type: {0}", effectParams.SkillType);
            return null;
        }

        if (ability.IsPassive != effectParams.IsPassive)
        {
            processor.LogError(LogTagDef.EffectLogTag, "Ability passive type not match, except: {0}, got: {1}, effect guid: {2}",
                ability.IsPassive, effectParams.IsPassive, Guid(processor));
            return null;
        }

        return ability;
    }

    public static void Walk(LogicContextsBridge processor, SkillConfData ability, Effect_AddSkillEffectData effectParams, bool add)
    {
        // The ability's own data picks the branch, not its IsPassive flag. If passive data is
        // present, the active data is not looked at.
        if (ability.PassiveSkillData is { } passive)
        {
            PassiveSkillEffectData? entry = effectParams.PassiveSkillData?.EffectData;
            if (entry == null)
            {
                processor.LogError(LogTagDef.EffectLogTag, "passiveSkillData.EffectData == null, effect guid: {0}", Guid(processor));
                return;
            }

            Place(passive.EffectDataList, entry, add);
            return;
        }

        // Ends without a log line when either side lacks active data.
        if (ability.ActiveSkillData is not { } active || effectParams.ActiveSkillData is not { } data)
        {
            return;
        }

        switch (data.StageType)
        {
            case EffectASEStageType.All:
                InAllStages(processor, active, data, add);
                break;
            case EffectASEStageType.Specified:
                InSpecifiedStages(processor, active, data, add);
                break;
            default:
                // A new stage type needs its own case above; until then it stops the effect here
                // instead of being ignored.
                throw new EnumValueUnhandledException<EffectASEStageType>(data.StageType);
        }
    }

    private static void InAllStages(LogicContextsBridge processor, ActiveSkillData active, EASEActiveSkillData data, bool add)
    {
        if (data.AllStageEffectData == null)
        {
            processor.LogError(LogTagDef.EffectLogTag, "activeSkillData.AllStageEffectData == null, effect guid: {0}", Guid(processor));
            return;
        }

        // One authored object goes into the list of every judge gathered here, so those lists
        // share a single instance. With two judges on each of the three timelines and one shoot
        // holding three more, it is placed nine times, and the removal makes the same nine visits.
        List<ActiveSkillJudge> judges = processor.ListPool<ActiveSkillJudge>().Get();
        ActiveSkillTimelineData[] timelines = [active.StartingTimelineData, active.ContinuousTimelineData, active.EndingTimelineData];
        foreach (ActiveSkillTimelineData timeline in timelines)
        {
            judges.AddRange(timeline.Judges);
        }

        foreach (ActiveSkillTimelineData timeline in timelines)
        {
            foreach (ActiveSkillShoot shoot in timeline.Shoots)
            {
                judges.AddRange(shoot.Judges);
            }
        }

        foreach (ActiveSkillJudge judge in judges)
        {
            Place(judge.EffectDataList, data.AllStageEffectData, add);
        }

        processor.ListPool<ActiveSkillJudge>().Return(judges);
    }

    private static void InSpecifiedStages(LogicContextsBridge processor, ActiveSkillData active, EASEActiveSkillData data, bool add)
    {
        foreach (EASEPerStageData stage in data.PerStageData)
        {
            ActiveSkillTimelineData timeline = stage.StageType switch
            {
                SkillStageType.Start => active.StartingTimelineData,
                SkillStageType.Continuous => active.ContinuousTimelineData,
                SkillStageType.End => active.EndingTimelineData,
                _ => throw new EnumValueUnhandledException<SkillStageType>(stage.StageType),
            };
            // The order of gathering defines what JudgeIndex means: the timeline's own judges
            // first, then those of each shoot in turn. With two timeline judges, a first shoot of
            // three and a second of one, indexes 0 and 1 are the timeline's, 2 to 4 the first
            // shoot's and 5 the second's. Changing this order would send authored indexes to other
            // judges.
            List<ActiveSkillJudge> judges = processor.ListPool<ActiveSkillJudge>().Get();
            judges.AddRange(timeline.Judges);
            foreach (ActiveSkillShoot shoot in timeline.Shoots)
            {
                judges.AddRange(shoot.Judges);
            }

            try
            {
                // A stage without judges is skipped whole, so its missing data or bad indexes are
                // not reported.
                if (judges.Count > 0)
                {
                    InJudgeList(processor, stage, judges, stage.JudgeSlotType, add);
                }
            }
            finally
            {
                // In a finally block so that the list also goes back to the pool when InJudgeList
                // throws on an unhandled slot type.
                processor.ListPool<ActiveSkillJudge>().Return(judges);
            }
        }
    }

    private static void InJudgeList(LogicContextsBridge processor, EASEPerStageData stage, List<ActiveSkillJudge> judges,
        EffectASEJudgeSlotType judgeSlotType, bool add)
    {
        switch (judgeSlotType)
        {
            case EffectASEJudgeSlotType.All:
                if (stage.AllJudgeSlotEffectData == null)
                {
                    processor.LogError(LogTagDef.EffectLogTag, "AllJudgeSlotEffectData == null, effect guid: {0}", Guid(processor));
                    return;
                }

                foreach (ActiveSkillJudge judge in judges)
                {
                    Place(judge.EffectDataList, stage.AllJudgeSlotEffectData, add);
                }

                break;
            case EffectASEJudgeSlotType.SpecifiedIndex:
                foreach (EASEPerJudgeData perJudge in stage.PerJudgeData)
                {
                    if (perJudge.EffectData == null)
                    {
                        processor.LogError(LogTagDef.EffectLogTag, "perJudgeData.EffectData == null, effect guid: {0}", Guid(processor));
                        // Only this entry is dropped; the stage's remaining entries are still
                        // handled.
                        continue;
                    }

                    // Valid indexes run from 0 to Count - 1, so six judges accept 5 and reject 6.
                    // The check also runs on removal, so a bad index is logged then too.
                    if (perJudge.JudgeIndex >= 0 && perJudge.JudgeIndex < judges.Count)
                    {
                        Place(judges[perJudge.JudgeIndex].EffectDataList, perJudge.EffectData, add);
                    }
                    else
                    {
                        processor.LogError(LogTagDef.EffectLogTag, "Judge index out of range: {0}, max: {1}, effect guid: {2}",
                            perJudge.JudgeIndex, judges.Count, Guid(processor));
                    }
                }

                break;
            default:
                throw new EnumValueUnhandledException<EffectASEJudgeSlotType>(judgeSlotType);
        }
    }

    /// <summary>Appends the entry, or removes the first element that is this very instance.</summary>
    private static void Place<T>(List<T> list, T entry, bool add) where T : class
    {
        if (add)
        {
            list.Add(entry);
            return;
        }

        // Compares identity, so an entry with equal content from elsewhere stays. One call removes
        // one element at most: from X, e, Y, e it leaves X, Y, e, and a second add needs a second
        // removal.
        int index = list.FindIndex(e => ReferenceEquals(e, entry));
        if (index >= 0)
        {
            list.RemoveAt(index);
        }
    }

    /// <summary>
    /// Serves the log lines only; null when the processor is not an EffectProcessorBase.
    /// </summary>
    private static string? Guid(LogicContextsBridge processor) => processor is EffectProcessorBase effectProcessor ? effectProcessor.Effect.Guid : null;
}
