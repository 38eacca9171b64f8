using Battle.Com.Context.Combat;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill;

/// <summary>
/// Casting a skill for a thing (the entry the Cast behaviour state calls on entering and on a replacing cast), and
/// what a bullet's skill entity tells of its bounces: the shot that fired it says whether and how often it bounces.
/// </summary>
public static class SkillExtensions
{
    /// <summary>
    /// Creates the cast entity of <paramref name="ability"/> cast by <paramref name="caster"/> at
    /// <paramref name="targetId"/> (0 for none) in the skill context: a new id, the caster, the target and the cast
    /// context with the cast's speed scale, added in that order. The skill systems react to the added cast context:
    /// the cool-down starts and, with the cast's timing, its events and its end.
    /// </summary>
    public static LogicSkillEntity CastSkill(LogicSkillContext context, LogicContexts contexts, LogicThingEntity caster, ulong targetId,
        SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(ability);
        FixedPoint castSpeed = caster.GetCastSpeedScaleOf(contexts, ability);
        ulong casterId = caster.id.Value;
        LogicSkillEntity cast = context.CreateEntity();
        cast.AddId(contexts.GetIndependentId());
        cast.AddSkillCasterId(casterId);
        cast.AddSkillTargetId(targetId);
        cast.AddSkillCastContext(casterId, targetId, ability, castSpeed);
        return cast;
    }

    /// <summary>The bounces the bullet has made; 0 before the first.</summary>
    public static int GetBulletRicochetTimes(this LogicSkillEntity bulletSkillEntity)
    {
        ArgumentNullException.ThrowIfNull(bulletSkillEntity);
        return bulletSkillEntity.hasSkillBulletRicochetTimes ? bulletSkillEntity.skillBulletRicochetTimes.Value : 0;
    }

    /// <summary>The bounces the bullet's shot allows; −1 when the shot cannot bounce or the entity has no shot.</summary>
    public static int GetBulletMaxRicochetTimes(this LogicSkillEntity bulletSkillEntity)
    {
        ArgumentNullException.ThrowIfNull(bulletSkillEntity);
        return bulletSkillEntity.hasSkillBulletShootDorviEvent && bulletSkillEntity.skillBulletShootDorviEvent.Value.ShootData.CanRicochet
            ? bulletSkillEntity.skillBulletShootDorviEvent.Value.ShootData.RicochetTimes
            : -1;
    }

    /// <summary>Whether the bullet's shot bounces; false when the entity has no shot.</summary>
    public static bool CanBulletRicochet(this LogicSkillEntity bulletSkillEntity)
    {
        ArgumentNullException.ThrowIfNull(bulletSkillEntity);
        return bulletSkillEntity.hasSkillBulletShootDorviEvent && bulletSkillEntity.skillBulletShootDorviEvent.Value.ShootData.CanRicochet;
    }

    /// <summary>Counts one more bounce.</summary>
    /// <exception cref="OverflowException">The count is already <see cref="int.MaxValue"/>.</exception>
    public static void IncreaseBulletRicochetTimes(this LogicSkillEntity bulletSkillEntity)
    {
        ArgumentNullException.ThrowIfNull(bulletSkillEntity);
        bulletSkillEntity.ReplaceSkillBulletRicochetTimes(checked(bulletSkillEntity.GetBulletRicochetTimes() + 1));
    }
}
