/*
 * Checks small building blocks of the battle view: the id generator, the tables from motions and
 * bind points to names and offsets, components that keep their value masked, and the guard that
 * empties a scratch list. The tests are independent of each other and need no running view world;
 * they create the objects directly and compare results.
 */
using System.Reflection;
using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Buffs;
using RunaEngine;

namespace Battle.View.Tests;

public class BaseTests
{
    [Fact]
    public void View_ids_count_down_from_the_top_of_the_range()
    {
        var ids = new UniqueIdGenerator();
        // Each read of IndependentId is a step of the counter, so reading the property twice gives
        // two ids. The first is one below the maximum of ulong.
        Assert.Equal([ulong.MaxValue - 1, ulong.MaxValue - 2, ulong.MaxValue - 3], new[] { ids.IndependentId, ids.IndependentId, ids.IndependentId });
    }

    [Theory]
    [InlineData(MotionDef.Idle, "BattleIdle")]
    [InlineData(MotionDef.Run, "Run")]
    [InlineData(MotionDef.Dead, "Die")]
    [InlineData(MotionDef.Appear, "Appear")]
    [InlineData(MotionDef.Stun, "Stun")]
    [InlineData(MotionDef.Suppress, "Press")]
    public void Motions_map_to_animator_states(MotionDef motion, string state) => Assert.Equal(state, MotionName.FromMotion(motion));

    [Fact]
    public void Values_outside_the_tables_raise_the_unhandled_enum_error()
    {
        // 6 has no name in the enum, so it prints as a number and the message ends in MotionDef.6.
        // The lookup throws rather than falling back to some default state.
        var motion = Assert.Throws<EnumValueUnhandledException<MotionDef>>(() => MotionName.FromMotion((MotionDef)6));
        Assert.Equal("Unhandled enum value: MotionDef.6", motion.Message);
        Assert.Throws<EnumValueUnhandledException<AvatarBindPointType>>(() => AvatarBindPoint.GetBindPoint(new BattleViewConfigs(), (AvatarBindPointType)3));
    }

    [Fact]
    public void Bind_points_count_from_the_top_while_buff_effects_count_from_the_bottom()
    {
        // The two enums run in opposite directions, so casting one to the other would swap top and
        // bottom while centre, 1 in both, would still look right.
        Assert.Equal([0, 1, 2], new[] { AvatarBindPointType.Top, AvatarBindPointType.Center, AvatarBindPointType.Bottom }.Select(v => (int)v));
        Assert.Equal([0, 1, 2], new[] { BuffEffectBindPoint.Bottom, BuffEffectBindPoint.Center, BuffEffectBindPoint.Top }.Select(v => (int)v));

        // The three offsets differ, so a mix-up between any two bind points shows in the
        // comparison.
        var configs = new BattleViewConfigs { AvatarTop = new Vector3(0, 2, 0), AvatarCenter = new Vector3(0, 1, 0), AvatarBottom = new Vector3(0, 0, 0.5f) };
        Assert.Equal(
            [configs.AvatarTop, configs.AvatarCenter, configs.AvatarBottom],
            new[] { AvatarBindPointType.Top, AvatarBindPointType.Center, AvatarBindPointType.Bottom }.Select(t => AvatarBindPoint.GetBindPoint(configs, t)));
    }

    [Fact]
    public void Masked_values_read_as_set_and_are_not_stored_plain()
    {
        var root = new Contexts();
        ViewBattleStateEntity state = root.viewBattleState.CreateEntity();
        state.AddSelectGeneralId(7);
        Assert.Equal(7, state.selectGeneralId.Value);
        // Replacing must mask the new value so that it reads back as 9, not as a mix with the
        // earlier 7.
        state.ReplaceSelectGeneralId(9);
        Assert.Equal(9, state.selectGeneralId.Value);

        state.AddDeploymentCostAvailable(FixedPoint.Half);
        Assert.Equal(FixedPoint.Half, state.deploymentCostAvailable.Value);
        ViewHUDEntity display = root.viewHUD.CreateEntity();
        // A negative number and the largest int check that masking keeps the sign and the full
        // range of bits.
        display.AddHUDGeneralId(-3);
        display.AddHUDQuality(int.MaxValue);
        Assert.Equal((-3, int.MaxValue), (display.hUDGeneralId.Value, display.hUDQuality.Value));
        // A component whose value was never set must read as 0 and not as some leftover of the
        // masking.
        Assert.Equal(0, new EncryptedIntValueViewComponent().Value);
        Assert.Equal(0UL, new EncryptedUlongValueViewComponent().Value);

        // The value is held XOR-ed with a key of its own instance: what is stored is not the plain value.
        var component = new EncryptedUlongValueViewComponent { Value = 0x1234_5678_9ABC_DEF0 };
        // Looks through two private layers: the component's _value holds a wrapper, and the
        // wrapper's _masked holds the stored number. Both names are strings, so renaming either
        // field breaks this test without a compile error.
        object masked = typeof(EncryptedUlongValueViewComponent).GetField("_value", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(component)!;
        object stored = masked.GetType().GetField("_masked", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(masked)!;
        Assert.NotEqual(component.Value, (ulong)stored);
        Assert.Equal(0x1234_5678_9ABC_DEF0UL, component.Value);
    }

    [Fact]
    public void A_scratch_list_guard_clears_the_list_when_its_scope_ends_by_an_exception()
    {
        var scratch = new List<int>();
        // The list holds three numbers when the exception is thrown, so finding it empty
        // afterwards proves that the guard cleared it.
        Assert.Throws<InvalidOperationException>(() => FillAndFail(scratch));
        Assert.Empty(scratch);

        // A guard made for no list must be disposable without throwing.
        var guard = new ClearListAtExit(null);
        guard.Dispose();
    }

    private static void FillAndFail(List<int> scratch)
    {
        // The using declaration disposes the guard when the method is left, including by an
        // exception. The guard is made before the list is filled, so a failure while filling is
        // covered too.
        using var guard = new ClearListAtExit(scratch);
        scratch.AddRange([1, 2, 3]);
        throw new InvalidOperationException();
    }
}
