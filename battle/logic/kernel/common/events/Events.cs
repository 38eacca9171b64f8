using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Common.Events.Timeline;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Common.Events.Buffs
{
    /// <summary>A buff layer passed its trigger check in this frame and fires its effects.</summary>
    public class BuffTriggerEffectEvent : IEventContext
    {
        /// <summary>The buff layer's entity id (0 when it has none).</summary>
        public ulong Id;
    }
}

namespace Battle.Logic.Common.Events.Effects
{
    /// <summary>
    /// Asks whether a property operation may go ahead; a listener vetoes by setting <see cref="Result"/> false.
    /// Every vote starts allowed, also when the payload comes back from the pool.
    /// </summary>
    public class EffectPropertyOperationVoteEvent : IEventContext, IResetOnReturnEvent
    {
        public bool Result { get; set; } = true;

        public ulong EffectEntityId { get; set; }

        public ulong SourceId { get; set; }

        public ulong TargetId { get; set; }

        public EffectData? EffectData { get; set; }

        void IResetOnReturnEvent.ResetOnReturn() => Result = true;
    }

    /// <summary>The operation was allowed and is about to be applied.</summary>
    public class EffectBeforePropertyOperationEvent : IEventContext
    {
        public ulong EffectEntityId { get; set; }

        public EffectData? EffectData { get; set; }

        public ulong SourceId { get; set; }

        public ulong TargetId { get; set; }
    }

    /// <summary>The new value is being computed; listeners may rewrite <see cref="NewValue"/>.</summary>
    public class EffectOnPropertyOperationEvent : IEventContext
    {
        public ulong EffectEntityId { get; set; }

        public EffectSource EffectSource { get; set; }

        public EffectUserData EffectUserData { get; set; }

        public EffectData? EffectData { get; set; }

        public ulong SourceId { get; set; }

        public ulong TargetId { get; set; }

        public int PropertyId { get; set; }

        public FixedPoint OldValue { get; set; }

        public FixedPoint NewValue { get; set; }
    }

    /// <summary>Sent after every property operation that reached the vote, allowed or not.</summary>
    public class EffectAfterPropertyOperationEvent : IEventContext
    {
        public ulong EffectEntityId { get; set; }

        public ulong SourceId { get; set; }

        public ulong TargetId { get; set; }

        public EffectData? EffectData { get; set; }
    }

    /// <summary>A shield is used up.</summary>
    public class AbsorptionHarmBrokenEvent : IEventContext
    {
        public ulong HarmAbsorptionTarget { get; set; }

        public FixedPoint HarmAbsorptionMaxValue { get; set; }

        public List<EffectSubsequentData>? HarmAbsorptionSubsequentData { get; set; }
    }
}

namespace Battle.Logic.Common.Events.Things
{
    /// <summary>A thing property was written (after clamping).</summary>
    public class ThingPropertyUpdateEvent : ThingEventBase
    {
        public int PropertyId { get; set; }

        public FixedPoint OldValue { get; set; }

        public FixedPoint NewValue { get; set; }
    }

    /// <summary>A thing entered the Dead behaviour state.</summary>
    public class ThingEnterDeadEvent : ThingEventBase, IResetOnReturnEvent
    {
        /// <summary>Why it died, when its dead reason was set; carried by reference, never read here.</summary>
        public DeadReasonContext? Reason { get; set; }

        // Back in the pool it carries no reason: reasons are lent to later deaths once nothing reads them, and a
        // payload must not keep pointing at one.
        void IResetOnReturnEvent.ResetOnReturn() => Reason = null;
    }

    /// <summary>A thing was destroyed.</summary>
    public class ThingDestroyEvent : ThingEventBase
    {
    }

    /// <summary>A thing entered the Cast behaviour state.</summary>
    public class ThingEnterCastEvent : ThingEventBase
    {
        public SkillConfData? SkillConfData { get; set; }
    }

    /// <summary>A thing left the Cast behaviour state.</summary>
    public class ThingExitCastEvent : ThingEventBase
    {
        public SkillConfData? SkillConfData { get; set; }
    }
}

namespace Battle.Logic.Common.Events.Skills
{
    /// <summary>One judge of a cast has been processed.</summary>
    public class SkillJudgeEvent : SkillEventBase, IResetOnReturnEvent
    {
        /// <summary>The timed judge that was run, carried by reference; no system reads it.</summary>
        public JudgeDorviEventContext? JudgeDorviData { get; set; }

        // Back in the pool it carries no judge: judges are lent to later casts once nothing reads them, and a payload
        // must not keep pointing at one.
        void IResetOnReturnEvent.ResetOnReturn() => JudgeDorviData = null;
    }

    /// <summary>An effect entry of a judge hit at least one target.</summary>
    public class SkillHitEvent : SkillEventBase
    {
        /// <summary>The distinct ids hit; senders clear and refill it, listeners only read it. The event's own, never replaced.</summary>
        [field: PoolOwned(StorageUnseen = true)]
        public List<ulong> TargetIds { get; set; } = new();
    }

    /// <summary>The first judge of a skill entity seen for its caster.</summary>
    public class SkillAttackEvent : SkillEventBase
    {
    }

    /// <summary>A skill entity hurt a target for the first time.</summary>
    public class SkillHurtEvent : SkillEventBase
    {
    }

    /// <summary>A cast reached its cast duration.</summary>
    public class SkillCastFinishedEvent : SkillEventBase
    {
    }

    /// <summary>The caster left the Cast state before the skill finished.</summary>
    public class SkillCastAbortedEvent : SkillEventBase
    {
    }
}

namespace Battle.Logic.Common.Events.Timeline
{
    public class TimelineNodeStartedEvent : TimelineNodeEventBase
    {
    }

    public class TimelineNodeCompletedEvent : TimelineNodeEventBase
    {
    }
}
