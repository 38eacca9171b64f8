/*
 * Carries news of buffs, effects, the field, auto mode and the end of a logic frame as plain data
 * objects without logic. Each class passes itself as the type argument of its base, which gives it
 * a message id of its own at first use; that number depends on the order of first use, so it must
 * not be stored or hard-coded. The sender fills the members, and any left unset keep their
 * defaults: 0, false or null.
 */
using Battle.Com.Context.Fields;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Com.Context.Message.Buff
{
    /// <summary>
    /// Derives straight from BattleMessage, so despite its Id it is no IThingMessageBase and
    /// carries no ThingType.
    /// </summary>
    public class BuffAddedMessage : BattleMessage<BuffAddedMessage>
    {
        /// <summary>Entity id of the buff's layer container.</summary>
        public ulong Id { get; set; }

        public BuffData? BuffData { get; set; }

        /// <summary>The unit carrying the buff.</summary>
        public ulong OwnerId { get; set; }
    }

    public class BuffLayerUpdateMessage : BattleMessage<BuffLayerUpdateMessage>
    {
        public ulong Id { get; set; }

        public BuffData? BuffData { get; set; }

        public ulong OwnerId { get; set; }

        /// <summary>Layers left.</summary>
        public int BuffLayer { get; set; }
    }

    /// <summary>
    /// Brings no BuffData, so a receiver that needs it must get it by other means, such as keeping
    /// it from BuffAddedMessage under the same Id.
    /// </summary>
    public class BuffRemovedMessage : BattleMessage<BuffRemovedMessage>
    {
        public ulong Id { get; set; }

        public ulong OwnerId { get; set; }
    }

    /// <summary>
    /// Id names the buff here, whereas in BuffAddedMessage it names the layer container; compare
    /// that one with ContainerId instead.
    /// </summary>
    public class BuffTriggeredMessage : BattleMessage<BuffTriggeredMessage>
    {
        /// <summary>The buff, 0 when it has none.</summary>
        public ulong Id { get; set; }

        /// <summary>Its layer container, 0 when none.</summary>
        public ulong ContainerId { get; set; }
    }
}

namespace Battle.Com.Context.Message.Effects
{
    public class EffectBeforeDeadAbilityRemovedMessage : EffectMessageBase<EffectBeforeDeadAbilityRemovedMessage>
    {
        /// <summary>Effect entity.</summary>
        public ulong Id { get; set; }
    }

    /// <summary>
    /// The effect entity is in EntityId here but in Id in the removal message; the inherited
    /// TargetId is separate from both.
    /// </summary>
    public class EffectBeforeDeadAbilityTriggerMessage : EffectMessageBase<EffectBeforeDeadAbilityTriggerMessage>
    {
        /// <summary>Effect entity.</summary>
        public ulong EntityId { get; set; }

        public Effect_AddBeforeDeadAbilityViewData? ViewData { get; set; }

        public ulong OwnerId { get; set; }
    }

    public class EffectDeploymentCostAddedMessage : EffectMessageBase<EffectDeploymentCostAddedMessage>
    {
        public FixedPoint CostValue { get; set; }
    }

    public class EffectPropertiesModificationMessage : EffectMessageBase<EffectPropertiesModificationMessage>
    {
        /// <summary>The property operated on.</summary>
        public int PropertyType { get; set; }

        /// <summary>
        /// Signed fixed-point number, to be read together with PropertyType.
        /// </summary>
        public FixedPoint DeltaValue { get; set; }

        public bool RandomHit { get; set; }

        public string? FormulaId { get; set; }
    }
}

namespace Battle.Com.Context.Message.Field
{
    public class FieldCreatedMessage : BattleMessage<FieldCreatedMessage>
    {
        public LevelData? LevelData { get; set; }

        public LevelTileInfo? TileData { get; set; }
    }

    /// <summary>
    /// Has no payload: the message id and the inherited FrameIndex are all it tells.
    /// </summary>
    public class FieldDestroyedMessage : BattleMessage<FieldDestroyedMessage>;
}

namespace Battle.Com.Context.Message.Input
{
    /// <summary>
    /// Entering and leaving are separate classes, so the message id alone tells them apart.
    /// </summary>
    public class AutoModeEnteredMessage : BattleMessage<AutoModeEnteredMessage>;

    public class AutoModeExitedMessage : BattleMessage<AutoModeExitedMessage>;
}

namespace Battle.Com.Context.Message.Service
{
    /// <summary>The last message of every logic frame.</summary>
    public class LogicFrameMessage : BattleMessage<LogicFrameMessage>
    {
        /// <summary>The frame's duration in milliseconds.</summary>
        public int FrameDelta { get; set; }
    }
}
