using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill.Component.DorviEvents;

// The timed judge and shoot events of a cast, read from the timing data of its sequences.

/// <summary>The pending timed events of a cast or a bullet, in firing order.</summary>
[LogicSkill(27)]
public sealed class SkillDorviEventsComponent : LogicComponent
{
    public List<SkillDorviEventContext> Value = null!;
}

/// <summary>One timed event of a cast: when it fires, counted from the cast time, and of which kind.</summary>
public class SkillDorviEventContext
{
    /// <summary>The cast skill.</summary>
    public SkillConfData SkillConfData = null!;

    /// <summary>Seconds after the cast time, already scaled by the cast speed.</summary>
    public FixedPoint Time;

    public SkillDorviEventType Type;

    /// <summary>Id of the cast's skill entity.</summary>
    public ulong SkillEntityId;
}

/// <summary>A timed judge: the judge entry of the skill to run.</summary>
public class JudgeDorviEventContext : SkillDorviEventContext
{
    public ActiveSkillJudge JudgeData = null!;
}

/// <summary>A timed shot: the timing file's shot entry and the skill's shoot entry paired with it.</summary>
public class ShootDorviEventContext : SkillDorviEventContext
{
    public DorviSkillShootData DorviShootData = null!;

    public ActiveSkillShoot ShootData = null!;
}
