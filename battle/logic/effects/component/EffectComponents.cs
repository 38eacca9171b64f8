using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

// The effect context's components. Slots follow the case-blind order of the full type names: the kernel's Destroyed
// and Id first, then the abilities, then the effect applications' own components with the catalogue components in
// their alphabetical places; the formula components (slots 32 and 33) live with the formula code.

namespace Battle.Logic.Effect.Component.Abilities.HarmAbsorption
{
    /// <summary>A shield's initial absorption amount; reported when the shield breaks.</summary>
    [LogicEffect(2)]
    public sealed class HarmAbsorptionMaxValueComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>Which sources of property operations the shield absorbs.</summary>
    [LogicEffect(3)]
    public sealed class HarmAbsorptionOperationSourceComponent : LogicComponent
    {
        public EffectOperationSource Value { get; set; }
    }

    /// <summary>Id of the thing the shield protects.</summary>
    [LogicEffect(4)]
    public sealed class HarmAbsorptionOwnerComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }

    /// <summary>Id of the buff layer whose effect made the shield; that layer ends when the shield is used up.</summary>
    [LogicEffect(5)]
    public sealed class HarmAbsorptionSourceBuffComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>Follow-up effects handed on when the shield breaks.</summary>
    [LogicEffect(6)]
    public sealed class HarmAbsorptionSubsequentDataComponent : LogicComponent
    {
        public List<EffectSubsequentData> Value = null!;
    }

    /// <summary>The shield's remaining absorption amount.</summary>
    [LogicEffect(7)]
    public sealed class HarmAbsorptionValueComponent : EncryptedFixedPointValueLogicComponent
    {
    }
}

namespace Battle.Logic.Effect.Component.Abilities.HarmReduction
{
    /// <summary>A harm-reduction ability: the sources it reduces, long-range only or not, the operation and its formula.</summary>
    [LogicEffect(8)]
    public sealed class HarmReductionComponent : LogicComponent
    {
        public EffectOperationSource OperationSource { get; set; }

        public bool LongRangeAttack { get; set; }

        public EffectTargetPropertyOpType TargetPropertyOpType { get; set; }

        public EffectPropOpFormulaData FormulaData { get; set; } = null!;
    }

    /// <summary>Id of the thing whose losses are reduced.</summary>
    [LogicEffect(9)]
    public sealed class HarmReductionOwnerComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }
}

namespace Battle.Logic.Effect.Component.Abilities.InvincibleBeforeDead
{
    /// <summary>How long the invincibility lasts once it starts, in seconds.</summary>
    [LogicEffect(10)]
    public sealed class InvincibleBeforeDeadDurationComponent : LogicComponent
    {
        public FixedPoint Value;
    }

    /// <summary>The health the owner keeps when a lethal loss sets the ability off.</summary>
    [LogicEffect(11)]
    public sealed class InvincibleBeforeDeadKeepHeathComponent : LogicComponent
    {
        public int Value;
    }

    /// <summary>Id of the protected thing.</summary>
    [LogicEffect(12)]
    public sealed class InvincibleBeforeDeadOwnerComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }

    /// <summary>Battle time at which the invincibility started.</summary>
    [LogicEffect(13)]
    public sealed class InvincibleBeforeDeadStartTimeComponent : LogicComponent
    {
        public FixedPoint Value;
    }

    /// <summary>Presentation data sent to the view when the invincibility starts.</summary>
    [LogicEffect(14)]
    public sealed class InvincibleBeforeDeadViewDataComponent : LogicComponent
    {
        public Effect_AddBeforeDeadAbilityViewData ViewData = null!;
    }
}

namespace Battle.Logic.Effect.Component.Abilities.Rebound
{
    /// <summary>The effect applied back to a thing that hurts the owner.</summary>
    [LogicEffect(15)]
    public sealed class ReboundEffectComponent : LogicComponent
    {
        public EffectData Value = null!;
    }

    /// <summary>Id of the thing whose hurts rebound.</summary>
    [LogicEffect(16)]
    public sealed class ReboundOwnerComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }
}

namespace Battle.Logic.Effect.Component.Abilities.ReplyBeforeDead
{
    /// <summary>The authored parameters of a reply-before-death ability.</summary>
    [LogicEffect(17)]
    public sealed class ReplyBeforeDeadDataComponent : LogicComponent
    {
        public Effect_AddReplyBeforeDeadAbilityData Value = null!;
    }

    /// <summary>Id of the protected thing.</summary>
    [LogicEffect(18)]
    public sealed class ReplyBeforeDeadOwnerComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }

    /// <summary>Id of the thing that gave the ability.</summary>
    [LogicEffect(19)]
    public sealed class ReplyBeforeDeadSourceComponent : LogicComponent
    {
        public ulong Value;
    }
}

namespace Battle.Logic.Effect.Component.Abilities.SlayEffect
{
    /// <summary>Delay in seconds after which the owner is slain.</summary>
    [LogicEffect(20)]
    public sealed class SlayDelayTimeComponent : LogicComponent
    {
        public FixedPoint Value;
    }

    /// <summary>Id of the thing to be slain.</summary>
    [LogicEffect(21)]
    public sealed class SlayEffectOwnerComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }

    /// <summary>Battle time at which the slay entity was made.</summary>
    [LogicEffect(22)]
    public sealed class SlayEffectStartTimeComponent : LogicComponent
    {
        public FixedPoint Value;
    }
}

