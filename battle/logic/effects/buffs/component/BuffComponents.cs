using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;

// The buff context's components. Slots follow the case-blind order of the full type names: the kernel's Destroyed
// and Id first, then the buffs' own components, the termination data (on containers, on layers, shared, counted)
// and the trigger data (shared, counted). C: on containers, L: on layers.

namespace Battle.Logic.Buff.Component
{
    /// <summary>L. Battle time at which the layer became active; its duration counts from here.</summary>
    [LogicBuff(2)]
    public sealed class ActivatedTimeComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>C. The entity is a buff container: one per owner and buff definition.</summary>
    [LogicBuff(3)]
    public sealed class BuffContainerComponent : LogicComponent
    {
    }

    /// <summary>C, L. The authored buff, shared with the definitions and never written.</summary>
    [LogicBuff(4)]
    public sealed class BuffDataComponent : LogicComponent
    {
        public BuffData Value = null!;
    }

    /// <summary>C, L. What the adding side passed with the buff, copied whole.</summary>
    [LogicBuff(5)]
    public sealed class BuffExternalDataComponent : LogicComponent
    {
        public BuffExternalData Value;
    }

    /// <summary>C, L. The authored buff's Guid; with the owner it names a container.</summary>
    [LogicBuff(6)]
    public sealed class BuffGuidComponent : LogicComponent
    {
        public string Value = null!;
    }

    /// <summary>L. The entity is one layer of a container.</summary>
    [LogicBuff(7)]
    public sealed class BuffLayerComponent : LogicComponent
    {
    }

    /// <summary>L. Id of the container the layer belongs to.</summary>
    [LogicBuff(8)]
    public sealed class BuffLayerContainerIdComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }

    /// <summary>C. The most layers the container takes; 0 means no limit.</summary>
    [LogicBuff(9)]
    public sealed class BuffLayerCountMaxComponent : EncryptedIntValueLogicComponent
    {
    }

    /// <summary>C. The ids of the container's layers, in the order they were added; replaced whenever one comes or goes.</summary>
    [LogicBuff(10)]
    public sealed class BuffLayerIdsComponent : LogicComponent
    {
        public List<ulong> Value = null!;
    }

    /// <summary>C, L. The id of the thing that cast the buff.</summary>
    [LogicBuff(11)]
    public sealed class CasterIdComponent : LogicComponent
    {
        public ulong Value;
    }

    /// <summary>C, L. Id of the thing that holds the caster's combat values as they were at the add; 0 without a caster.</summary>
    [LogicBuff(12)]
    public sealed class CasterMirrorComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>L. The layer's authored effect items.</summary>
    [LogicBuff(13)]
    public sealed class EffectsComponent : LogicComponent
    {
        public List<BuffEffectDataItem> Values = null!;
    }

    /// <summary>C, L. The id of the thing the buff is on.</summary>
    [LogicBuff(14)]
    public sealed class OwnerIdComponent : LogicComponent
    {
        [EntityIndex]
        public ulong Value;
    }

    /// <summary>C, L. The effects the buff applied are reverted when it ends.</summary>
    [LogicBuff(15)]
    public sealed class ShouldRevertComponent : LogicComponent
    {
    }

    /// <summary>L. Ids of the effect applications the layer's triggers made and that are not reverted yet, oldest first.</summary>
    [LogicBuff(54)]
    public sealed class TriggeredEffectsComponent : LogicComponent
    {
        public List<ulong> Value = null!;
    }

    /// <summary>C. The container's layer maximum came with the add rather than from the definition.</summary>
    [LogicBuff(55)]
    public sealed class UseExternalLayerCount : LogicComponent
    {
    }
}

namespace Battle.Logic.Buff.Component.Terminate.OnContainer
{
    /// <summary>C. The container ends when its owner's default skill judges.</summary>
    [LogicBuff(16)]
    public sealed class TerminateAfterJudgeComponent : LogicComponent
    {
    }

    /// <summary>C. The container ends after its owner has been hurt this many times.</summary>
    [LogicBuff(17)]
    public sealed class TerminateByHurtComponent : LogicComponent
    {
        public int Times;
    }

