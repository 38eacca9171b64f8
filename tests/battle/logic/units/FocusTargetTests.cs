/*
 * Checks how a thing's focus target is reported to the view and when the battle drops it. Tests
 * set the target component directly, run one frame, and read either the
 * ThingFocusTargetChangedMessage entries or whether the target is still there. A change is
 * measured against previousTarget, which holds the last target told, so what happens between two
 * frames does not matter, just where it ends. A target also has to be within reach of the unit's
 * default skill, which is why units that should keep theirs are given one.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Focus targets: the view told of each change one frame later, and targets that are no longer valid dropped.</summary>
public class FocusTargetTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>
    /// Range numbers are in hundredths: 2000 by 2000 with an offset of -1000 spans 10 behind to 10
    /// ahead, so either target is in reach wherever the unit faces.
    /// </summary>
    [Fact]
    public void Each_change_of_a_creatures_target_is_told_once_and_the_target_told_is_kept()
    {
        LogicThingEntity a = Monster(Contexts, At(0f, 0f), radius: FixedPoint.Half);
        LogicThingEntity b = Monster(Contexts, At(2f, 0f), radius: FixedPoint.Half);
        LogicThingEntity unit = General(Contexts, At(0f, 2f));
        // Gets the same target as the unit but was made by hand with just an id. The expected list
        // holds the unit's entry alone, so this one must not be told.
        LogicThingEntity notCreature = Contexts.logicThing.CreateEntity();
        notCreature.AddId(Contexts.GetIndependentId());

        // A default skill reaching all round keeps both targets valid.
        unit.AddDefaultCastAbility(TestSkills.Conf(new ActiveSkillData
        {
            Guid = "reach", RangeData = { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 2000, RangeHeight = 2000, RangeYOffset = -1000 },
        }));
        unit.AddTarget(a.id.Value);
        notCreature.AddTarget(a.id.Value);
        Assert.Equal([(unit.id.Value, ThingType.General, a.id.Value)], Told());
        // The id told is remembered here and is what the next frame compares with.
        Assert.Equal(a.id.Value, unit.previousTarget.Id);

        unit.ReplaceTarget(b.id.Value);
        Assert.Equal([(unit.id.Value, ThingType.General, b.id.Value)], Told());

        // Dropped and set again to the same target before the next turn: nothing to tell.
        unit.RemoveTarget();
        // Target and previousTarget are both b again when the frame runs, so the removal in
        // between leaves no trace.
        unit.AddTarget(b.id.Value);
        Assert.Empty(Told());

        unit.RemoveTarget();
        // Losing the target is told as id 0, and the remembered one is removed with it.
        Assert.Equal([(unit.id.Value, ThingType.General, 0UL)], Told());
        Assert.False(unit.hasPreviousTarget);

        // A target of id 0 counts as none.
        unit.AddTarget(0);
        Assert.Equal([(unit.id.Value, ThingType.General, 0UL)], Told());
    }

    /// <summary>
    /// Each row makes one change to a setup that is valid by itself, as the null row shows. One
    /// result other than NoValidTargets is enough to keep the target, while an empty record counts
    /// like one full of misses.
    /// </summary>
    public static TheoryData<string, Action<LogicThingEntity, LogicThingEntity>?, bool> Validity => new()
    {
        { "in range ahead", null, true },
        { "no default skill", (unit, _) => unit.RemoveDefaultCastAbility(), false },
        { "a passive default skill", (unit, _) => unit.ReplaceDefaultCastAbility(TestSkills.Conf(TestSkills.Passive("aura"))), false },
        { "every last auto-cast found no target", (unit, _) => unit.AddLastAutoCastResults([SkillCastResult.NoValidTargets, SkillCastResult.NoValidTargets]), false },
        { "one last auto-cast found a target", (unit, _) => unit.AddLastAutoCastResults([SkillCastResult.NoValidTargets, SkillCastResult.NoError]), true },
        { "an empty auto-cast record", (unit, _) => unit.AddLastAutoCastResults([]), false },
        { "the target died", (_, target) => target.isDead = true, false },
        { "the target has no radius", (_, target) => target.RemoveRadius(), false },
        { "facing away", (unit, _) => unit.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(180), FixedPoint.Zero)), false },
        { "facing away but standing towards it", (unit, _) =>
            {
                unit.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(180), FixedPoint.Zero));
                // A stand rotation of zero points along +z, towards the target, and takes
                // precedence over the rotation of 180 degrees set just before; without it this row
                // would equal the one above.
                unit.AddStandRotation(FixedPoint.Zero);
            }, true },
    };

    [Theory]
    [MemberData(nameof(Validity))]
    public void A_target_stays_only_while_the_default_skills_range_placed_along_the_units_facing_reaches_it(string name,
        Action<LogicThingEntity, LogicThingEntity>? change, bool kept)
    {
        // The default skill reaches a rectangle 2 wide and 3 deep ahead of the unit (facing +z); the target stands 2 ahead.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        unit.AddDefaultCastAbility(TestSkills.Conf(new ActiveSkillData
        {
            Guid = "jab", RangeData = { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 200, RangeHeight = 300 },
        }));
        // At 2 ahead it lies inside the depth of 3. Turning the unit by 180 degrees puts the same
        // spot behind it and out of the rectangle.
        LogicThingEntity target = Monster(Contexts, At(0f, 2f), radius: FixedPoint.Half);
        unit.AddTarget(target.id.Value);
        // Applied after the target is set and before the frame, so the frame judges the changed
        // state.
        change?.Invoke(unit, target);

        _controller.EnterFrame();
        // The row's name is passed as the failure message, to tell which change gave the wrong
        // answer.
        Assert.True(kept == unit.hasTarget, name);
    }

    [Fact]
    public void A_target_that_is_gone_is_dropped_and_so_is_one_of_id_zero()
    {
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        LogicThingEntity empty = Monster(Contexts, At(2f, 0f));
        // No entity has the id 999, which stands for a target that has left the battle.
        unit.AddTarget(999);
        empty.AddTarget(0);
        _controller.EnterFrame();
        Assert.False(unit.hasTarget || empty.hasTarget);
    }

    /// <summary>
    /// Drains first so that the result holds the changes told by this one frame, reduced to tuples
    /// that can be compared as a whole list. An empty list means nothing was told.
    /// </summary>
    private List<(ulong Id, ThingType Type, ulong TargetId)> Told()
    {
        LogicBattles.Drain(_controller);
        _controller.EnterFrame();
        return LogicBattles.Drain(_controller).OfType<ThingFocusTargetChangedMessage>().Select(m => (m.Id, m.ThingType, m.TargetId)).ToList();
    }
}