namespace Battle.Logic.Effect.Component
{
    /// <summary>Id of the buff container an add-buff effect added a layer to; reverting the effect ends it.</summary>
    [LogicEffect(23)]
    public sealed class BuffAddedComponent : LogicComponent
    {
        public ulong Value;
    }

    /// <summary>The change of the target's combat values a property operation caused (after minus before).</summary>
    [LogicEffect(24)]
    public sealed class CombatValueDeltaComponent : LogicComponent
    {
        public CombatValues Value = null!;
    }

    /// <summary>The application is destroyed once its apply or revert has been processed.</summary>
    [LogicEffect(25)]
    public sealed class DestroyAfterProcessComponent : LogicComponent
    {
    }

    /// <summary>Ids of the devices a summon-device effect made.</summary>
    [LogicEffect(26)]
    public sealed class DeviceSummonedComponent : LogicComponent
    {
        public List<ulong> Value = null!;
    }

    /// <summary>The application took hold and has not been reverted since; only an applied effect is reverted.</summary>
    [LogicEffect(27)]
    public sealed class EffectAppliedComponent : LogicComponent
    {
    }

    /// <summary>The authored effect, the thing that applies it and the thing it is applied to (0 for none).</summary>
    [LogicEffect(28)]
    public sealed class EffectComponent : LogicComponent
    {
        public EffectData Effect = null!;
        public ulong SourceId;
        public ulong TargetId;
    }

    /// <summary>What applied the effect: a skill, a passive skill or a buff.</summary>
    [LogicEffect(29)]
    public sealed class EffectSourceComponent : LogicComponent
    {
        public EffectSource Value;
    }

    /// <summary>The applying side's context, copied whole.</summary>
    [LogicEffect(30)]
    public sealed class EffectUserDataComponent : LogicComponent
    {
        public EffectUserData Value;
    }

    /// <summary>Id of the force a push or pull effect gave the target.</summary>
    [LogicEffect(31)]
    public sealed class ForceAddedComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>Id of the shield entity the effect made.</summary>
    [LogicEffect(34)]
    public sealed class HarmAbsorptionAddedComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>Id of the harm-reduction entity the effect made.</summary>
    [LogicEffect(35)]
    public sealed class HarmReductionAddedComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>Id of the invincible-before-death entity the effect made.</summary>
    [LogicEffect(36)]
    public sealed class InvincibleBeforeDeadAddedComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>The health a life-steal effect actually gave its source.</summary>
    [LogicEffect(37)]
    public sealed class LifeStealDeltaComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>Id of the monster a summon-monster effect made.</summary>
    [LogicEffect(38)]
    public sealed class MonsterSummonedComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>The change the property operation asked for after the listeners (new minus old).</summary>
    [LogicEffect(39)]
    public sealed class PropertyOperationDeltaValueComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>Id of the rebound entity the effect made.</summary>
    [LogicEffect(47)]
    public sealed class ReboundAddedComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>Stack id of the replacement default skill the effect pushed onto its target.</summary>
    [LogicEffect(48)]
    public sealed class ReplacedDefaultSkillComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>Id of the reply-before-death entity the effect made.</summary>
    [LogicEffect(49)]
    public sealed class ReplyBeforeDeadAddedComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>Id of the slay entity the effect made.</summary>
    [LogicEffect(50)]
    public sealed class SlayEffectComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>The application waits to be applied.</summary>
    [LogicEffect(51)]
    public sealed class ToAddComponent : LogicComponent
    {
    }

    /// <summary>The application waits to be reverted.</summary>
    [LogicEffect(52)]
    public sealed class ToReduceComponent : LogicComponent
    {
    }
}

namespace Battle.Logic.Effect.Component.PropOpCatalog.Configs
{
    /// <summary>The entity is a catalogue configuration.</summary>
    [LogicEffect(40)]
    public sealed class PropOpCatalogConfigComponent : LogicComponent
    {
    }

    /// <summary>The configuration of one property-operation catalogue.</summary>
    [LogicEffect(41)]
    public sealed class PropOpCatalogConfigDataComponent : LogicComponent
    {
        public EffectPropOpCatalogData Value = null!;
    }

    /// <summary>The catalogue configuration's guid.</summary>
    [LogicEffect(42)]
    public sealed class PropOpCatalogConfigGuidComponent : LogicComponent
    {
        [PrimaryEntityIndex]
        public string Value = null!;
    }
}

namespace Battle.Logic.Effect.Component.PropOpCatalog
{
    /// <summary>The configuration a catalogue recorder was made from.</summary>
    [LogicEffect(43)]
    public sealed class PropOpCatalogDataComponent : LogicComponent
    {
        public EffectPropOpCatalogData Value = null!;
    }

    /// <summary>Ids of the effect applications recorded in one catalogue for one target, in order of preference.</summary>
    [LogicEffect(44)]
    public sealed class PropOpCatalogEffectsComponent : LogicComponent
    {
        public List<ulong> Value = new();
    }

    /// <summary>Guid of the catalogue a recorder belongs to.</summary>
    [LogicEffect(45)]
    public sealed class PropOpCatalogGuidComponent : LogicComponent
    {
        public string Value = null!;
    }

    /// <summary>Id of the thing a catalogue recorder belongs to.</summary>
    [LogicEffect(46)]
    public sealed class PropOpCatalogTargetIdComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }
}