    /// <summary>C. The container ends when a cast of a skill of this type by the owner or the caster ends.</summary>
    [LogicBuff(18)]
    public sealed class TerminateWhenCastEndedComponent : LogicComponent
    {
        public BuffTargetType TargetType;

        public SkillType SkillType;
    }

    /// <summary>C. The container ends when its caster is destroyed.</summary>
    [LogicBuff(19)]
    public sealed class TerminateWhenCasterDestroyComponent : LogicComponent
    {
    }
}

namespace Battle.Logic.Buff.Component.Terminate.OnLayer
{
    /// <summary>L. The layer ends when the shield its effect made is used up.</summary>
    [LogicBuff(20)]
    public sealed class TerminateByHarmAbsorptionExhaustedComponent : LogicComponent
    {
    }

    /// <summary>L. The layer's duration in seconds.</summary>
    [LogicBuff(21)]
    public sealed class TerminateDurationComponent : EncryptedFixedPointValueLogicComponent
    {
    }
}

namespace Battle.Logic.Buff.Component.Terminate
{
    /// <summary>C. When the container ends, all its layers end with it.</summary>
    [LogicBuff(22)]
    public sealed class ReduceAllLayersOnContainerTerminateComponent : LogicComponent
    {
    }

    /// <summary>C, L. The container or layer is to end; the termination post-processing ends it.</summary>
    [LogicBuff(24)]
    public sealed class TerminatedComponent : LogicComponent
    {
    }

    /// <summary>C, L. The authored termination flags.</summary>
    [LogicBuff(25)]
    public sealed class TerminateTypeComponent : LogicComponent
    {
        public BuffTerminateType Value;
    }

    /// <summary>L. The layer's duration comes with the add.</summary>
    [LogicBuff(26)]
    public sealed class UseExternalTerminateDurationComponent : LogicComponent
    {
    }
}

namespace Battle.Logic.Buff.Component.Terminate.Statistics
{
    /// <summary>C. Hurts counted towards the hurt termination.</summary>
    [LogicBuff(23)]
    public sealed class TERMHurtTimesComponent : LogicComponent
    {
        public int Value;
    }
}

namespace Battle.Logic.Buff.Component.Trigger
{
    /// <summary>L. The property segment reached at the last property-reduce trigger.</summary>
    [LogicBuff(27)]
    public sealed class LastTriggerPropertySegmentComponent : LogicComponent
    {
        public FixedPoint Value;
    }

    /// <summary>L. Battle time of the last interval trigger.</summary>
    [LogicBuff(28)]
    public sealed class LastTriggerTimeComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>L. Trigger after this many assists.</summary>
    [LogicBuff(35)]
    public sealed class TriggerByAssistsComponent : LogicComponent
    {
        public int AssistTimes;
    }

    /// <summary>L. Trigger on changes of the number of things the owner blocks.</summary>
    [LogicBuff(36)]
    public sealed class TriggerByBlockThingsComponent : LogicComponent
    {
    }

    /// <summary>L. Trigger after this many casts of skills of this type.</summary>
    [LogicBuff(37)]
    public sealed class TriggerByCastComponent : LogicComponent
    {
        public SkillType SkillType;

        public int CastTimes;
    }

    /// <summary>L. Trigger when the owner dies.</summary>
    [LogicBuff(38)]
    public sealed class TriggerByDeadComponent : LogicComponent
    {
    }

    /// <summary>L. Trigger after the owner has been hurt this many times.</summary>
    [LogicBuff(39)]
    public sealed class TriggerByHurtComponent : LogicComponent
    {
        public int HurtTimes;
    }

    /// <summary>L. Trigger when a skill cast by the owner judges.</summary>
    [LogicBuff(40)]
    public sealed class TriggerByJudgeComponent : LogicComponent
    {
    }

    /// <summary>L. Trigger after this many kills or assists.</summary>
    [LogicBuff(41)]
    public sealed class TriggerByKillOrAssistsComponent : LogicComponent
    {
        public int KillOrAssistTimes;
    }

