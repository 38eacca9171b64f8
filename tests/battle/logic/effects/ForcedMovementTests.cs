/*
 * Checks what push and pull effects do to a unit: the force entity they add, the control flag they
 * set and the rigid buff layer they leave. Each test puts a caster and a target on the x axis,
 * adds one lasting effect through the shared battle, runs a single frame and then reads the
 * effect, the unit and the field and buff contexts. xUnit builds the class anew for each test, so
 * no forces or layers carry over.
 */
using Battle.Com.Constants;
using Battle.Logic.Buff;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Battle.Com.Context.Combat;
using ForceLevelData = Quarn.SkillEditor.Runtime.Acceleration.ForceLevelData;
using MassLevelData = Quarn.SkillEditor.Runtime.Acceleration.MassLevelData;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;

namespace Battle.Logic.Effects.Tests;

public class ForcedMovementTests
{
    /// <summary>
    /// Force and mass have only a level 1 here, so the `Force = 1` of the effects below selects the
    /// level worth 50 and is not itself the strength.
    /// </summary>
    private readonly EffectBattle _battle = new(context => ((MemoryDataReader)context.DataReader).Json[FieldDef.AccelerationDataFilePath] =
        new AccelerationData
        {
            Gravity = 10f,
            CoefficientOfFriction = 1f,
            Forces = [new ForceLevelData { Level = 1, Value = 50f }],
            Masses = [new MassLevelData { Level = 1, Value = 2f }],
        });

    private LogicContexts Contexts => _battle.Contexts;

    [Fact]
    public void A_push_from_the_same_point_adds_a_zero_force_and_still_controls_the_unit()
    {
        LogicThingEntity caster = Unit(0f);
        LogicThingEntity target = Unit(0f);
        var forces = new List<FixedVector>();
        // Subscribed before the frame, so each value is caught as its force is added, whatever
        // later systems do with the entity.
        Contexts.logicField.GetGroup(LogicFieldMatcher.Force).OnEntityAdded += (_, e, _, _) => forces.Add(e.force.Value);
        ulong id = _battle.Lasting(caster, target, Push(EffectType.Push));
        _battle.Frame();

        Assert.True(_battle.Effect(id).isEffectApplied);
        Assert.True(_battle.Effect(id).hasForceAdded);
        Assert.Equal([FixedVector.zero], forces);
        Assert.True(target.isBeingPushing);
        Assert.Single(RigidLayers(target));
        Assert.Single(Contexts.logicThing.GetEntities(), e => e.hasResearchTargetId && e.researchTargetId.Value == target.id.Value);
    }

    [Fact]
    public void A_pull_on_a_unit_blocked_by_its_caster_adds_no_force_but_keeps_it_rigid_for_a_second()
    {
        LogicThingEntity caster = Unit(0f);
        LogicThingEntity target = Unit(2f);
        // The flag and the blocker's id are set together, and the id is the caster's own: that is
        // the case in which a pull adds no force.
        target.isBlocked = true;
        target.AddBlockedBy(caster.id.Value);
        ulong id = _battle.Lasting(caster, target, Push(EffectType.Pull));
        _battle.Frame();

        Assert.True(_battle.Effect(id).isEffectApplied);
        Assert.False(_battle.Effect(id).hasForceAdded);
        Assert.True(target.isBeingPulling);
        Assert.Equal(EffectDef.PullDuration, Assert.Single(RigidLayers(target)).terminateDuration.Value);
        LogicThingEntity request = Contexts.logicThing.GetEntities().Single(e => e.hasResearchTargetId);
        Assert.Equal(EffectDef.PullDuration, request.researchPathRequired.DelayTime);
    }

    [Fact]
    public void A_second_force_on_one_application_replaces_the_record_and_both_forces_stay()
    {
        LogicThingEntity caster = Unit(0f);
        LogicThingEntity target = Unit(2f);
        EffectData push = Push(EffectType.Push);
        // As a successor, the pull runs within the push's application, so two forces compete for
        // the one record on the effect.
        push.Successors.Add(Push(EffectType.Pull));
        ulong id = _battle.Lasting(caster, target, push);
        _battle.Frame();

        LogicFieldEntity[] forces = Contexts.logicField.GetEntities().Where(e => e.hasForceTargetId && e.forceTargetId.Value == target.id.Value).ToArray();
        Assert.Equal(2, forces.Length);
        // The record keeps the later force, recognised by its higher id.
        Assert.Equal(forces.Max(f => f.id.Value), _battle.Effect(id).forceAdded.Value);
        // With the target at x = 2 and the caster at 0, the push points to +x and the pull to -x;
        // a negative product also rules out a zero force.
        Assert.True(forces[0].force.Value.x * forces[1].force.Value.x < FixedPoint.Zero);
    }

    private LogicThingEntity Unit(float x)
    {
        LogicThingEntity unit = TestThings.Monster(Contexts, TestThings.At(x, 0f));
        unit.AddMass(FixedPoint.FromInt(2));
        return unit;
    }

    /// <summary>
    /// A unit can own buff entities that are not layers, so the filter is needed before the tests
    /// count them.
    /// </summary>
    private IEnumerable<LogicBuffEntity> RigidLayers(LogicThingEntity unit) =>
        Contexts.logicBuff.GetEntitiesWithOwnerId(unit.id.Value).Where(b => b.isBuffLayer).ToList();

    private static EffectData Push(EffectType type) => new()
    {
        Guid = type.ToString(),
        EffectType = type,
        EffectParams = type == EffectType.Push ? new Effect_PushData { Force = 1 } : new Effect_PullData { Force = 1 },
    };
}
