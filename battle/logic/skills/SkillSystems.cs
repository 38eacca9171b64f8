using Battle.Logic.Skill.Systems;

namespace Battle.Logic.Skill;

/// <summary>
/// The skills' systems, the skill group of the frame step, after the units' systems. The order is the battle's:
/// in which frame a cast finishes, a cool-down ends or a skill entity goes follows from it. The numbers are the
/// places in the full list of twenty-one; a place named in a comment alone takes its system when the part of the
/// skills it belongs to is built (passive skills, cast timing and its timed events, skill effecting and
/// experience, bullets and their bounces).
/// </summary>
public sealed class SkillSystems : Feature
{
    public SkillSystems(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new DestroySkillOnCasterDestroyedSystem(contexts)); // 1

        // 2 DestroyPassiveSkillWhenOwnerDestroyedSystem, 3 CastSkillSystem
        Add(new DestroySkillOnCasterExitStateSystem(contexts)); // 4

        // 5 ProcessSkillEffectStartedSystem, 6 ProcessSkillEffectFinishedSystem, 7 DetectSkillExperienceSystem
        Add(new DestroySkillOnFinishSystem(contexts)); // 8
        Add(new EnterCoolDownSystem(contexts)); // 9

        // 10 CreatePassiveSkillSystem, 11 ApplyPassiveSkillToEntityAfterCreatedSystem,
        // 12 ProcessJudgeAfterBulletMoveFinishedSystem, 13 ProcessBulletRicochetSystem,
        // 14 ExitSkillEffectingOnCastAbortedSystem
        Add(new DetectSkillEntityLifeCycleEndSystem(contexts)); // 15
        Add(new DetectSkillCastFinishedSystem(contexts)); // 16

        // 17 CountSkillBulletDurationSystem, 18 DetectSkillEffectFinishedSystem, 19 ProcessSkillDorviEventSystem
        Add(new ExitCoolDownSystem(contexts)); // 20
        Add(new DestroySkillSystem(contexts)); // 21
    }
}
