using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.Logic.Base;
using Battle.Logic.Skill.Component.DorviEvents;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Systems;

/// <summary>
/// Fires the timed events that have come due: for each cast (and each bullet with pending judges), every pending
/// event whose time the time since the cast has reached, in list order, however many fall in one frame; fired
/// events then leave the list. Judges go to hit judging, shots to shooting. A cast flagged destroyed earlier in the
/// frame still fires what falls due in this frame; its entity goes at the cleanup.
/// </summary>
public sealed class ProcessSkillDorviEventSystem : LogicExecuteSystem, ITearDownSystem
{
    private readonly Group<LogicSkillEntity> _timed;

    // Where the judges fired here go, for the timing of later casts to take up once nothing reads them.
    private readonly SpentJudges _spentJudges;

    internal ProcessSkillDorviEventSystem(LogicContexts contexts, SpentJudges spentJudges)
        : base(contexts)
    {
        ArgumentNullException.ThrowIfNull(spentJudges);
        _spentJudges = spentJudges;
        _timed = contexts.logicSkill.GetGroup(LogicSkillMatcher.AllOf(LogicSkillMatcher.SkillDorviEvents, LogicSkillMatcher.SkillCastTime,
            LogicSkillMatcher.SkillCasterId));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        int frame = Contexts.GetFrameCounter().FrameIndex;
        // The group is walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicSkillEntity> entities = _timed.CopyForPass();
        // The list of one entity's fired events is taken from the pool at the first event that falls due, just
        // before it fires, and handed back at the end: most frames fire nothing, and a list taken and handed back
        // untouched, with no other use of the pool in between, leaves every later take of the pool as it was.
        List<SkillDorviEventContext>? fired = null;
        try
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicSkillEntity entity = entities[i];
                FixedPoint elapsed = now - entity.skillCastTime.Value;
                List<SkillDorviEventContext> pending = entity.skillDorviEvents.Value;
                fired?.Clear();
                for (int j = 0; j < pending.Count; j++)
                {
                    SkillDorviEventContext dorviEvent = pending[j];
                    if (elapsed >= dorviEvent.Time)
                    {
                        fired ??= ListPool<SkillDorviEventContext>().Get();
                        ProcessSkillEvent(entity, dorviEvent);
                        fired.Add(dorviEvent);
                    }
                }

                if (fired != null)
                {
                    RemoveFired(pending, fired);
                    GiveUpJudges(fired, frame);
                }
            }
        }
        finally
        {
            if (fired != null)
            {
                ListPool<SkillDorviEventContext>().Return(fired);
            }
        }
    }

    /// <summary>
    /// At the battle's end: lets go of the judges fired in the last frames, which queued events may still name, and
    /// hands the emptied queue on to a later battle.
    /// </summary>
    public void TearDown() => _spentJudges.DropAll();

    /// <summary>Fires one event with the entity's caster and target (0 without one).</summary>
    /// <exception cref="EnumValueUnhandledException{T}">The event is neither a judge nor a shot.</exception>
    public void ProcessSkillEvent(LogicSkillEntity skillEntity, SkillDorviEventContext dorviEvent)
    {
        ArgumentNullException.ThrowIfNull(skillEntity);
        ArgumentNullException.ThrowIfNull(dorviEvent);
        ulong casterId = skillEntity.skillCasterId.Value;
        ulong targetId = skillEntity.hasSkillTargetId ? skillEntity.skillTargetId.Value : 0UL;
        switch (dorviEvent.Type)
        {
            case SkillDorviEventType.Shoot:
                SkillShootUtils.ProcessShoot(Contexts, casterId, targetId, (ShootDorviEventContext)dorviEvent);
                break;
            case SkillDorviEventType.Judge:
                SkillJudgeUtils.ProcessJudge(Contexts, casterId, targetId, (JudgeDorviEventContext)dorviEvent);
                break;
            default:
                throw new EnumValueUnhandledException<SkillDorviEventType>(dorviEvent.Type);
        }
    }

    /// <summary>
    /// Hands the fired judges, out of their pending list now, to the spent judges. Shots stay out: their bullets keep
    /// them. Not reached when firing threw, so a judge left in its list is never lent while it is still there.
    /// </summary>
    private void GiveUpJudges(List<SkillDorviEventContext> fired, int frame)
    {
        for (int i = 0; i < fired.Count; i++)
        {
            if (fired[i] is JudgeDorviEventContext judge)
            {
                _spentJudges.Add(judge, frame);
            }
        }
    }

    /// <summary>Takes the fired events out of the pending list, each by identity.</summary>
    private static void RemoveFired(List<SkillDorviEventContext> pending, List<SkillDorviEventContext> fired)
    {
        if (fired.Count == 0)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            if (ByReference.IndexOf(fired, pending[i]) < 0)
            {
                pending[kept++] = pending[i];
            }
        }

        pending.RemoveRange(kept, pending.Count - kept);
    }
}
