/*
 * Checks that a clear effect takes the chosen items out of a buff layer, undoes what they had
 * already applied and leaves the authored buff data alone. Mixed builds a buff of six items
 * covering losses, gains and neither side, and Clear builds the effect that selects among them by
 * side and by loss type. A test adds the buff, queues the clear on the same unit, steps the battle
 * and then looks at the layer's remaining items, its triggeredEffects and the unit's state.
 */
using Battle.Com.Constants;
using Battle.Logic.Buff;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effects.Tests;

public class ClearEffectTests
{
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    /// <summary>
    /// The side is decided first, so None removes nothing even with ClearAll. Stun with Burning
    /// takes those two losses and leaves the freeze. Asking for Silence under Gains alone removes
    /// nothing, though the silence is a gain; with Gains and Losses together the same type does
    /// remove it.
    /// </summary>
    [Theory]
    [InlineData(EffectClearType.Losses, true, EffectClearLossesType.None, "silence raise plain")]
    [InlineData(EffectClearType.Losses, false, EffectClearLossesType.Stun | EffectClearLossesType.Burning, "frozen silence raise plain")]
    [InlineData(EffectClearType.Gains, false, EffectClearLossesType.Silence | EffectClearLossesType.Stun, "stun frozen burning silence raise plain")]
    [InlineData(EffectClearType.Gains | EffectClearType.Losses, false, EffectClearLossesType.Silence, "stun frozen burning raise plain")]
    [InlineData(EffectClearType.None, true, EffectClearLossesType.None, "stun frozen burning silence raise plain")]
    public void A_clear_removes_the_selected_items_from_a_copy_of_the_layers_list(EffectClearType side, bool all, EffectClearLossesType types,
        string kept)
    {
        LogicThingEntity unit = _battle.Monster();
        // The Judge condition is not raised here, so the layer does not fire and only its item
        // list is at stake.
        BuffData buff = Mixed(BuffTriggerType.Judge);
        List<BuffEffectDataItem> authored = buff.EffectData.EffectDataList;
        LogicBuffEntity layer = LayerOf(BuffExtensions.AddBuff(Contexts, unit.id.Value, unit.id.Value, buff, default));
        _battle.Frame();

        ulong id = _battle.Lasting(unit, unit, Clear(side, all, types));
        _battle.Frame();

        // The clear counts as applied in every row, including those where it finds nothing to
        // remove.
        Assert.True(_battle.Effect(id).isEffectApplied);
        Assert.Equal(kept.Split(' '), layer.effects.Values.Select(i => i.Guid));
        // The buff's own list still has its six items, so other layers made from the same data are
        // not affected by the clear.
        Assert.Equal(6, authored.Count);
    }

    [Fact]
    public void Clearing_every_loss_reverts_the_applied_copies_of_a_reverting_layer_and_ends_a_layer_left_empty()
    {
        LogicThingEntity unit = _battle.Monster();
        LogicBuffEntity mixed = LayerOf(BuffExtensions.AddBuff(Contexts, unit.id.Value, unit.id.Value, Mixed(BuffTriggerType.WhenAdded), default));
        BuffData lossOnly = new() { Guid = "loss-only" };
        lossOnly.BaseData.LayerCount = 0;
        lossOnly.BaseData.RevertWhenEnded = true;
        // This layer has not fired when the clear arrives, so it ends because its only item is
        // removed and not because an effect is reverted.
        lossOnly.TriggerData.TriggerType = BuffTriggerType.Judge;
        lossOnly.EffectData.EffectDataList = [Item("silence-loss", BuffEffectGainOrLossType.Losses, ControlEffectTests.Control(EffectType.Silence, "silence-loss"))];
        ulong lossContainer = BuffExtensions.AddBuff(Contexts, unit.id.Value, unit.id.Value, lossOnly, default);
        _battle.Frame();
        Assert.True(unit.hasStunning);

        _battle.Instant(unit, unit, Clear(EffectClearType.Losses, true, EffectClearLossesType.None));
        _battle.Frame();
        Assert.False(unit.hasStunning);
        Assert.True(unit.hasSilence);
        // The single firing created six effects, one per item; the three losses are gone and the
        // silence, the raise and the plain item remain.
        Assert.Equal(3, mixed.triggeredEffects.Value.Count);
        // The emptied layer's container is not expected to vanish in the frame of the clear, so a
        // few more frames pass before the lookup must return null.
        _battle.Frame();
        _battle.Frame();
        _battle.Frame();
        Assert.Null(Contexts.logicBuff.GetEntityWithId(lossContainer));
    }

