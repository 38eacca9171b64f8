/*
 * Runs the abilities that act when a unit is about to die, and the slay effect, through a battle
 * stepped frame by frame. The tests make monsters, put a lasting effect on them, strike them with
 * instant health losses where needed, and then read health, death flags and drained messages.
 * Effects and hits are checked after a following Frame call. Where a test drains the messages
 * decides which frames its message assertions cover.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.Effects;
using Battle.Interface;
using Battle.Logic.Effect;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;

namespace Battle.Logic.Effects.Tests;

public sealed class BeforeDeathTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no test sees the units, clock or messages
    /// left by another.
    /// </summary>
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    /// <summary>
    /// Takes the amount straight off current health, as the formula gives back its argument:
    /// Damage(40) brings 100 down to 60.
    /// </summary>
    private static EffectData Damage(int amount) =>
        EffectBattle.Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "echo", "", amount);

    /// <summary>
    /// Holds the unit at 1 health for 3000 ms, the three seconds the first test measures on the
    /// clock. The view flag decides whether a trigger message is sent; the removed message does not
    /// depend on it.
    /// </summary>
    private static EffectData Invincible(bool view) => new()
    {
        Guid = "invincible",
        EffectType = EffectType.AddInvincibleBeforeDeadAbility,
        EffectParams = new Effect_AddInvincibleBeforeDeadAbilityData { TriggerKeepHealth = 1, TriggerDuration = 3000, HasEffect = view },
    };

    /// <summary>
    /// Either flag counts, so the tests need not know which of the two a given frame has reached.
    /// </summary>
    private static bool Dying(LogicThingEntity thing) => thing.isDeadState || thing.isDead;

    [Fact]
    public void Invincibility_keeps_one_hit_point_through_lethal_hits_for_three_seconds_then_the_unit_dies()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity attacker = _battle.Monster();
        owner.ReplaceHealthPoint(FixedPoint.FromInt(50), FixedPoint.FromInt(100));
        _battle.Lasting(owner, owner, Invincible(view: true));
        _battle.Frame();
        // Clears the messages of the set-up, so the single trigger message asserted below can come
        // from the lethal hit alone.
        LogicBattles.Drain(_battle.Controller);

        _battle.Instant(attacker, owner, Damage(80));
        _battle.Frame();
        // The three seconds run from the frame in which the first lethal hit landed, not from when
        // the ability was put on.
        FixedPoint started = Contexts.GetClock().GetTime();
        Assert.Equal(FixedPoint.One, owner.healthPoint.Current);
        List<IBattleMessage> messages = LogicBattles.Drain(_battle.Controller);
        EffectBeforeDeadAbilityTriggerMessage trigger = Assert.Single(messages.OfType<EffectBeforeDeadAbilityTriggerMessage>());
        Assert.Equal(owner.id.Value, trigger.OwnerId);

        _battle.Instant(attacker, owner, Damage(80));
        _battle.Frame();
        Assert.Equal(FixedPoint.One, owner.healthPoint.Current);
        // Health well above the floor does not cancel the pending death: the unit still dies when
        // the time runs out.
        owner.ReplaceHealthPoint(FixedPoint.FromInt(60), FixedPoint.FromInt(100));

        // The clock is read after each frame, so the loop leaves with the frame at or past three
        // seconds already run and its messages not yet drained. The removed message is looked for
        // there.
        while (Contexts.GetClock().GetTime() - started < FixedPoint.FromInt(3))
        {
            Assert.False(Dying(owner));
            Assert.Empty(LogicBattles.Drain(_battle.Controller).OfType<EffectBeforeDeadAbilityRemovedMessage>());
            _battle.Frame();
        }

        Assert.True(Dying(owner));
        EffectBeforeDeadAbilityRemovedMessage removed = Assert.Single(LogicBattles.Drain(_battle.Controller).OfType<EffectBeforeDeadAbilityRemovedMessage>());
        Assert.Equal(trigger.EntityId, removed.Id);
    }

    [Fact]
    public void Invincibility_without_view_data_sends_only_the_removed_message_and_a_revert_leaves_the_owner_alive()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity attacker = _battle.Monster();
        _battle.Lasting(owner, owner, Invincible(view: false));
        // Both units get the ability and take a lethal hit, but just the attacker's is reverted.
        // The owner is the control that dies when its time runs out.
        ulong reverted = _battle.Lasting(attacker, attacker, Invincible(view: false));
        _battle.Frame();
        _battle.Instant(attacker, owner, Damage(500));
        _battle.Instant(owner, attacker, Damage(500));
        _battle.Frame();
        _battle.Effect(reverted).isToReduce = true;
        // These frames have to outlast the three-second hold, or the attacker's survival would
        // prove nothing.
        for (int i = 0; i < 32; i++)
        {
            _battle.Frame();
        }

        // Nothing was drained earlier, so the counts cover the whole battle: two abilities
        // triggered, no trigger message, one removed message in total.
        List<IBattleMessage> messages = LogicBattles.Drain(_battle.Controller);
        Assert.Empty(messages.OfType<EffectBeforeDeadAbilityTriggerMessage>());
        Assert.Single(messages.OfType<EffectBeforeDeadAbilityRemovedMessage>());
        Assert.True(Dying(owner));
        Assert.False(Dying(attacker));
        // The revert gives back no health: the attacker lives on at the 1 the ability held it at.
        Assert.Equal(FixedPoint.One, attacker.healthPoint.Current);
    }

    [Fact]
    public void A_slay_with_no_delay_kills_in_the_frame_it_is_applied_and_a_reverted_slay_never_happens()
    {
        LogicThingEntity slain = _battle.Monster();
        LogicThingEntity spared = _battle.Monster();
        EffectData slay = new() { Guid = "slay", EffectType = EffectType.Slay, EffectParams = new Effect_SlayEffectData { DelayTime = 0 } };
        // A delay above zero leaves the spared unit alive after the first frame, which gives the
        // test time to revert the effect before it strikes.
        EffectData later = new() { Guid = "later", EffectType = EffectType.Slay, EffectParams = new Effect_SlayEffectData { DelayTime = 500 } };
        _battle.Lasting(slain, slain, slay);
        ulong pending = _battle.Lasting(spared, spared, later);
        _battle.Frame();
        Assert.True(Dying(slain));
        Assert.False(Dying(spared));

        _battle.Effect(pending).isToReduce = true;
        for (int i = 0; i < 10; i++)
        {
            _battle.Frame();
        }

        Assert.False(Dying(spared));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reply_heals_a_lethal_loss_and_ends_itself_when_authored_so(bool destroyAfter)
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity attacker = _battle.Monster();
        // With 30 health a loss of 50 is lethal, and the reply of 150 refills no further than the
        // maximum of 100.
        owner.ReplaceHealthPoint(FixedPoint.FromInt(30), FixedPoint.FromInt(100));
        EffectData reply = new()
        {
            Guid = "reply",
            EffectType = EffectType.AddReplyBeforeDeadAbility,
            EffectParams = new Effect_AddReplyBeforeDeadAbilityData
            {
                TargetPropertyType = ThingPropertyDef.HpCur,
                TargetPropertyOpType = EffectTargetPropertyOpType.Add,
                IsPostTriggerDestruction = destroyAfter,
                FormulaData = new EffectPropOpFormulaData
                {
                    FormulaId = "echo",
                    FormulaArgs = [new EffectPropOpFormulaParam { SlotValue = new EffectPOFPInteger { Value = 150 } }],
                },
            },
        };
        ulong id = _battle.Lasting(owner, owner, reply);
        _battle.Frame();
        _battle.Instant(attacker, owner, Damage(50));
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(100), owner.healthPoint.Current);

        // 40 from 100 leaves 60, which is not lethal, so the reply stays quiet in both cases. The
        // 70 that follows is lethal: a reply that is still there refills to 100, a destroyed one
        // lets health end at 0.
        _battle.Instant(attacker, owner, Damage(40));
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(60), owner.healthPoint.Current);
        _battle.Instant(attacker, owner, Damage(70));
        _battle.Frame();
        Assert.Equal(destroyAfter ? FixedPoint.Zero : FixedPoint.FromInt(100), owner.healthPoint.Current);
        // The lasting effect outlives its ability and still holds the ability's id, so whether
        // that id finds an entity tells if the reply ended itself.
        Assert.Equal(!destroyAfter, Contexts.logicEffect.GetEntityWithId(_battle.Effect(id).replyBeforeDeadAdded.Value) != null);
    }
}
