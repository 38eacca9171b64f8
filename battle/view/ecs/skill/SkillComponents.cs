using Battle.Com.Context.Combat;
using Battle.View.Base.ECS;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Skill.Component;

// Presentations of skills: casts, shots and hits with their sequences. Slots 0 and 1 are the shared Destroyed and Id.

/// <summary>A cast to present: caster, target and skill.</summary>
[ViewSkill(2)]
public sealed class SkillCastContextComponent : ViewComponent
{
    public ulong OwnerId;

    public ulong TargetId;

    public SkillConfData SkillConfData = null!;
}

/// <summary>Id of the casting thing.</summary>
[ViewSkill(3)]
public sealed class SkillCasterIdComponent : ViewComponent
{
    [EntityIndex]
    public ulong Id;
}

/// <summary>The caster's cast speed scale.</summary>
[ViewSkill(4)]
public sealed class SkillCastSpeedScaleComponent : ViewComponent
{
    public FixedPoint Value;
}

/// <summary>The sequence played after the cast sequence, its duration in seconds and whether it loops.</summary>
[ViewSkill(5)]
public sealed class SkillContinuousSequenceComponent : ViewComponent
{
    public string Path = null!;

    public float Duration;

    public bool Loop;
}

/// <summary>The sequence played when the continuous part ends.</summary>
[ViewSkill(6)]
public sealed class SkillEndingSequenceComponent : ViewComponent
{
    public string Path = null!;
}

/// <summary>A hit to present: caster, target and skill.</summary>
[ViewSkill(7)]
public sealed class SkillHitContextComponent : ViewComponent
{
    public ulong CasterId;

    public ulong TargetId;

    public SkillConfData SkillConfData = null!;
}

/// <summary>The sequence asset of a cast, a shot or a hit.</summary>
[ViewSkill(8)]
public sealed class SkillSequenceComponent : ViewComponent
{
    public string Path = null!;
}

/// <summary>A shot to present; <c>LockedPosition</c> is negative infinity on every axis when the shot locks none.</summary>
[ViewSkill(9)]
public sealed class SkillShootContextComponent : ViewComponent
{
    public ulong BulletId;

    public ulong CasterId;

    public ulong TargetId;

    public Vector3 LockedPosition;

    public DorviSkillShootData DorviSkillShootData = null!;
}

/// <summary>The instantiated sequence object.</summary>
[ViewSkill(10)]
public sealed class SkillViewComponent : ViewComponent
{
    public GameObject Value = null!;
}