    [Fact]
    public void A_cleared_loss_fired_in_the_same_frame_is_applied_and_then_reverted_in_full()
    {
        // The clear is queued before the layer fires, so it runs first in the same pass: it asks the revert of
        // copies that are not applied yet, which makes them go once processed. Each is applied, then reverted.
        LogicThingEntity unit = _battle.Monster();
        unit.SetPropValue(ThingPropertyDef.Attack, FixedPoint.FromInt(200));
        _battle.Instant(unit, unit, Clear(EffectClearType.Losses, true, EffectClearLossesType.None));
        LogicBuffEntity layer = LayerOf(BuffExtensions.AddBuff(Contexts, unit.id.Value, unit.id.Value, Mixed(BuffTriggerType.WhenAdded), default));
        // Clearing, firing, applying and reverting all take place in this one frame. With all
        // three operations in force Attack would be 200 - 1 + 2 + 3 = 204; undoing the burning
        // gives 205.
        _battle.Frame();

        // The burning loss (-1) is undone; the raise (+2) and the plain item (+3) stay.
        Assert.Equal(FixedPoint.FromInt(205), unit.GetPropValue(ThingPropertyDef.Attack));
        Assert.False(unit.hasStunning);
        Assert.True(unit.hasSilence);
        Assert.Equal(3, layer.triggeredEffects.Value.Count);
    }

    /// <summary>
    /// Takes the container's first layer, which is the right one as long as a test adds each buff
    /// once.
    /// </summary>
    private LogicBuffEntity LayerOf(ulong containerId) =>
        Contexts.logicBuff.GetEntityWithId(Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value[0])!;

    /// <summary>Three losses (a stun, a freeze, a burning operation), two gains (a silence, a raise) and one of neither side.</summary>
    private static BuffData Mixed(BuffTriggerType trigger)
    {
        EffectData burning = EffectBattle.Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Minus, "echo", "", 1);
        // Burning is an ordinary property operation marked by its PropertyOperationType, not an
        // effect type of its own like the stun or the freeze. Without that mark, a clear by the
        // Burning loss type would have nothing to recognise it by.
        burning.Guid = "burning";
        ((Effect_PropertiesOperationData)burning.EffectParams!).PropertyOperationType = EffectPropertyOperationType.Burning;
        EffectData raise = EffectBattle.Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Add, "echo", "", 2);
        raise.Guid = "raise";
        EffectData plain = EffectBattle.Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Add, "echo", "", 3);
        plain.Guid = "plain";
        var buff = new BuffData { Guid = "mixed" };
        buff.BaseData.LayerCount = 0;
        buff.BaseData.RevertWhenEnded = true;
        buff.TriggerData.TriggerType = trigger;
        buff.EffectData.EffectDataList =
        [
            Item("stun", BuffEffectGainOrLossType.Losses, ControlEffectTests.Control(EffectType.Stun, "stun")),
            Item("frozen", BuffEffectGainOrLossType.Losses, ControlEffectTests.Control(EffectType.Frozen, "frozen")),
            Item("burning", BuffEffectGainOrLossType.Losses, burning),
            Item("silence", BuffEffectGainOrLossType.Gains, ControlEffectTests.Control(EffectType.Silence, "silence")),
            Item("raise", BuffEffectGainOrLossType.Gains, raise),
            Item("plain", BuffEffectGainOrLossType.None, plain),
        ];
        return buff;
    }

    /// <summary>
    /// The item's guid is separate from its effect's. The tests compare the item's, so it has to
    /// match the names in the expected lists.
    /// </summary>
    private static BuffEffectDataItem Item(string guid, BuffEffectGainOrLossType side, EffectData effect) =>
        new() { Guid = guid, GainOrLossType = side, EffectData = effect };

    /// <summary>
    /// The types matter when ClearAll is false; the tests that clear everything pass None for them.
    /// </summary>
    private static EffectData Clear(EffectClearType side, bool all, EffectClearLossesType types) => new()
    {
        Guid = "clear",
        EffectType = EffectType.ClearEffect,
        EffectParams = new Effect_ClearEffectData { ClearType = side, ClearAll = all, ClearLossesTypes = types },
    };
}
