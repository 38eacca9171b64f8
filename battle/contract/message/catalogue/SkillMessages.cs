using Battle.Com.Context.Combat;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Com.Context.Message.Skills;

public class SkillEffectAbortedMessage : SkillMessageBase<SkillEffectAbortedMessage>
{
    /// <summary>Skill-effect entity.</summary>
    public ulong Id { get; set; }
}

public class SkillEffectFinishedMessage : SkillMessageBase<SkillEffectFinishedMessage>
{
    public ulong Id { get; set; }
}

public class SkillEffectStartedMessage : SkillMessageBase<SkillEffectStartedMessage>
{
    public ulong Id { get; set; }

    /// <summary>Seconds.</summary>
    public FixedPoint Duration { get; set; }
}

public class SkillJudgeHitMessage : SkillMessageBase<SkillJudgeHitMessage>
{
    /// <summary>Refilled by the judge for each message and only read; the message's own, never replaced.</summary>
    [field: PoolOwned(StorageUnseen = true)]
    public List<ulong> Targets { get; set; } = new();

    public ActiveSkillEffectData? EffectData { get; set; }
}

public class SkillJudgeMissMessage : SkillMessageBase<SkillJudgeMissMessage>
{
    /// <summary>Refilled by the judge for each message and only read; the message's own, never replaced.</summary>
    [field: PoolOwned(StorageUnseen = true)]
    public List<ulong> Targets { get; set; } = new();

    public ActiveSkillEffectData? EffectData { get; set; }
}

public class SkillShootMessage : SkillMessageBase<SkillShootMessage>
{
    public ulong BulletId { get; set; }

    public ulong TargetId { get; set; }

    public FixedVector LockedPosition { get; set; }

    public DorviSkillShootData? ShootData { get; set; }
}
