using Battle.Com.Context.Combat;
using Battle.Logic;
using Battle.Logic.Common.Events;
using Battle.Logic.Thing.Behaviour.State.Cast;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.Testing;

/// <summary>
/// Active skills, cast requests and skill entities for tests of casting: skills that reach all round by default,
/// pooled cast-state contexts, the timing the cast timing would give a cast entity, and the events a battle holds.
/// </summary>
public static class TestCasts
{
    /// <summary>
    /// An active skill that may be cast automatically, aimed at a thing, reaching 10 units all round, at any unit
    /// (no camp rule) and without range options; <paramref name="configure"/> changes the rest.
    /// </summary>
    public static ActiveSkillData Skill(string guid, Action<ActiveSkillData>? configure = null)
    {
        var skill = new ActiveSkillData
        {
            Guid = guid,
            BaseData = { AutoCast = true },
            RangeData = { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 2000, RangeHeight = 2000, RangeYOffset = -1000 },
            RangeExternalData = { IncludeOwnTile = false, IncludeBlockSource = false },
        };
        configure?.Invoke(skill);
        return skill;
    }

    public static CastStateContext CastContext(LogicContexts contexts, SkillConfData ability, ulong targetId = 0)
    {
        CastStateContext context = contexts.ObjectPool<CastStateContext>().Get();
        context.Ability = ability;
        context.TargetId = targetId;
        return context;
    }

    /// <summary>The cast entities of a caster, in the context's order.</summary>
    public static List<LogicSkillEntity> CastsOf(LogicContexts contexts, LogicThingEntity caster) =>
        contexts.logicSkill.GetEntities().Where(e => e.hasSkillCastContext && e.skillCastContext.CasterId == caster.id.Value).ToList();

    /// <summary>Gives a cast entity the start time and duration its timing would give it: from now, for <paramref name="seconds"/>.</summary>
    public static LogicSkillEntity Timed(LogicContexts contexts, LogicSkillEntity cast, FixedPoint seconds)
    {
        cast.AddSkillCastTime(contexts.GetClock().GetTime());
        cast.AddSkillCastDuration(seconds);
        return cast;
    }

    /// <summary>The payloads of type <typeparamref name="T"/> still held by the event context, oldest first.</summary>
    public static List<T> Events<T>(LogicContexts contexts) where T : IEventContext =>
        contexts.logicEvent.GetEntities().Where(e => e.hasEventContext && e.eventContext.Value is T)
            .OrderBy(e => e.creationIndex).Select(e => (T)e.eventContext.Value).ToList();
}
