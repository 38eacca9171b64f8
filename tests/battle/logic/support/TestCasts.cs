using Battle.Com.Constants;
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
/// pooled cast-state contexts, the timing data of sequences in the battle's files, and the events a battle holds.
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

    /// <summary>The asset path of a test sequence; its timing data lies at the same path ending in ".json.bytes".</summary>
    public static string SequencePath(string name) => "Assets/Bundles/Skill/Test/" + name + ".prefab";

    /// <summary>
    /// Timing data of <paramref name="length"/> frames at <paramref name="frameRate"/> per second, with judges and
    /// then shots at the given frames.
    /// </summary>
    public static DorviSkillEventData TimingData(int frameRate, int length, int[]? judgeFrames = null, int[]? shootFrames = null)
    {
        var data = new DorviSkillEventData { FrameRate = frameRate, Length = length };
        foreach (int frame in judgeFrames ?? [])
        {
            data.Judges.Add(new DorviSkillJudgeData { StartFrame = frame });
        }

        foreach (int frame in shootFrames ?? [])
        {
            data.Shoots.Add(new DorviSkillShootData { StartFrame = frame });
        }

        return data;
    }

    /// <summary>Puts the timing data of the sequence <paramref name="name"/> into the battle's files and gives the sequence's path.</summary>
    public static string Sequence(LogicContexts contexts, string name, DorviSkillEventData data)
    {
        string path = SequencePath(name);
        ((MemoryDataReader)contexts.GetDataReader()).Json[SkillDef.ConvertDataSequencePath(path)] = data;
        return path;
    }

    /// <summary>
    /// A skill segment over the sequence <paramref name="name"/> with the timing data <paramref name="data"/>: one
    /// judge entry (made by <paramref name="judge"/>, empty by default) per judge of the data and one shoot entry per
    /// shot, as the timing data pairs them by index.
    /// </summary>
    public static ActiveSkillTimelineData Segment(LogicContexts contexts, string name, DorviSkillEventData data,
        Func<int, ActiveSkillJudge>? judge = null) => new()
    {
        SequencePath = Sequence(contexts, name, data),
        Judges = Enumerable.Range(0, data.Judges.Count).Select(i => judge?.Invoke(i) ?? new ActiveSkillJudge()).ToList(),
        Shoots = data.Shoots.Select(_ => new ActiveSkillShoot()).ToList(),
    };

    /// <summary>
    /// Gives the skill a starting segment of <paramref name="frames"/> frames at 10 per second, without judges or
    /// shots, so that a cast of it lasts frames ÷ 10 seconds from the frame it is timed in (scaled by its cast speed).
    /// </summary>
    public static ActiveSkillData Lasting(LogicContexts contexts, ActiveSkillData skill, int frames)
    {
        skill.StartingTimelineData.SequencePath = Sequence(contexts, skill.Guid + "-start", TimingData(10, frames));
        return skill;
    }

    /// <summary>The payloads of type <typeparamref name="T"/> still held by the event context, oldest first.</summary>
    public static List<T> Events<T>(LogicContexts contexts) where T : IEventContext =>
        contexts.logicEvent.GetEntities().Where(e => e.hasEventContext && e.eventContext.Value is T)
            .OrderBy(e => e.creationIndex).Select(e => (T)e.eventContext.Value).ToList();
}
