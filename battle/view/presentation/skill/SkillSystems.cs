using Quarn.Battle.View;

namespace Battle.View.Skill;

/// <summary>
/// Shows casts, shots and hits as sequences under the "Skills" root: first the immediate reactions to a caster or
/// bullet that goes, then the new views, and last the cleanup of what was marked destroyed.
/// </summary>
public class SkillSystems : Feature
{
    public SkillSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new DestroySkillViewOnCasterDestroyedSystem(contexts));
        Add(new DestroySkillViewOnBulletDestroyedSystem(contexts));
        Add(new StopSkillViewOnOwnerDeadSystem(contexts));
        Add(new AddSkillCastViewSystem(contexts));
        Add(new AddBulletMoveViewSystem(contexts));
        Add(new AddSkillHitViewSystem(contexts));
        Add(new RemoveSkillViewsSystem(contexts));
    }
}
