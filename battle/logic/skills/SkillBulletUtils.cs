using Quarn.Battle.Logic;

namespace Battle.Logic.Skill;

/// <summary>The end of a bullet: both of its entities go at the cleanups of their contexts.</summary>
public static class SkillBulletUtils
{
    /// <summary>Flags the skill-bullet entity and, when it still exists, its bullet thing destroyed.</summary>
    public static void DestroyBullet(LogicContexts contexts, LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(skillBullet);
        skillBullet.isDestroyed = true;
        if (skillBullet.hasSkillBulletId && contexts.logicThing.GetEntityWithId(skillBullet.skillBulletId.Value) is { } bullet)
        {
            bullet.isDestroyed = true;
        }
    }
}