    /// <summary>L. Trigger after this many kills by skills of this type.</summary>
    [LogicBuff(42)]
    public sealed class TriggerByKillsComponent : LogicComponent
    {
        public int KillTimes;

        public SkillType SkillType;
    }

    /// <summary>L. Trigger when the owner's property, as a rate of its maximum, falls below this rate.</summary>
    [LogicBuff(43)]
    public sealed class TriggerByPropertyLessThanRateComponent : LogicComponent
    {
        public int PropertyType;

        public FixedPoint RateValue;
    }

    /// <summary>L. 1 after the below-rate trigger fired, 0 after it was reverted.</summary>
    [LogicBuff(44)]
    public sealed class TriggerByPropertyLessThanStateComponent : LogicComponent
    {
        public int Value;
    }

    /// <summary>L. Trigger each time the property drops by another step of this rate.</summary>
    [LogicBuff(45)]
    public sealed class TriggerByPropertyReduceRateComponent : LogicComponent
    {
        public int PropertyType;

        public FixedPoint RateValue;
    }

    /// <summary>L. Id of the thing that hurt the owner last; passed on to the triggered effects.</summary>
    [LogicBuff(46)]
    public sealed class TriggerByTargetIdComponent : EncryptedUlongValueLogicComponent
    {
    }

    /// <summary>L. The trigger conditions met in the current frame; cleared once they are verified.</summary>
    [LogicBuff(47)]
    public sealed class TriggerConditionFlagComponent : LogicComponent
    {
        public BuffTriggerType ConditionFlagInFrame;
    }

    /// <summary>L. Seconds between interval triggers.</summary>
    [LogicBuff(48)]
    public sealed class TriggerIntervalComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>L. The chance of the probability trigger, in percent.</summary>
    [LogicBuff(49)]
    public sealed class TriggerProbabilityComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>L. The triggered effects are reverted once the owner's status no longer meets the condition.</summary>
    [LogicBuff(50)]
    public sealed class TriggerRevertWhenStatusNotSatisfiedComponent : LogicComponent
    {
    }

    /// <summary>L. Triggers so far and their limit; 0 means no limit.</summary>
    [LogicBuff(51)]
    public sealed class TriggerTimesComponent : LogicComponent
    {
        public int Current;

        public int Maximum;
    }

    /// <summary>L. The authored trigger conditions.</summary>
    [LogicBuff(52)]
    public sealed class TriggerTypeComponent : LogicComponent
    {
        public BuffTriggerType Value;
    }

    /// <summary>L. Trigger once when the layer is added.</summary>
    [LogicBuff(53)]
    public sealed class TriggerWhenAddedComponent : LogicComponent
    {
    }
}

namespace Battle.Logic.Buff.Component.Trigger.Statistics
{
    /// <summary>L. Assists counted and not yet spent on a trigger.</summary>
    [LogicBuff(29)]
    public sealed class TRGAssistTimesComponent : LogicComponent
    {
        public int Value;
    }

    /// <summary>L. Casts counted and not yet spent on a trigger.</summary>
    [LogicBuff(30)]
    public sealed class TRGCastTimesComponent : LogicComponent
    {
        public int Value;
    }

    /// <summary>L. Hurts counted and not yet spent on a trigger.</summary>
    [LogicBuff(31)]
    public sealed class TRGHurtTimesComponent : LogicComponent
    {
        public int Value;
    }

    /// <summary>L. Kills or assists counted and not yet spent on a trigger.</summary>
    [LogicBuff(32)]
    public sealed class TRGKillOrAssistTimesComponent : LogicComponent
    {
        public int Value;
    }

    /// <summary>L. Kills counted and not yet spent on a trigger.</summary>
    [LogicBuff(33)]
    public sealed class TRGKillTimesComponent : LogicComponent
    {
        public int Value;
    }

    /// <summary>L. The number of blocked things at the last block trigger.</summary>
    [LogicBuff(34)]
    public sealed class TRGLastBlockCountComponent : LogicComponent
    {
        public int Value;
    }
}
