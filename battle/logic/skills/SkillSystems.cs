using Battle.Logic.Skill.Systems;

namespace Battle.Logic.Skill;

/// <summary>
/// The skills' systems, the skill group of the frame step, after the units' systems. The order is the battle's:
/// in which frame a cast is timed, fires its events and finishes, a cool-down ends or a skill entity goes follows
/// from it. The numbers are the places in the list of twenty-one.
/// </summary>
public sealed class SkillSystems : Feature
{
    public SkillSystems(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        // The judges fired by the timed events go back to the timing of casts once nothing reads them.
        var spentJudges = new SpentJudges();
        Add(new DestroySkillOnCasterDestroyedSystem(contexts)); // 1
        Add(new DestroyPassiveSkillWhenOwnerDestroyedSystem(contexts)); // 2
        Add(new CastSkillSystem(contexts, spentJudges)); // 3
        Add(new DestroySkillOnCasterExitStateSystem(contexts)); // 4
        Add(new ProcessSkillEffectStartedSystem(contexts)); // 5
        Add(new ProcessSkillEffectFinishedSystem(contexts)); // 6
        Add(new DetectSkillExperienceSystem(contexts)); // 7
        Add(new DestroySkillOnFinishSystem(contexts)); // 8
        Add(new EnterCoolDownSystem(contexts)); // 9
        Add(new CreatePassiveSkillSystem(contexts)); // 10
        Add(new ApplyPassiveSkillToEntityAfterCreatedSystem(contexts)); // 11
        Add(new ProcessJudgeAfterBulletMoveFinishedSystem(contexts)); // 12
        Add(new ProcessBulletRicochetSystem(contexts)); // 13
        Add(new ExitSkillEffectingOnCastAbortedSystem(contexts)); // 14
        Add(new DetectSkillEntityLifeCycleEndSystem(contexts)); // 15
        Add(new DetectSkillCastFinishedSystem(contexts)); // 16
        Add(new CountSkillBulletDurationSystem(contexts)); // 17
        Add(new DetectSkillEffectFinishedSystem(contexts)); // 18
        Add(new ProcessSkillDorviEventSystem(contexts, spentJudges)); // 19
        Add(new ExitCoolDownSystem(contexts)); // 20
        Add(new DestroySkillSystem(contexts)); // 21
    }
}
