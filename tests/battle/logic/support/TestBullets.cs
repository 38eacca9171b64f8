using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic;
using Battle.Logic.Skill;
using Battle.Logic.Skill.Component.DorviEvents;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.Testing;

/// <summary>
/// Shots for tests of bullets: the move-track sequence of a bullet in the battle's files, and a timed shot of a skill
/// that fires along it, as a cast's timing would hand it to shooting.
/// </summary>
public static class TestBullets
{
    /// <summary>
    /// A track sequence named <paramref name="name"/> whose first move entry is of <paramref name="moveType"/> at
    /// <paramref name="speed"/> hundredths of a unit per second; <paramref name="length"/> frames at
    /// <paramref name="frameRate"/>, with judges at the given frames.
    /// </summary>
    public static string Track(LogicContexts contexts, string name, BulletMoveType moveType, int speed = 0, int frameRate = 30, int length = 30,
        int[]? judgeFrames = null)
    {
        DorviSkillEventData data = TestCasts.TimingData(frameRate, length, judgeFrames);
        data.MoveTowards.Add(new DorviSkillMoveTowardData { MoveType = (int)moveType, FixedMoveSpeed = FixedPoint.FromInt(speed) });
        return TestCasts.Sequence(contexts, name, data);
    }

    /// <summary>A simulated track at <paramref name="speed"/> hundredths of a unit per second.</summary>
    public static string Flight(LogicContexts contexts, int speed) => Track(contexts, "flight" + speed, BulletMoveType.SimulatePhysics, speed);

    /// <summary>A timed shot of <paramref name="skill"/> along <paramref name="trackPath"/>, fired by the cast entity 77.</summary>
    public static ShootDorviEventContext Shot(ActiveSkillData skill, string? trackPath, ActiveSkillShoot? shoot = null,
        ShootReferenceType reference = ShootReferenceType.Owner, FixedVector offset = default) => new()
    {
        SkillConfData = TestSkills.Conf(skill),
        SkillEntityId = 77,
        Type = SkillDorviEventType.Shoot,
        DorviShootData = new DorviSkillShootData
        {
            BulletMoveTrackSequencePath = trackPath, ReferenceType = (int)reference, ShootId = "shot", FixedOffset = offset,
        },
        ShootData = shoot ?? new ActiveSkillShoot(),
    };

    /// <summary>The skill-bullet entity of the bullet thing <paramref name="bullet"/>.</summary>
    public static LogicSkillEntity SkillBulletOf(LogicContexts contexts, LogicThingEntity bullet) =>
        contexts.logicSkill.GetEntityWithSkillBulletId(bullet.id.Value) ?? throw new InvalidOperationException("bullet without skill entity");

    /// <summary>The bullet things of the battle, oldest first.</summary>
    public static List<LogicThingEntity> Bullets(LogicContexts contexts) =>
        contexts.logicThing.GetEntities().Where(e => e.isBullet).OrderBy(e => e.creationIndex).ToList();

    /// <summary>Fires <paramref name="shot"/> of <paramref name="caster"/> at <paramref name="target"/> (none for 0) and gives the new bullet things.</summary>
    public static List<LogicThingEntity> Fire(LogicContexts contexts, LogicThingEntity caster, ulong target, ShootDorviEventContext shot)
    {
        var before = Bullets(contexts).ToHashSet();
        SkillShootUtils.ProcessShoot(contexts, caster.id.Value, target, shot);
        return Bullets(contexts).Where(b => !before.Contains(b)).ToList();
    }
}
