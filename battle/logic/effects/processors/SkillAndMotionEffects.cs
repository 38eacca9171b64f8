using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Abilities;
using Battle.Logic.Thing.Things.Component.SkillCache;
using Battle.Logic.Thing.Utils;
using Battle.Logic.Utils;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Effect;

/// <summary>
/// Pushes a replacement of the target's default attack onto its stack; the last entry is the one in force. The
/// first replacement also pushes the ability it replaces as the stack's base, which is never taken off.
/// </summary>
public sealed class EAReplaceDefaultCastAbility : EffectAdderBase<Effect_ReplaceDefaultSkillData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_ReplaceDefaultSkillData effectParams)
    {
        ulong targetId = effectEntity.effect.TargetId;
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(targetId);
        if (target == null)
        {
            return false;
        }

        if (!target.hasDefaultCastAbility)
        {
            LogError(LogTagDef.EffectLogTag, "Target has no 'DefaultCastAbility', id: {0}", targetId);
            return false;
        }

        SkillConfData current = target.defaultCastAbility.Value;
        List<DefaultCastAbilityContext> stack = target.hasDefaultCastAbilityStack
            ? target.defaultCastAbilityStack.Value
            : [new DefaultCastAbilityContext { StackId = Contexts.GetIndependentId(), CastAbility = current }];

        // The replacement takes the id and level of the ability in force now, not of the base.
        var replacement = new SkillConfData { RawSkillData = effectParams.SkillData, Id = current.Id, Level = current.Level };
        ulong stackId = Contexts.GetIndependentId();
        stack.Add(new DefaultCastAbilityContext { StackId = stackId, CastAbility = replacement });
        target.ReplaceDefaultCastAbilityStack(stack);
        effectEntity.ReplaceReplacedDefaultSkill(stackId);
        return true;
    }
}

/// <summary>Takes the effect's entry off the stack wherever it stands, so replacements revert in any order.</summary>
public sealed class ERReplaceDefaultCastAbility : EffectReducerBase<Effect_ReplaceDefaultSkillData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_ReplaceDefaultSkillData effectParams)
    {
        if (!effectEntity.hasReplacedDefaultSkill || Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId) is not { } target)
        {
            return;
        }

        if (!target.hasDefaultCastAbilityStack)
        {
            LogError(LogTagDef.EffectLogTag, "Target thing has no 'DefaultCastAbilityStack' component, id: {0}", effectEntity.effect.TargetId);
            return;
        }

        ulong stackId = effectEntity.replacedDefaultSkill.Value;
        List<DefaultCastAbilityContext> stack = target.defaultCastAbilityStack.Value;
        stack.RemoveAll(entry => entry.StackId == stackId);
        target.ReplaceDefaultCastAbilityStack(stack);
    }
}

/// <summary>The target idles with the named animation; the last application wins.</summary>
public sealed class EAReplaceIdleMotion : EffectAdderBase<Effect_ReplaceIdleMotionData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_ReplaceIdleMotionData effectParams)
    {
        if (Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId) is not { } target)
        {
            return false;
        }

        target.ReplaceIdleMotionName(effectParams.MotionName ?? string.Empty);
        return true;
    }
}

/// <summary>Clears the idle animation name, whichever effect set it.</summary>
public sealed class ERReplaceIdleMotion : EffectReducerBase<Effect_ReplaceIdleMotionData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_ReplaceIdleMotionData effectParams)
    {
        if (Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId) is { hasIdleMotionName: true } target)
        {
            target.RemoveIdleMotionName();
        }
    }
}

