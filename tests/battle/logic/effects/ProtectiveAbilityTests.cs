/*
 * Tests the abilities that stand between a loss and a unit's health: harm reductions, absorbing
 * shields and rebounds. Reductions and shields are added as effects and need a frame to settle
 * before a loss is sent through them; the health left and the broken-shield events then show how
 * much each took. Rebounds are triggered by a skill hurt event instead, and are measured on the
 * attacker's health.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Effects;
using Battle.Logic.Common.Events;
using Battle.Logic.Effect;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Skills;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effects.Tests;

public sealed class ProtectiveAbilityTests
{
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    /// <summary>The unit at 300 of 300 hit points, an attacker, the abilities given (as a buff does) and one loss of 100.</summary>
    private (LogicThingEntity Target, LogicThingEntity Attacker) Hit(int loss, params EffectData[] abilities)
    {
        LogicThingEntity attacker = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        target.ReplaceHealthPoint(FixedPoint.FromInt(300), FixedPoint.FromInt(300));
        foreach (EffectData ability in abilities)
        {
            EffectExtensions.AddEffect(Contexts, attacker.id.Value, target.id.Value, ability, false, EffectSource.Buff,
                new EffectUserData { BuffEntityId = 99 });
        }

        // Puts the abilities in place first, so that the loss of the next frame already meets
        // them.
        _battle.Frame();
        _battle.Instant(attacker, target, EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "echo", "", loss));
        _battle.Frame();
        return (target, attacker);
    }

    private static EffectPropOpFormulaData Formula(string id, int arg) => new()
    {
        FormulaId = id,
        FormulaArgs = [new EffectPropOpFormulaParam { SlotValue = new EffectPOFPInteger { Value = arg } }],
    };

    /// <summary>A reduction of skill losses; "tenth" makes <paramref name="arg"/> tenths.</summary>
    private static EffectData Reduction(EffectTargetPropertyOpType op, string formula, int arg) => new()
    {
        Guid = "reduce",
        EffectType = EffectType.AddHarmReductionAbility,
        EffectParams = new Effect_AddHarmReductionAbilityData
        {
            OperationSource = EffectOperationSource.Skill, TargetPropertyOpType = op, FormulaData = Formula(formula, arg),
        },
    };

    /// <summary>
    /// "echo" hands the pool over unchanged, so a negative pool can be made too.
    /// </summary>
    private static EffectData Shield(int pool) => new()
    {
        Guid = "shield",
        EffectType = EffectType.AddHarmAbsorptionAbility,
        EffectParams = new Effect_AddHarmAbsorptionAbilityData { OperationSource = EffectOperationSource.Skill, FormulaData = Formula("echo", pool) },
    };

    /// <summary>
    /// 0.8 has no exact binary form, so the expected values are computed in fixed point like the
    /// results and can be compared for equality.
    /// </summary>
    private static readonly FixedPoint PointEight = FixedPoint.FromInt(8) / FixedPoint.FromInt(10);

    /// <summary>
    /// The third value is what passes to the health, the fourth how many shields break. Order
    /// counts: 100 * 0.8 - 10 leaves 70, (100 - 10) * 0.8 leaves 72. A pool used up exactly breaks
    /// (50 against 50), two pools of 40 let 20 through, and a pool of 150 survives with 50. A
    /// negative pool absorbs nothing, adds nothing to the loss and still breaks.
    /// </summary>
    public static TheoryData<string, EffectData[], FixedPoint, int> ReductionCases => new()
    {
        { "multiply 0.8", [Reduction(EffectTargetPropertyOpType.Multiply, "tenth", 8)], Hundred * PointEight, 0 },
        { "multiply 0.8 then minus 10", [Reduction(EffectTargetPropertyOpType.Multiply, "tenth", 8), Reduction(EffectTargetPropertyOpType.Minus, "echo", 10)],
            Hundred * PointEight - FixedPoint.FromInt(10), 0 },
        { "minus 10 then multiply 0.8", [Reduction(EffectTargetPropertyOpType.Minus, "echo", 10), Reduction(EffectTargetPropertyOpType.Multiply, "tenth", 8)],
            FixedPoint.FromInt(90) * PointEight, 0 },
        { "multiply 0.5 then a shield of 50", [Reduction(EffectTargetPropertyOpType.Multiply, "tenth", 5), Shield(50)], FixedPoint.Zero, 1 },
        { "two shields of 40", [Shield(40), Shield(40)], FixedPoint.FromInt(20), 2 },
        { "a shield of 150", [Shield(150)], FixedPoint.Zero, 0 },
        { "a shield made with a pool of -20", [Shield(-20)], Hundred, 1 },
    };

    [Theory]
    [MemberData(nameof(ReductionCases))]
    public void Reductions_act_in_owner_order_before_the_shields_and_each_used_up_shield_breaks_once(string name, EffectData[] abilities,
        FixedPoint passes, int breaks)
    {
        // The name only labels the case in the test report.
        _ = name;
        (LogicThingEntity target, _) = Hit(100, abilities);

        Assert.Equal(FixedPoint.FromInt(300) - passes, target.healthPoint.Current);
        List<AbsorptionHarmBrokenEvent> broken = _battle.EventsOf<AbsorptionHarmBrokenEvent>();
        Assert.Equal(breaks, broken.Count);
        Assert.All(broken, e => Assert.Equal(target.id.Value, e.HarmAbsorptionTarget));
    }

    [Fact]
    public void A_minus_reduction_larger_than_the_loss_heals_and_a_heal_is_never_reduced()
    {
        (LogicThingEntity target, _) = Hit(5, Reduction(EffectTargetPropertyOpType.Minus, "echo", 10));
        // Room below the maximum is needed, or the healing checked next would be cut off at 300.
        target.ReplaceHealthPoint(FixedPoint.FromInt(200), FixedPoint.FromInt(300));
        Assert.Equal(FixedPoint.FromInt(200), target.healthPoint.Current);

        LogicThingEntity attacker = _battle.Monster();
        _battle.Instant(attacker, target, EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "echo", "", 5));
        _battle.Instant(attacker, target, EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Add, "echo", "", 20));
        _battle.Frame();
        // The loss becomes 5 - 10 = -5 and so heals 5, and the heal adds its full 20: 200 + 5 + 20
        // = 225. A loss floored at zero would give 220, a heal reduced by 10 would give 215.
        Assert.Equal(FixedPoint.FromInt(225), target.healthPoint.Current);
    }

    [Fact]
    public void A_shield_without_a_buff_is_refused_and_a_reverted_shield_absorbs_nothing_more()
    {
        LogicThingEntity attacker = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        ulong unbuffed = _battle.Lasting(attacker, target, Shield(50));
        ulong buffed = EffectExtensions.AddEffect(Contexts, attacker.id.Value, target.id.Value, Shield(50), false, EffectSource.Buff,
            new EffectUserData { BuffEntityId = 99 });
        _battle.Frame();
        Assert.False(_battle.Effect(unbuffed).hasHarmAbsorptionAdded);
        Assert.True(_battle.Effect(buffed).hasHarmAbsorptionAdded);

        // The flag only requests the revert; the frame after it carries it out, before the loss is
        // added.
        _battle.Effect(buffed).isToReduce = true;
        _battle.Frame();
        target.ReplaceHealthPoint(FixedPoint.FromInt(100), FixedPoint.FromInt(100));
        _battle.Instant(attacker, target, EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "echo", "", 30));
        _battle.Frame();
        // The pool of 50 would have swallowed the whole 30, so 70 shows that neither the reverted
        // shield nor the refused one acts. Being reverted does not count as breaking, hence no
        // event.
        Assert.Equal(FixedPoint.FromInt(70), target.healthPoint.Current);
        Assert.Empty(_battle.EventsOf<AbsorptionHarmBrokenEvent>());
    }

    [Fact]
    public void Each_rebound_answers_a_skill_hurt_on_the_attacker_unless_it_is_immutable_or_gone()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity attacker = _battle.Monster();
        attacker.ReplaceHealthPoint(Hundred, Hundred);
        EffectData rebound = new()
        {
            Guid = "rebound",
            EffectType = EffectType.AddReboundAbility,
            EffectParams = new Effect_AddReboundAbilityData
            {
                EffectData = EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "echo", "", 10),
            },
        };
        // The same data is added twice, giving two separate effects that each answer the hurt: 100
        // - 2 * 10 = 80.
        _battle.Lasting(owner, owner, rebound);
        _battle.Lasting(owner, owner, rebound);
        _battle.Frame();

        Hurt(owner, attacker);
        // Two frames leave time for the hurt event to be answered and for the loss it causes to be
        // applied to the attacker.
        _battle.Frame();
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(80), attacker.healthPoint.Current);

        attacker.isImmutable = true;
        Hurt(owner, attacker);
        _battle.Frame();
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(80), attacker.healthPoint.Current);
    }

    /// <summary>
    /// Sends only the event and takes no health itself, so a change on the attacker comes from the
    /// rebounds alone. The event comes from a pool, so its ids are filled in before it is sent.
    /// </summary>
    private void Hurt(LogicThingEntity target, LogicThingEntity caster)
    {
        SkillHurtEvent hurt = Contexts.ObjectPool<SkillHurtEvent>().Get();
        hurt.TargetId = target.id.Value;
        hurt.CasterId = caster.id.Value;
        EventExtensions.SendEvent(Contexts, hurt);
    }
}
