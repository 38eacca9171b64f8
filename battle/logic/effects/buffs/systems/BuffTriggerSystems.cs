using System.Diagnostics.CodeAnalysis;
using Battle.Com.Exceptions;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Buff;
using Battle.Interface;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Buffs;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Base;
using Battle.Logic.Effect;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;

// A layer fires in a frame when every bit of its trigger type was set during that frame. Each rule's system sets
// its bit into the layer's per-frame flags (by replacing the flag component with the bits OR-ed in); counted rules
// count their events first and set the bit once the count reaches the threshold. The firing system, last in the
// buff group, compares the flags with the type, fires, and clears the flags of every layer.

namespace Battle.Logic.Buff.System
{
    /// <summary>Helpers shared by the trigger systems.</summary>
    internal static class BuffTriggers
    {
        /// <summary>Layers that are neither ended nor about to be removed.</summary>
        public static Matcher<LogicBuffEntity> Live(params Matcher<LogicBuffEntity>[] allOf) =>
            LogicBuffMatcher.AllOf(allOf).NoneOf(LogicBuffMatcher.Destroyed, LogicBuffMatcher.Terminated);

        public static void SetBit(LogicBuffEntity layer, BuffTriggerType bit) =>
            layer.ReplaceTriggerConditionFlag(layer.triggerConditionFlag.ConditionFlagInFrame | bit);

        /// <summary>
        /// A copy of the group's members in group order, so that handlers may change membership, in the system's walk
        /// list: the list it holds, else, on its first walk of the battle, one an ended battle gave back (see
        /// <see cref="KeptLists{T}"/>). Only the entries are read; the storage reaches nothing.
        /// </summary>
        public static List<LogicBuffEntity> Snapshot(Group<LogicBuffEntity> group, [NotNull] ref List<LogicBuffEntity>? buffer)
        {
            buffer ??= KeptLists<LogicBuffEntity>.Take();
            buffer.Clear();
            group.GetEntities(buffer);
            return buffer;
        }
    }

    /// <summary>Sets the when-added bit on a layer the frame its activation time is first added.</summary>
    public sealed class TriggerWhenAddedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicBuffEntity>(contexts, contexts.logicBuff)
    {
        protected override Collector<LogicBuffEntity> GetTrigger(Context<LogicBuffEntity> context) =>
            context.CreateCollector(LogicBuffMatcher.ActivatedTime);

        protected override bool Filter(LogicBuffEntity entity) => entity is { isTriggerWhenAdded: true, hasTriggerConditionFlag: true };