/// <summary>
/// Installs a copy of the target's default or ultimate skill with the authored delta added. Each application copies
/// the skill installed at that moment, so the deltas of several applications add up.
/// </summary>
public sealed class EAModifySkillData : EffectAdderBase<Effect_ModifySkillData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_ModifySkillData effectParams)
    {
        ulong targetId = effectEntity.effect.TargetId;
        if (Contexts.logicThing.GetEntityWithId(targetId) is not { } target
            || SkillModification.Installed(this, target, targetId, effectParams.SkillType) is not { } ability)
        {
            return false;
        }

        try
        {
            // A copy, so the definition the skill was read from (and any other holder of it) keeps its numbers.
            SkillConfData modified = ability.Clone();
            modified.RawSkillData!.AddDelta(effectParams.SkillDataDelta!);
            target.SetAbility(Contexts, effectParams.SkillType, modified);
            return true;
        }
        catch (Exception)
        {
            LogError(LogTagDef.EffectLogTag, "Exception occured while merging skill data, source ability guid: {0}, effect guid: {1}",
                ability.Guid, Effect.Guid);
            throw;
        }
    }
}

/// <summary>
/// Takes the delta off the skill installed now and installs it again: modifications revert in any order, whichever
/// application made the copy in force. The copy is changed in place, so casts holding it see the revert.
/// </summary>
public sealed class ERModifySkillData : EffectReducerBase<Effect_ModifySkillData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_ModifySkillData effectParams)
    {
        ulong targetId = effectEntity.effect.TargetId;
        if (Contexts.logicThing.GetEntityWithId(targetId) is not { } target
            || SkillModification.Installed(this, target, targetId, effectParams.SkillType) is not { } ability)
        {
            return;
        }

        try
        {
            // After a change of the replacement stack the skill in force is a stack entry again, whose definition
            // is the unit's base skill or a replacement's authored one, shared with every unit given it: the delta
            // comes off a copy then, so neither the stack nor the authored definition loses it.
            SkillConfData reverted = SkillModification.IsStackEntry(target, ability) ? ability.Clone() : ability;
            reverted.RawSkillData!.MinusDelta(effectParams.SkillDataDelta!);
            target.SetAbility(Contexts, effectParams.SkillType, reverted);
        }
        catch (Exception)
        {
            LogError(LogTagDef.EffectLogTag, "Exception occured while reverting skill data, source ability guid: {0}, effect guid: {1}",
                ability.Guid, Effect.Guid);
            throw;
        }
    }
}

internal static class SkillModification
{
    /// <summary>The skill of the type the target has installed now; none is logged.</summary>
    /// <exception cref="Battle.Com.Exceptions.EnumValueUnhandledException{SkillType}">Neither Default nor Ultimate.</exception>
    public static SkillConfData? Installed(LogicContextsBridge processor, LogicThingEntity target, ulong targetId, SkillType skillType)
    {
        SkillConfData? ability = target.GetAbility(skillType);
        if (ability == null)
        {
            processor.LogError(LogTagDef.EffectLogTag, "Try to modify skill data, but target has no such skill, target id: {0}, skill type: {1}",
                targetId, skillType);
        }

        return ability;
    }

    /// <summary>Whether the skill's definition is the one of an entry of the target's replacement stack.</summary>
    public static bool IsStackEntry(LogicThingEntity target, SkillConfData ability)
    {
        if (!target.hasDefaultCastAbilityStack)
        {
            return false;
        }

        List<DefaultCastAbilityContext> stack = target.defaultCastAbilityStack.Value;
        for (int i = 0; i < stack.Count; i++)
        {
            if (ReferenceEquals(stack[i].CastAbility.RawSkillData, ability.RawSkillData))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Makes the target cast: either the whole skill of a skill file, started through the usual cast checks against a
/// target of the skill's own choosing, or one judge performed at once. Counts as applied whatever happened; a
/// refused cast is only logged.
/// </summary>
public sealed class EACastSkill : EffectAdderBase<Effect_CastSkillData>
{
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_CastSkillData effectParams)
    {
        if (effectParams.JudgeDirectly)
        {
            JudgeDirectly(effectEntity, effectParams);
        }
        else
        {
            ProcessCast(effectEntity, effectParams);
        }

        return true;
    }

    /// <summary>The target casts level 1 of the skill file; a missing unit or file casts nothing.</summary>
    public void ProcessCast(LogicEffectEntity effectEntity, Effect_CastSkillData effectParams)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectParams);
        ulong casterId = effectEntity.effect.TargetId;
        if (Contexts.logicThing.GetEntityWithId(casterId) is not { } caster
            || ConfigUtils.ReadSkillConfData(Contexts, effectParams.SkillConfPath, 1) is not { } ability)
        {
            return;
        }

        SkillCastResult result = SkillUtils.TryCastWithAbility(Contexts, caster, ability, out _);
        if (result != SkillCastResult.NoError)
        {
            LogWarning(LogTagDef.SkillLogTag, "Skill cast failed, Effect guid: {0} caster id: {1} skill guid: {2} cast result: {3}",
                Effect.Guid, casterId, ability.Guid, result.ToString());
        }
    }

