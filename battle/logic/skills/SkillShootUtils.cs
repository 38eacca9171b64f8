using Battle.Logic.Skill.Component.DorviEvents;

namespace Battle.Logic.Skill;

/// <summary>
/// From a cast's timed shot to bullets. The bullets themselves (the bullet thing, its skill-bullet entity, its
/// flight and its judges) are not built yet, so a shot that falls due fires nothing.
/// </summary>
public static class SkillShootUtils
{
    /// <summary>Fires the bullets of one timed shot of a cast by <paramref name="casterId"/> at <paramref name="targetId"/> (0 for none).</summary>
    public static void ProcessShoot(LogicContexts contexts, ulong casterId, ulong targetId, ShootDorviEventContext shootEvent)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(shootEvent);
    }
}
