using Battle.Com.Context.Combat;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill;

/// <summary>Casting a skill for a thing: the entry the Cast behaviour state calls on entering and on a replacing cast.</summary>
public static class SkillExtensions
{
    /// <summary>
    /// Starts the cast of <paramref name="ability"/> by <paramref name="caster"/> at <paramref name="targetId"/> (0 for
    /// none) in the skill context. The skill entity that runs a cast arrives with the skill systems; until then a cast
    /// starts nothing and only the caster's behaviour state records it.
    /// </summary>
    public static void CastSkill(LogicSkillContext context, LogicContexts contexts, LogicThingEntity caster, ulong targetId, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(ability);
    }
}
