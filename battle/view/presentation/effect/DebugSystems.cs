using Battle.View.Base;
using Battle.View.Base.ECS;
using Game.Battle.Toolset.Interafce;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;
using RunaEngine;

namespace Battle.View.Effect.System;

/// <summary>
/// Draws every thing's velocity, radius and default attack range through the battle's debug drawing service. It is
/// no part of the view's system tree: a build that wants the drawings adds it to one.
/// </summary>
public class DebugSystems : Feature
{
    public DebugSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new DrawThingVelocitySystem(contexts));
        Add(new DrawThingRadiusSystem(contexts));
        Add(new DrawThingAttackRangeSystem(contexts));
    }
}

/// <summary>A drawing step over one thing group; a battle without a drawing service draws nothing.</summary>
public abstract class DebugBaseSystem : ViewExecuteSystem
{
    /// <summary>Turns a figure drawn in the x–y plane down onto the ground.</summary>
    protected static readonly Quaternion ToGround = Quaternion.AngleAxis(90f, Vector3.Right);

    private readonly Group<ViewThingEntity> _group;

    protected DebugBaseSystem(ViewContexts contexts, Matcher<ViewThingEntity> matcher)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(matcher);
    }

    public IDebugGizmos? DebugGizmos => Contexts.GetController().GetBattleContext().DebugGizmos;

    public override void Execute()
    {
        IDebugGizmos? gizmos = DebugGizmos;
        if (gizmos is null || _group.count == 0)
        {
            return;
        }

        foreach (ViewThingEntity thing in _group)
        {
            Draw(gizmos, thing);
        }
    }

    protected abstract void Draw(IDebugGizmos gizmos, ViewThingEntity thing);

    /// <summary>A point of the ground plane: x across, y along the depth.</summary>
    public static Vector3 ToRunaVector3(FixedVector2 value) => new(value.x.AsFloat(), 0f, value.y.AsFloat());

    public static Vector3 ToRunaVector3(FixedVector value) => new(value.x.AsFloat(), value.y.AsFloat(), value.z.AsFloat());
}

/// <summary>A green line from each moving thing along its velocity.</summary>
public sealed class DrawThingVelocitySystem(ViewContexts contexts)
    : DebugBaseSystem(contexts, ViewThingMatcher.AllOf(ViewThingMatcher.Velocity, ViewThingMatcher.Position))
{
    protected override void Draw(IDebugGizmos gizmos, ViewThingEntity thing)
    {
        Vector3 p = ToRunaVector3(thing.position.Value);
        gizmos.Line(p, p + ToRunaVector3(thing.velocity.Value), Color.Green, false);
    }
}

/// <summary>A blue circle of each thing's radius on the ground around it.</summary>
public sealed class DrawThingRadiusSystem(ViewContexts contexts)
    : DebugBaseSystem(contexts, ViewThingMatcher.AllOf(ViewThingMatcher.AvatarRadius, ViewThingMatcher.Position))
{
    protected override void Draw(IDebugGizmos gizmos, ViewThingEntity thing) =>
        gizmos.Circle(ToRunaVector3(thing.position.Value), thing.avatarRadius.Value, ToGround, Color.Blue, false);
}

/// <summary>
/// The range of each thing's default skill on the ground ahead of it, green: a sector opening symmetrically
/// about the facing, or a rectangle centred across it. The facing is the logic rotation, or the stand rotation
/// where the thing has one. Passive skills and skills without a range shape draw nothing.
/// </summary>
public sealed class DrawThingAttackRangeSystem(ViewContexts contexts)
    : DebugBaseSystem(contexts, ViewThingMatcher.AllOf(ViewThingMatcher.DefaultCastAbility, ViewThingMatcher.Rotation, ViewThingMatcher.Position))
{
    protected override void Draw(IDebugGizmos gizmos, ViewThingEntity thing)
    {
        var skill = thing.defaultCastAbility.Value;
        SkillRangeData? range = skill is null || skill.IsPassive ? null : skill.ActiveSkillData?.RangeData;
        if (range is null)
        {
            return;
        }

        Quaternion facing = thing.hasAvatarStandRotation
            ? Quaternion.AngleAxis(thing.avatarStandRotation.Value, Vector3.Up)
            : thing.rotation.Value.ToRunaQuaternion();
        Vector3 p = ToRunaVector3(thing.position.Value);
        switch (range.RangeType)
        {
            case SkillCastRangeType.Sector:
                Vector3 centre = p + (facing * new Vector3(0f, 0f, range.RangeYOffset / 100f));
                Quaternion opening = facing * Quaternion.AngleAxis(-range.RangeAngle * 0.5f, Vector3.Up) * ToGround;
                gizmos.Sector(centre, range.RangeRadius / 100f, range.RangeAngle, opening, Color.Green, false);
                break;
            case SkillCastRangeType.Rectangle:
                float near = range.RangeYOffset / 100f;
                float halfWidth = range.RangeWidth / 200f;
                gizmos.Rect(p, facing * ToGround, new Rect(-halfWidth, near, 2f * halfWidth, range.RangeHeight / 100f), Color.Green, false);
                break;
        }
    }
}