    /// <summary>
    /// The target performs the judge at once against the first creature its rule picks in range, or against none;
    /// the judge belongs to the skill whose hit made this effect when the parameters say so.
    /// </summary>
    public void JudgeDirectly(LogicEffectEntity effectEntity, Effect_CastSkillData effectParams)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectParams);
        if (Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId) is not { } unit)
        {
            return;
        }

        var pool = ListPool<ulong>();
        List<ulong> candidates = pool.Get();
        ulong targetId;
        try
        {
            targetId = QueryTargetByRule(unit, effectParams, candidates);
        }
        finally
        {
            pool.Return(candidates);
        }

        EffectUserData userData = effectEntity.hasEffectUserData ? effectEntity.effectUserData.Value : default;
        SkillConfData skill = effectParams.ExtendsSkill && userData.SkillConfData is { } hit
            ? hit
            : CreateSkillConfData(unit, effectParams);
        var judgeEvent = new JudgeDorviEventContext
        {
            JudgeData = effectParams.SkillJudge!,
            SkillConfData = skill,
            SkillEntityId = userData.SkillEntityId,
        };
        SkillJudgeUtils.ProcessJudge(Contexts, unit.id.Value, targetId, judgeEvent);
    }

    /// <summary>The first creature in the parameters' range around the unit after its rule's filters and order; 0 for none.</summary>
    public ulong QueryTargetByRule(LogicThingEntity thing, Effect_CastSkillData effectParams, List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(effectParams);
        ArgumentNullException.ThrowIfNull(targets);
        ThingQueryUtils.QueryCreaturesInRange(Contexts, thing, effectParams.RangeData, targets, null);
        SkillTargetSelectUtils.SelectEntities(Contexts, thing, effectParams.TargetSelectData, targets);
        return targets.Count > 0 ? targets[0] : 0UL;
    }

    /// <summary>
    /// The one-frame skill that carries the judge, made once per cast definition (by its Guid) and kept on the unit
    /// for its life, so every judge of that definition on the unit belongs to one skill.
    /// </summary>
    public SkillConfData CreateSkillConfData(LogicThingEntity thing, Effect_CastSkillData effectParams)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(effectParams);
        if (!thing.hasSkillCastSkillConfDataCache)
        {
            thing.AddSkillCastSkillConfDataCache(new List<SkillCastSkillConfDataCacheStruct>());
        }

        List<SkillCastSkillConfDataCacheStruct> cache = thing.skillCastSkillConfDataCache.Value;
        for (int i = 0; i < cache.Count; i++)
        {
            if (string.Equals(cache[i].Guid, effectParams.Guid, StringComparison.Ordinal))
            {
                return cache[i].skillConfData;
            }
        }

        var skill = new ActiveSkillData
        {
            RangeData = effectParams.RangeData,
            TargetSelectData = effectParams.TargetSelectData,
            StartingTimelineData = new ActiveSkillTimelineData
            {
                SequencePath = SkillDef.SkillConfOneFramePath,
                Judges = effectParams.SkillJudge is { } judge ? [judge] : [],
            },
        };
        var confData = new SkillConfData { RawSkillData = skill };
        cache.Add(new SkillCastSkillConfDataCacheStruct { Guid = effectParams.Guid!, skillConfData = confData });
        return confData;
    }
}

/// <summary>A cast is over once made; nothing is reverted.</summary>
public sealed class ERCast : EffectReducerBase<Effect_CastSkillData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_CastSkillData effectParams)
    {
    }
}