        protected override void Execute(List<LogicBuffEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                BuffTriggers.SetBit(entities[i], BuffTriggerType.WhenAdded);
            }
        }
    }

    /// <summary>Sets the interval bit once the battle time is more than one interval past the layer's last firing.</summary>
    public sealed class TriggerByTimeIntervalSystem(LogicContexts contexts) : LogicExecuteSystem(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.TriggerConditionFlag, LogicBuffMatcher.TriggerInterval));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void Execute()
        {
            FixedPoint now = Contexts.GetClock().GetTime();
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                FixedPoint last = layer.hasLastTriggerTime ? layer.lastTriggerTime.Value : FixedPoint.Zero;
                if (now - last > layer.triggerInterval.Value)
                {
                    BuffTriggers.SetBit(layer, BuffTriggerType.Interval);
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>
    /// Draws one whole percentage for every probability layer in every frame, in group order, whether or not the
    /// layer could fire; the bit is set when the draw is not greater than the layer's percentage.
    /// </summary>
    public sealed class TriggerByProbabilitySystem(LogicContexts contexts) : LogicExecuteSystem(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.TriggerConditionFlag, LogicBuffMatcher.TriggerProbability));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void Execute()
        {
            FixedRandom random = Contexts.GetRandom();
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                int draw = random.NextInt(0, 100);
                if (FixedPoint.FromInt(draw) <= layer.triggerProbability.Value)
                {
                    BuffTriggers.SetBit(layer, BuffTriggerType.Probability);
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Sets the judge bit on every judge layer of the caster of a judged skill (any skill counts).</summary>
    public sealed class TriggerByJudgeSystem(LogicContexts contexts) : LogicEventSystem<SkillJudgeEvent>(contexts), ITearDownSystem
    {
        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(SkillJudgeEvent e)
        {
            Contexts.logicBuff.FindEntitiesWithOwnerId(e.CasterId).AddTo(_buffer ??= KeptLists<LogicBuffEntity>.Take());
            foreach (LogicBuffEntity buff in _buffer)
            {
                if (buff is { isTriggerByJudge: true, hasTriggerConditionFlag: true })
                {
                    BuffTriggers.SetBit(buff, BuffTriggerType.Judge);
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Sets the dead bit on the dead-rule layers of a thing that died.</summary>
    public sealed class TriggerByDeadSystem(LogicContexts contexts) : LogicEventSystem<ThingEnterDeadEvent>(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.OwnerId, LogicBuffMatcher.TriggerByDead));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(ThingEnterDeadEvent e)
        {
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                if (layer.ownerId.Value == e.Id && layer.hasTriggerConditionFlag)
                {
                    BuffTriggers.SetBit(layer, BuffTriggerType.Dead);
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Counts the owner's casts of the skill kinds a cast layer names.</summary>
    public sealed class TriggerCountCastTimesSystem : LogicReactiveSystem<LogicSkillEntity>, ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group;
        private List<LogicBuffEntity>? _buffer;

        public TriggerCountCastTimesSystem(LogicContexts contexts)
            : base(contexts, contexts.logicSkill)
        {
            _group = contexts.logicBuff.GetGroup(BuffTriggers.Live(LogicBuffMatcher.OwnerId, LogicBuffMatcher.TriggerByCast));
        }

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        protected override Collector<LogicSkillEntity> GetTrigger(Context<LogicSkillEntity> context) =>
            context.CreateCollector(LogicSkillMatcher.SkillCastContext);

        protected override bool Filter(LogicSkillEntity entity) => entity.hasSkillCastContext;

        protected override void Execute(List<LogicSkillEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                RecordCastEvent(entities[i]);
            }
        }

        public void RecordCastEvent(LogicSkillEntity skillEntity)
        {
            ArgumentNullException.ThrowIfNull(skillEntity);
            ulong casterId = skillEntity.skillCastContext.CasterId;
            SkillConfData skill = skillEntity.skillCastContext.Ability;
            LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(casterId);
            if (caster == null)
            {
                return;
            }

            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                if (layer.ownerId.Value != casterId)
                {
                    continue;
                }

                SkillType kinds = layer.triggerByCast.SkillType;
                bool counts = (((int)kinds & (int)SkillType.Default) != 0 && caster.IsDefaultSkill(skill))
                    || (((int)kinds & (int)SkillType.Ultimate) != 0 && caster.IsUltimateSkill(skill));
                if (counts)
                {
                    layer.ReplaceTRGCastTimes(checked((layer.hasTRGCastTimes ? layer.tRGCastTimes.Value : 0) + 1));
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Counts the kills of a kill layer's owner made with the skill kind the layer names.</summary>
    public sealed class TriggerCountKillTimesSystem(LogicContexts contexts) : LogicEventSystem<ThingEnterDeadEvent>(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.OwnerId, LogicBuffMatcher.TriggerByKills));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(ThingEnterDeadEvent e)
        {
            ulong killerId = BuffUtils.GetKillerId(e.Reason);
            SkillConfData? skill = BuffUtils.GetKillerUsedSkill(e.Reason);
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                if (layer.ownerId.Value == killerId && ValidateUsedSkill(layer.triggerByKills.SkillType, killerId, skill))
                {
                    layer.ReplaceTRGKillTimes(checked((layer.hasTRGKillTimes ? layer.tRGKillTimes.Value : 0) + 1));
                }
            }

            _buffer.Clear();
        }

        /// <summary>
        /// Whether a kill counts for the skill kind: any kill for None; for Default or Ultimate, only a kill by the
        /// very skill object the killer now holds in that slot.
        /// </summary>
        public bool ValidateUsedSkill(SkillType skillType, ulong killerId, SkillConfData? skillConfData)
        {
            LogicThingEntity? killer = Contexts.logicThing.GetEntityWithId(killerId);
            if (killer == null)
            {
                return false;
            }

            return skillType switch
            {
                SkillType.None => true,
                SkillType.Default or SkillType.Ultimate => skillConfData != null && ReferenceEquals(skillConfData, killer.GetAbility(skillType)),
                _ => throw new EnumValueUnhandledException<SkillType>(skillType),
            };
        }
    }

    /// <summary>Counts the assists of an assist layer's owner.</summary>
    public sealed class TriggerCountAssistTimeSystem(LogicContexts contexts) : LogicEventSystem<ThingEnterDeadEvent>(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.OwnerId, LogicBuffMatcher.TriggerByAssists));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(ThingEnterDeadEvent e)
        {
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                if (BuffUtils.IsAssistant(layer.ownerId.Value, e.Reason))
                {
                    layer.ReplaceTRGAssistTimes(checked((layer.hasTRGAssistTimes ? layer.tRGAssistTimes.Value : 0) + 1));
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Counts the kills and assists of a kill-or-assist layer's owner, whatever skill was used.</summary>
    public sealed class TriggerCountKillOrAssistTimeSystem(LogicContexts contexts) : LogicEventSystem<ThingEnterDeadEvent>(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.OwnerId, LogicBuffMatcher.TriggerByKillOrAssists));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(ThingEnterDeadEvent e)
        {
            ulong killerId = BuffUtils.GetKillerId(e.Reason);
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                ulong owner = layer.ownerId.Value;
                if (BuffUtils.IsAssistant(owner, e.Reason) || owner == killerId)
                {
                    layer.ReplaceTRGKillOrAssistTimes(checked((layer.hasTRGKillOrAssistTimes ? layer.tRGKillOrAssistTimes.Value : 0) + 1));
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>Counts the hurts on a hurt layer's owner and remembers who hurt it last.</summary>
    public sealed class TriggerCountHurtTimesSystem(LogicContexts contexts) : LogicEventSystem<SkillHurtEvent>(contexts), ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group = contexts.logicBuff.GetGroup(
            BuffTriggers.Live(LogicBuffMatcher.OwnerId, LogicBuffMatcher.TriggerByHurt));

        private List<LogicBuffEntity>? _buffer;

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void OnEvent(SkillHurtEvent e)
        {
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                if (layer.ownerId.Value == e.TargetId)
                {
                    layer.ReplaceTriggerByTargetId(e.CasterId);
                    layer.ReplaceTRGHurtTimes(checked((layer.hasTRGHurtTimes ? layer.tRGHurtTimes.Value : 0) + 1));
                }
            }

            _buffer.Clear();
        }
    }

    /// <summary>
    /// Base of the threshold systems: when a layer's counter has reached its threshold, sets the rule's bit and
    /// lowers the counter. Lowering replaces the counter, which collects the layer again, so a backlog still at or
    /// above the threshold sets the bit again the next frame (one firing a frame).
    /// </summary>
    public abstract class TriggerByCounterSystem(LogicContexts contexts) : LogicReactiveSystem<LogicBuffEntity>(contexts, contexts.logicBuff)
    {
        protected abstract Matcher<LogicBuffEntity> Counter { get; }

        protected abstract BuffTriggerType Bit { get; }

        protected abstract bool HasRule(LogicBuffEntity layer);

        protected abstract bool HasCounter(LogicBuffEntity layer);

        protected abstract int Read(LogicBuffEntity layer);

        protected abstract int Threshold(LogicBuffEntity layer);

        /// <summary>The counter after a firing: by default the surplus over the threshold is kept.</summary>
        protected virtual int Lowered(int count, int threshold) => checked(count - threshold);

        protected abstract void Write(LogicBuffEntity layer, int value);

        protected override Collector<LogicBuffEntity> GetTrigger(Context<LogicBuffEntity> context) => context.CreateCollector(Counter);

        protected override bool Filter(LogicBuffEntity entity) =>
            entity.hasBuffGuid && entity.hasTriggerConditionFlag && HasRule(entity) && HasCounter(entity);

        protected override void Execute(List<LogicBuffEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                LogicBuffEntity layer = entities[i];
                int count = Read(layer);
                int threshold = Threshold(layer);
                if (count >= threshold)
                {
                    BuffTriggers.SetBit(layer, Bit);
                    Write(layer, Lowered(count, threshold));
                }
            }
        }
    }

    /// <summary>Cast threshold; casts beyond it in one frame are dropped.</summary>
    public sealed class TriggerByCastSystem(LogicContexts contexts) : TriggerByCounterSystem(contexts)
    {
        protected override Matcher<LogicBuffEntity> Counter => LogicBuffMatcher.TRGCastTimes;

        protected override BuffTriggerType Bit => BuffTriggerType.Cast;

        protected override bool HasRule(LogicBuffEntity layer) => layer.hasTriggerByCast;

        protected override bool HasCounter(LogicBuffEntity layer) => layer.hasTRGCastTimes;

        protected override int Read(LogicBuffEntity layer) => layer.tRGCastTimes.Value;

        protected override int Threshold(LogicBuffEntity layer) => layer.triggerByCast.CastTimes;

        protected override int Lowered(int count, int threshold) => 0;

        protected override void Write(LogicBuffEntity layer, int value) => layer.ReplaceTRGCastTimes(value);
    }

    public sealed class TriggerByKillsSystem(LogicContexts contexts) : TriggerByCounterSystem(contexts)
    {
        protected override Matcher<LogicBuffEntity> Counter => LogicBuffMatcher.TRGKillTimes;

        protected override BuffTriggerType Bit => BuffTriggerType.Kill;

        protected override bool HasRule(LogicBuffEntity layer) => layer.hasTriggerByKills;

        protected override bool HasCounter(LogicBuffEntity layer) => layer.hasTRGKillTimes;

        protected override int Read(LogicBuffEntity layer) => layer.tRGKillTimes.Value;

        protected override int Threshold(LogicBuffEntity layer) => layer.triggerByKills.KillTimes;

        protected override void Write(LogicBuffEntity layer, int value) => layer.ReplaceTRGKillTimes(value);
    }

    public sealed class TriggerByAssistsSystem(LogicContexts contexts) : TriggerByCounterSystem(contexts)
    {
        protected override Matcher<LogicBuffEntity> Counter => LogicBuffMatcher.TRGAssistTimes;

        protected override BuffTriggerType Bit => BuffTriggerType.Assist;

        protected override bool HasRule(LogicBuffEntity layer) => layer.hasTriggerByAssists;

        protected override bool HasCounter(LogicBuffEntity layer) => layer.hasTRGAssistTimes;

        protected override int Read(LogicBuffEntity layer) => layer.tRGAssistTimes.Value;

        protected override int Threshold(LogicBuffEntity layer) => layer.triggerByAssists.AssistTimes;

        protected override void Write(LogicBuffEntity layer, int value) => layer.ReplaceTRGAssistTimes(value);
    }

    public sealed class TriggerByKillOrAssistsSystem(LogicContexts contexts) : TriggerByCounterSystem(contexts)
    {
        protected override Matcher<LogicBuffEntity> Counter => LogicBuffMatcher.TRGKillOrAssistTimes;

        protected override BuffTriggerType Bit => BuffTriggerType.KillOrAssist;

        protected override bool HasRule(LogicBuffEntity layer) => layer.hasTriggerByKillOrAssists;

        protected override bool HasCounter(LogicBuffEntity layer) => layer.hasTRGKillOrAssistTimes;

        protected override int Read(LogicBuffEntity layer) => layer.tRGKillOrAssistTimes.Value;

        protected override int Threshold(LogicBuffEntity layer) => layer.triggerByKillOrAssists.KillOrAssistTimes;

        protected override void Write(LogicBuffEntity layer, int value) => layer.ReplaceTRGKillOrAssistTimes(value);
    }

    public sealed class TriggerByHurtSystem(LogicContexts contexts) : TriggerByCounterSystem(contexts)
    {
        protected override Matcher<LogicBuffEntity> Counter => LogicBuffMatcher.TRGHurtTimes;

        protected override BuffTriggerType Bit => BuffTriggerType.Hurt;

        protected override bool HasRule(LogicBuffEntity layer) => layer.hasTriggerByHurt;

        protected override bool HasCounter(LogicBuffEntity layer) => layer.hasTRGHurtTimes;

        protected override int Read(LogicBuffEntity layer) => layer.tRGHurtTimes.Value;

        protected override int Threshold(LogicBuffEntity layer) => layer.triggerByHurt.HurtTimes;

        protected override void Write(LogicBuffEntity layer, int value) => layer.ReplaceTRGHurtTimes(value);
    }

    /// <summary>
    /// Base of the rules on the owner's state. Each frame it first lets the layers that fired last frame record
    /// the firing, then asks every layer of its group how the owner's state stands against the recorded one:
    /// ahead sets the bit (again every frame until the layer fires), behind reverts the newest firing when the
    /// layer asks for reverts. A layer whose owner is gone stops the scan for this frame.
    /// </summary>
    public abstract class TriggerByOwnerStatusSystem : LogicEventSystem<BuffTriggerEffectEvent>, IExecuteSystem, ITearDownSystem
    {
        private readonly Group<LogicBuffEntity> _group;
        private readonly BuffTriggerType _bit;
        private List<LogicBuffEntity>? _buffer;

        protected TriggerByOwnerStatusSystem(LogicContexts contexts, Matcher<LogicBuffEntity> rule, BuffTriggerType bit)
            : base(contexts)
        {
            _group = contexts.logicBuff.GetGroup(BuffTriggers.Live(
                LogicBuffMatcher.Id, LogicBuffMatcher.OwnerId, LogicBuffMatcher.TriggerConditionFlag, rule));
            _bit = bit;
        }

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        // The event pass runs only when events are waiting; the status scan must run every frame, after it.
        void IExecuteSystem.Execute()
        {
            Execute();
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                LogicThingEntity? owner = Contexts.logicThing.GetEntityWithId(layer.ownerId.Value);
                if (owner == null)
                {
                    break;
                }

                int status = ValidateOwnerStatus(owner, layer);
                if (status > 0)
                {
                    Trigger(layer);
                }
                else if (status < 0)
                {
                    Revert(layer);
                }
            }

            _buffer.Clear();
        }

        public override void OnEvent(BuffTriggerEffectEvent e)
        {
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                if (layer.id.Value == e.Id)
                {
                    OnAfterTrigger(layer);
                }
            }

            _buffer.Clear();
        }

        public void Trigger(LogicBuffEntity layer) => BuffTriggers.SetBit(layer, _bit);

        public bool Revert(LogicBuffEntity layer)
        {
            ArgumentNullException.ThrowIfNull(layer);
            if (!layer.isTriggerRevertWhenStatusNotSatisfied)
            {
                return false;
            }

            BuffUtils.RevertEffect(Contexts, layer, false, 1);
            OnAfterRevert(layer);
            return true;
        }

        /// <summary>Positive: the layer should fire; negative: its newest firing should be reverted; 0: nothing.</summary>
        public abstract int ValidateOwnerStatus(LogicThingEntity owner, LogicBuffEntity layer);

        public abstract void OnAfterTrigger(LogicBuffEntity layer);

        public abstract void OnAfterRevert(LogicBuffEntity layer);

        /// <summary>The owner's current and maximum health; no other property is handled by the property rules.</summary>
        protected static void GetHealth(LogicThingEntity owner, int propertyType, out FixedPoint current, out FixedPoint maximum)
        {
            if (propertyType != ThingPropertyDef.HpCur)
            {
                throw new IndexOutOfRangeException("Not handled prop type: " + propertyType);
            }

            current = owner.GetPropValue(ThingPropertyDef.HpCur);
            maximum = owner.GetPropValue(ThingPropertyDef.HpMax);
        }
    }

    /// <summary>Fires once for each thing the owner newly blocks; reverts one firing for each it stops blocking.</summary>
    public sealed class TriggerByBlockThingsSystem(LogicContexts contexts)
        : TriggerByOwnerStatusSystem(contexts, LogicBuffMatcher.TriggerByBlockThings, BuffTriggerType.BlockThings)
    {
        public override int ValidateOwnerStatus(LogicThingEntity owner, LogicBuffEntity layer)
        {
            int last = GetLastTriggerBlockCount(layer);
            int current = GetCurrentBlockCount(owner);
            return last < current ? 1 : current < last ? -1 : 0;
        }

        public static int GetLastTriggerBlockCount(LogicBuffEntity layer) => layer.hasTRGLastBlockCount ? layer.tRGLastBlockCount.Value : 0;

        public int GetCurrentBlockCount(LogicThingEntity owner)
        {
            if (!owner.hasId)
            {
                return 0;
            }

            LogicFieldEntity? block = Contexts.logicField.GetEntityWithFieldTileBlockInfo(owner.id.Value);
            return block?.fieldTileBlockInfo.BlockList?.Count ?? 0;
        }

        public override void OnAfterTrigger(LogicBuffEntity layer) => layer.ReplaceTRGLastBlockCount(checked(GetLastTriggerBlockCount(layer) + 1));

        public override void OnAfterRevert(LogicBuffEntity layer) => layer.ReplaceTRGLastBlockCount(checked(GetLastTriggerBlockCount(layer) - 1));
    }

    /// <summary>
    /// Fires once for each share of the property lost: the share segment (property over its maximum, divided by
    /// the rate, floored, at most the highest segment) is compared with the segment of the last firing.
    /// </summary>
    public sealed class TriggerByPropertyReduceSystem(LogicContexts contexts)
        : TriggerByOwnerStatusSystem(contexts, LogicBuffMatcher.TriggerByPropertyReduceRate, BuffTriggerType.PropertyReduceRate)
    {
        public override int ValidateOwnerStatus(LogicThingEntity owner, LogicBuffEntity layer)
        {
            FixedPoint max = GetMaxPropertyValueSegment(layer);
            FixedPoint cur = GetCurrentPropertyValueSegment(owner, layer, max);
            FixedPoint last = GetLastTriggerPropertyValueSegment(layer, max);
            return cur < last ? 1 : cur > last ? -1 : 0;
        }

        public static FixedPoint GetMaxPropertyValueSegment(LogicBuffEntity layer) =>
            FixedMath.Floor(FixedPoint.One / layer.triggerByPropertyReduceRate.RateValue) - FixedPoint.One;

        public static FixedPoint GetCurrentPropertyValueSegment(LogicThingEntity owner, LogicBuffEntity layer, FixedPoint max)
        {
            GetPropertyValue(owner, layer, out FixedPoint current, out FixedPoint maximum);
            return FixedMath.Min(FixedMath.Floor(current / maximum / layer.triggerByPropertyReduceRate.RateValue), max);
        }

        public static FixedPoint GetLastTriggerPropertyValueSegment(LogicBuffEntity layer, FixedPoint max) =>
            layer.hasLastTriggerPropertySegment ? layer.lastTriggerPropertySegment.Value : max;

        public static void GetPropertyValue(LogicThingEntity owner, LogicBuffEntity layer, out FixedPoint current, out FixedPoint maximum) =>
            GetHealth(owner, layer.triggerByPropertyReduceRate.PropertyType, out current, out maximum);

        public override void OnAfterTrigger(LogicBuffEntity layer) => Step(layer, -FixedPoint.One);

        public override void OnAfterRevert(LogicBuffEntity layer) => Step(layer, FixedPoint.One);

        private static void Step(LogicBuffEntity layer, FixedPoint by) =>
            layer.ReplaceLastTriggerPropertySegment(GetLastTriggerPropertyValueSegment(layer, GetMaxPropertyValueSegment(layer)) + by);
    }

    /// <summary>Fires once when the property share falls below the rate; reverts that firing when it is back at or above it.</summary>
    public sealed class TriggerByPropertyLessThanSystem(LogicContexts contexts)
        : TriggerByOwnerStatusSystem(contexts, LogicBuffMatcher.TriggerByPropertyLessThanRate, BuffTriggerType.PropertyLessThanRate)
    {
        public override int ValidateOwnerStatus(LogicThingEntity owner, LogicBuffEntity layer)
        {
            bool triggered = HasTriggered(layer);
            if (GetCurrentPropertyRate(owner, layer) < layer.triggerByPropertyLessThanRate.RateValue)
            {
                return triggered ? 0 : 1;
            }

            return triggered ? -1 : 0;
        }

        public static bool HasTriggered(LogicBuffEntity layer) => layer.hasTriggerByPropertyLessThanState && layer.triggerByPropertyLessThanState.Value > 0;

        public static FixedPoint GetCurrentPropertyRate(LogicThingEntity owner, LogicBuffEntity layer)
        {
            GetHealth(owner, layer.triggerByPropertyLessThanRate.PropertyType, out FixedPoint current, out FixedPoint maximum);
            return current / maximum;
        }

        public override void OnAfterTrigger(LogicBuffEntity layer) => layer.ReplaceTriggerByPropertyLessThanState(1);

        public override void OnAfterRevert(LogicBuffEntity layer) => layer.ReplaceTriggerByPropertyLessThanState(0);
    }

    /// <summary>
    /// Fires every layer whose flags of this frame equal its trigger type exactly and that has firings left: one
    /// effect per item of its effect list, then records the time and the count and tells the trigger rules and the
    /// view. Every layer's flags are cleared, fired or not.
    /// </summary>
    public sealed class VerifyTriggerConditionSystem : LogicExecuteSystem, ITearDownSystem
    {
        private static readonly Matcher<LogicBuffEntity> Layers = LogicBuffMatcher.AllOf(
            LogicBuffMatcher.CasterId, LogicBuffMatcher.CasterMirror, LogicBuffMatcher.OwnerId, LogicBuffMatcher.BuffLayer,
            LogicBuffMatcher.TriggerType, LogicBuffMatcher.TriggerConditionFlag, LogicBuffMatcher.TriggeredEffects,
            LogicBuffMatcher.BuffData, LogicBuffMatcher.BuffGuid);

        private readonly Group<LogicBuffEntity> _group;
        private List<LogicBuffEntity>? _buffer;

        // What the last walk saw, to skip a run whose walk would do nothing. A walk fires a layer whose flags equal
        // its trigger type and resets a layer's flags that are not None. After a walk every member it visited holds
        // no flags, or a write of the flags came after the walk started (which sets _flagsWritten: members' flags
        // change only by a replace, which the group reports). A layer that joins moves the group's version, and a
        // layer's trigger type is set once, before it joins. So while no flags were written, the version stands
        // and no member is of the type None (whose unflagged layer matches its type), no member has anything to do.
        private bool _flagsWritten = true;
        private int _walkedVersion;
        private bool _walkedNoneType;

        public VerifyTriggerConditionSystem(LogicContexts contexts)
            : base(contexts)
        {
            _group = contexts.logicBuff.GetGroup(Layers);
            _group.OnEntityUpdated += (_, _, index, _, _) =>
            {
                if (index == LogicBuffComponentsLookup.TriggerConditionFlag)
                {
                    _flagsWritten = true;
                }
            };
        }

        public void TearDown() => KeptLists<LogicBuffEntity>.GiveBack(ref _buffer);

        public override void Execute()
        {
            if (!_flagsWritten && !_walkedNoneType && _group.version == _walkedVersion)
            {
                return;
            }

            _flagsWritten = false;
            _walkedVersion = _group.version;
            _walkedNoneType = false;
            foreach (LogicBuffEntity layer in BuffTriggers.Snapshot(_group, ref _buffer))
            {
                _walkedNoneType |= layer.triggerType.Value == BuffTriggerType.None;
                if (ValidateTriggerConditions(layer) && ValidateTriggerTimesLimit(layer))
                {
                    TriggerEffects(layer, RoomForFiring(layer));
                    RecordTriggerTime(layer);
                    RecordTriggerTimes(layer);
                    SendTriggerEvent(layer);
                    SendTriggerMessage(layer);
                }

                ResetTriggerConditionFlag(layer);
            }

            _buffer.Clear();
        }

        /// <summary>
        /// The layer's fired-effect list, with room for the ids a firing adds (one per effect item). A list that would
        /// grow for them is traded, when the battle's list pool has one shelved, for a list of the storage it would grow
        /// to, holding the same ids (see <see cref="nLoom.Core.ObjectPools.SizedListPool{T}.MakeRoom"/>): the same
        /// storage, which later goes back to the pool's sequence, without making it in the frame. The component's value
        /// is written in place, as the list's ids are: nothing reacts to it, and no one else holds the list.
        /// </summary>
        private List<ulong> RoomForFiring(LogicBuffEntity layer)
        {
            List<ulong> fired = layer.triggeredEffects.Value;
            if (!layer.hasEffects)
            {
                return fired;
            }

            List<ulong> roomy = Contexts.ListPool<ulong>().MakeRoom(fired, layer.effects.Values.Count);
            layer.triggeredEffects.Value = roomy;
            return roomy;
        }

        public static bool ValidateTriggerConditions(LogicBuffEntity layer) =>
            layer.triggerConditionFlag.ConditionFlagInFrame == layer.triggerType.Value;

        public static bool ValidateTriggerTimesLimit(LogicBuffEntity layer)
        {
            if (!layer.hasTriggerTimes)
            {
                return true;
            }

            int maximum = layer.triggerTimes.Maximum == 0 ? int.MaxValue : layer.triggerTimes.Maximum;
            return layer.triggerTimes.Current < maximum;
        }

        /// <summary>
        /// Property operations read their source from the caster's snapshot taken at the add unless the item asks
        /// for the caster's live values; every other effect names the caster itself.
        /// </summary>
        public void TriggerEffects(LogicBuffEntity layer, List<ulong> outEffects)
        {
            ArgumentNullException.ThrowIfNull(layer);
            ArgumentNullException.ThrowIfNull(outEffects);
            if (!layer.hasEffects)
            {
                return;
            }

            EffectUserData userData = BuildEffectUserData(layer);
            List<BuffEffectDataItem> items = layer.effects.Values;
            for (int i = 0; i < items.Count; i++)
            {
                BuffEffectDataItem item = items[i];
                ulong source = item.EffectData.EffectType == EffectType.PropertiesOperation && !item.UseRealTimeCasterData
                    ? layer.casterMirror.Value
                    : layer.casterId.Value;
                outEffects.Add(EffectExtensions.AddEffect(Contexts, source, layer.ownerId.Value, item.EffectData, false, EffectSource.Buff, userData));
            }
        }

        public static EffectUserData BuildEffectUserData(LogicBuffEntity layer)
        {
            ArgumentNullException.ThrowIfNull(layer);
            EffectUserData external = layer.hasBuffExternalData ? layer.buffExternalData.Value.EffectUserData : default;
            return new EffectUserData
            {
                SkillConfData = external.SkillConfData,
                SkillCasterId = external.SkillCasterId,
                SkillEntityId = external.SkillEntityId,
                Duration = external.Duration,
                LayerCount = external.LayerCount,
                DeviceId = external.DeviceId,
                DeviceAmount = external.DeviceAmount,
                DeviceDuration = external.DeviceDuration,
                BuffEntityId = layer.hasId ? layer.id.Value : 0UL,
                BuffConfData = layer.buffData.Value,
                TriggerByTargetId = layer.hasTriggerByTargetId ? layer.triggerByTargetId.Value : external.TriggerByTargetId,
            };
        }

        public void RecordTriggerTime(LogicBuffEntity layer) => layer.ReplaceLastTriggerTime(Contexts.GetClock().GetTime());

        public static void RecordTriggerTimes(LogicBuffEntity layer)
        {
            if (layer.hasTriggerTimes)
            {
                int maximum = layer.triggerTimes.Maximum;
                layer.ReplaceTriggerTimes(Math.Min(checked(layer.triggerTimes.Current + 1), maximum), maximum);
            }
        }

        public void SendTriggerEvent(LogicBuffEntity layer)
        {
            BuffTriggerEffectEvent e = ObjectPool<BuffTriggerEffectEvent>().Get();
            e.Id = layer.hasId ? layer.id.Value : 0UL;
            SendEvent(e);
        }

        public void SendTriggerMessage(LogicBuffEntity layer)
        {
            BuffTriggeredMessage message = ObjectPool<BuffTriggeredMessage>().Get();
            message.Id = layer.hasId ? layer.id.Value : 0UL;
            message.ContainerId = layer.hasBuffLayerContainerId ? layer.buffLayerContainerId.Value : 0UL;
            SendMessage(message);
        }

        /// <summary>Clears the layer's flags of this frame; a layer no rule flagged is left as it is.</summary>
        public static void ResetTriggerConditionFlag(LogicBuffEntity layer)
        {
            if (layer.triggerConditionFlag.ConditionFlagInFrame != BuffTriggerType.None)
            {
                layer.ReplaceTriggerConditionFlag(BuffTriggerType.None);
            }
        }
    }
}
