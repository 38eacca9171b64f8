using Battle.Com.Context.Combat;
using Battle.Logic.Effect;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using Xunit;

namespace Battle.Logic.Effects.Tests;

public class SkillAndMotionEffectTests
{
    private static EffectData Replace(string guid) => new()
    {
        Guid = guid,
        EffectType = EffectType.ReplaceDefaultCastAbility,
        EffectParams = new Effect_ReplaceDefaultSkillData { SkillData = new ActiveSkillData { Guid = guid } },
    };

    private static EffectData Idle(string name) => new()
    {
        Guid = name, EffectType = EffectType.ReplaceIdleMotion, EffectParams = new Effect_ReplaceIdleMotionData { MotionName = name },
    };

    // Replacements A then B, reverted in the order given; the ability in force after each revert.
    [Theory]
    [InlineData("B", "A", "base")]
    [InlineData("A", "B", "base")]
    public void Replacements_stack_and_revert_in_any_order(string first, string second, string last)
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
        unit.ReplaceDefaultCastAbility(new SkillConfData { RawSkillData = new ActiveSkillData { Guid = "base" }, Id = 5, Level = 3 });
        var ids = new Dictionary<string, ulong> { ["A"] = battle.Lasting(unit, unit, Replace("A")) };
        battle.Frame();
        ids["B"] = battle.Lasting(unit, unit, Replace("B"));
        battle.Frame();
        battle.Frame();
        Assert.Equal("B", InForce());
        SkillConfData top = unit.defaultCastAbilityStack.Value[^1].CastAbility;
        Assert.Equal((5, 3), (top.Id, top.Level));

        EffectExtensions.ReduceEffect(battle.Contexts, ids[first], true);
        battle.Frame();
        battle.Frame();
        Assert.Equal(first == "B" ? "A" : "B", InForce());

        EffectExtensions.ReduceEffect(battle.Contexts, ids[second], true);
        battle.Frame();
        battle.Frame();
        Assert.Equal(last, InForce());
        Assert.Single(unit.defaultCastAbilityStack.Value);

        // The unit systems install the stack's last entry as the default attack.
        string? InForce() => unit.defaultCastAbilityStack.Value[^1].CastAbility.Guid;
    }

    [Fact]
    public void A_unit_without_a_default_attack_is_not_replaced()
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
        if (unit.hasDefaultCastAbility)
        {
            unit.RemoveDefaultCastAbility();
        }

        using var log = new LogCapture();
        ulong id = battle.Lasting(unit, unit, Replace("A"));
        battle.Frame();
        Assert.False(battle.Effect(id).isEffectApplied);
        Assert.Contains(log.Errors("BattleLogic/Effect"), e => e.Contains("Target has no 'DefaultCastAbility', id: " + unit.id.Value, StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_idle_motion_shows_and_any_revert_clears_it()
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
        ulong first = battle.Lasting(unit, unit, Idle("sit"));
        battle.Frame();
        battle.Lasting(unit, unit, Idle("dance"));
        battle.Frame();
        Assert.Equal("dance", unit.idleMotionName.Value);

        EffectExtensions.ReduceEffect(battle.Contexts, first, true);
        battle.Frame();
        Assert.False(unit.hasIdleMotionName);
    }
}
