using Battle.Com.Context.Combat;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things.Component.Abilities;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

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
