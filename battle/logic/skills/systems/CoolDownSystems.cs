using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Base;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Systems;

// Cool-down: after a cast of an active skill starts, that caster may not cast a skill of the same Guid again until
// the cool-down entity of the pair has expired and been cleaned up. The cast validation asks the caster's
// cool-down index; nothing about cool-downs reaches the view.

/// <summary>
/// Starts or restarts the cool-down of every new cast entity's skill for its caster, with the current logic time.
/// A new cool-down takes its duration from the skill's interval and the cast's speed scale; a restart keeps the
/// duration it has. Passive skills and casts whose caster is gone are passed over.
/// </summary>
public sealed class EnterCoolDownSystem(LogicContexts contexts) : LogicReactiveSystem<LogicSkillEntity>(contexts, contexts.logicSkill)
{
    // Made from single floats like every authored millisecond divisor of the skills: 1000 is exact either way.
    private static readonly FixedPoint MillisecondsPerSecond = FixedPoint.FromFloat(1000f);

    protected override Collector<LogicSkillEntity> GetTrigger(Context<LogicSkillEntity> context) =>
        context.CreateCollector(LogicSkillMatcher.SkillCastContext);

    protected override bool Filter(LogicSkillEntity entity) => entity.hasSkillCastContext && entity.hasId;

    protected override void Execute(List<LogicSkillEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var context = entities[i].skillCastContext;
            if (context.Ability.IsPassive)
            {
                continue;
            }

            LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(context.CasterId);
            if (caster is not { hasId: true })
            {
                continue;
            }

            CreateOrUpdateCoolDownState(caster, context.Ability, context.CastSpeed);
        }
    }

    /// <summary>Finds or creates the cool-down of the caster and skill and restarts it now.</summary>
    public LogicSkillEntity CreateOrUpdateCoolDownState(LogicThingEntity caster, SkillConfData ability, FixedPoint speed)
    {
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(ability);
        LogicSkillEntity? coolDown = GetCoolDownEntity(caster, ability);
        if (coolDown == null)
        {
            coolDown = Contexts.logicSkill.CreateEntity();
            coolDown.AddId(Contexts.GetIndependentId());
            coolDown.AddSkillCoolDownGuid(ability.Guid!);
            coolDown.AddSkillCoolDownCasterId(caster.id.Value);
            coolDown.AddSkillCoolDownDuration(GetCoolDownDuration(ability, speed));
        }

        coolDown.ReplaceSkillCoolDownStartTime(Contexts.GetClock().GetTime());
        return coolDown;
    }

    /// <summary>The caster's cool-down of a skill with the same Guid (ordinal), the first in the index's order; null when none.</summary>
    public LogicSkillEntity? GetCoolDownEntity(LogicThingEntity caster, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(ability);
        return FindCoolDownEntity(Contexts, caster.id.Value, ability.Guid);
    }

    /// <summary>The first cool-down in the caster's index set whose Guid equals <paramref name="guid"/> (ordinal); null when none.</summary>
    internal static LogicSkillEntity? FindCoolDownEntity(LogicContexts contexts, ulong casterId, string? guid)
    {
        // Every cast attempt asks: the index is looked up by name once per skill context, and a caster without
        // cool-downs gets no set of its own for having been asked.
        foreach (LogicSkillEntity coolDown in CasterIndex.Of(contexts.logicSkill).Find(casterId))
        {
            if (coolDown.hasSkillCoolDownGuid && string.Equals(coolDown.skillCoolDownGuid.Value, guid, StringComparison.Ordinal))
            {
                return coolDown;
            }
        }

        return null;
    }

    /// <summary>The cool-down index by caster of the skill context this thread last asked about.</summary>
    private static class CasterIndex
    {
        [ThreadStatic]
        private static LogicSkillContext? _context;

        [ThreadStatic]
        private static EntityIndex<LogicSkillEntity, ulong>? _index;

        public static EntityIndex<LogicSkillEntity, ulong> Of(LogicSkillContext context)
        {
            if (!ReferenceEquals(_context, context) || _index == null)
            {
                _index = (EntityIndex<LogicSkillEntity, ulong>)context.GetEntityIndex(global::Quarn.Battle.Logic.Contexts.SkillCoolDownCasterId);
                _context = context;
            }

            return _index;
        }
    }

    /// <summary>
    /// The interval in seconds (milliseconds ÷ 1000, a fixed-point division) times the cast's speed scale, and at
    /// least the minimum cool-down: the division comes first, each step rounded on its own.
    /// </summary>
    public static FixedPoint GetCoolDownDuration(SkillConfData ability, FixedPoint speed)
    {
        ArgumentNullException.ThrowIfNull(ability);
        int interval = ability.ActiveSkillData?.BaseData.Interval ?? 0;
        return FixedMath.Max(FixedPoint.FromInt(interval) / MillisecondsPerSecond * speed, SkillDef.SkillIntervalMinimum);
    }
}

/// <summary>
/// Flags destroyed every cool-down whose time is over (elapsed time not less than its duration); the skill group's
/// cleanup removes it in the same frame, and until then the skill still counts as cooling down.
/// </summary>
public sealed class ExitCoolDownSystem : LogicExecuteSystem
{
    private readonly Group<LogicSkillEntity> _coolDowns;

    public ExitCoolDownSystem(LogicContexts contexts)
        : base(contexts)
    {
        _coolDowns = contexts.logicSkill.GetGroup(LogicSkillMatcher.AllOf(LogicSkillMatcher.Id, LogicSkillMatcher.SkillCoolDownCasterId,
            LogicSkillMatcher.SkillCoolDownStartTime, LogicSkillMatcher.SkillCoolDownDuration));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        // The group is walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicSkillEntity> coolDowns = _coolDowns.CopyForPass();
        for (int i = 0; i < coolDowns.Count; i++)
        {
            LogicSkillEntity coolDown = coolDowns[i];
            if (now - coolDown.skillCoolDownStartTime.Value >= coolDown.skillCoolDownDuration.Value)
            {
                coolDown.isDestroyed = true;
            }
        }
    }
}
