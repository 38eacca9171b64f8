using Battle.Logic.Base;
using Battle.Logic.Timeline;
using Battle.Logic.Timeline.System;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Logic
{
    /// <summary>
    /// The level script's step of the frame, in its fixed order: completed nodes are flagged for destruction, the root
    /// is launched, the logic nodes launch and watch their children, then each event-node kind is processed; the
    /// destroy step runs in the cleanup phase and the teardown at the battle's end. The place of each system decides
    /// in which frame a newly launched node is first visited.
    /// </summary>
    public sealed class TimelineSystems : Feature
    {
        public TimelineSystems(LogicContexts contexts)
        {
            Add(new DestroyCompletedNodeSystem(contexts));
            Add(new LaunchTimelineProcessorSystem(contexts));
            Add(new TimelineNodePasses(
                new ProcessSequenceLogicNodeSystem(contexts),
                new ProcessParallelLogicNodeSystem(contexts),
                new ProcessSelectorLogicNodeSystem(contexts),
                new ProcessSummonMonsterEventNodeSystem(contexts),
                new ProcessSummonMonsterGroupEventNodeSystem(contexts),
                new ProcessDelayForMillisecondsEventNodeSystem(contexts),
                new ProcessShowPathHintEventNodeSystem(contexts),
                new ProcessShowMonsterHintEventNodeSystem(contexts),
                new ProcessAssignVariableEventNodeSystem(contexts),
                new ProcessTriggerGuideEventNodeSystem(contexts),
                new ProcessDisableGeneralCardEventNodeSystem(contexts),
                new ProcessEnableGeneralCardEventNodeSystem(contexts),
                new ProcessEnableDeviceCardEventNodeSystem(contexts),
                new ProcessSummonDeviceEventNodeSystem(contexts),
                new ProcessEnableSettingEventNodeSystem(contexts),
                new ProcessEnablePauseEventNodeSystem(contexts),
                new ProcessEnableTimeScaleEventNodeSystem(contexts),
                new ProcessEnableGeneralCancelEventNodeSystem(contexts),
                new ProcessMoveCameraEventNodeSystem(contexts),
                new ProcessIncreaseWaveEventNodeSystem(contexts),
                new ProcessIntroduceCameraEventNodeSystem(contexts),
                new ProcessSelectBuffOptionEventNodeSystem(contexts),
                new ProcessDeviceNpcRescueSuccessEventNodeSystem(contexts),
                new ProcessBattleLoseEventNodeSystem(contexts),
                new ProcessDeviceNpcCastEventNodeSystem(contexts),
                new ProcessEnableSceneEffectEventNodeSystem(contexts),
                new ProcessDisableSceneEffectEventNodeSystem(contexts),
                new ProcessAddBuffEventNodeSystem(contexts),
                new ProcessRemoveBuffEventNodeSystem(contexts),
                new ProcessNotificationInfoEventNodeSystem(contexts),
                new ProcessRandomSummonMonsterEventNodeSystem(contexts),
                new ProcessBossWarningEventNodeSystem(contexts),
                new ProcessRandomSummonMonsterFromGroupEventNodeSystem(contexts),
                new ProcessEnablePowerLevelUpEventNodeSystem(contexts),
                new ProcessDisablePowerLevelUpEventNodeSystem(contexts),
                new ProcessPlaceCardEventNodeSystem(contexts)));
            Add(new DestroyTimelineSystem(contexts));
            Add(new TimelineTeardownSystem(contexts));
        }
    }
}

namespace Battle.Logic.Timeline.System
{
    /// <summary>Flags for destruction, in the next frame's first step, every node that completed.</summary>
    public sealed class DestroyCompletedNodeSystem(LogicContexts contexts)
        : LogicReactiveSystem<LogicTimelineEntity>(contexts, contexts.logicTimeline)
    {
        protected override Collector<LogicTimelineEntity> GetTrigger(Context<LogicTimelineEntity> context) =>
            context.CreateCollector(LogicTimelineMatcher.TimelineNodeCompleted);

        protected override bool Filter(LogicTimelineEntity entity) => entity.isTimelineNodeCompleted;

        protected override void Execute(List<LogicTimelineEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                entities[i].isDestroyed = true;
            }
        }
    }

    /// <summary>
    /// Launches the root node when the timeline entity arrives. A root whose conditions fail is not tried again: the
    /// script then never starts.
    /// </summary>
    public sealed class LaunchTimelineProcessorSystem(LogicContexts contexts)
        : LogicReactiveSystem<LogicTimelineEntity>(contexts, contexts.logicTimeline)
    {
        protected override Collector<LogicTimelineEntity> GetTrigger(Context<LogicTimelineEntity> context) =>
            context.CreateCollector(LogicTimelineMatcher.Timeline);

        protected override bool Filter(LogicTimelineEntity entity) => entity.hasTimeline;

        protected override void Execute(List<LogicTimelineEntity> entities)
        {
            for (int i = 0; i < entities.Count; i++)
            {
                if (TimelineUtils.TryLaunchTimelineNode(Contexts, entities[i].timeline.Value, out _))
                {
                    entities[i].isActivated = true;
                }
            }
        }
    }

    /// <summary>
    /// Runs the node passes in their order, each at its turn as a system of its own would run. A level's script keeps
    /// a few nodes of a few kinds, so on most turns a pass has no node: each pass's group tells this group of systems
    /// when it fills or empties (see <see cref="IIdleWhileEmpty"/>), and a pass is entered only while its group has
    /// nodes, where the pass itself would have returned at once; the passes without nodes cost nothing, not even a
    /// look at their groups.
    /// </summary>
    public sealed class TimelineNodePasses : Feature
    {
        private readonly TimelineNodeProcessSystem[] _passes;

        public TimelineNodePasses(params TimelineNodeProcessSystem[] passes)
        {
            ArgumentNullException.ThrowIfNull(passes);
            _passes = [.. passes];
            for (int i = 0; i < _passes.Length; i++)
            {
                Add(_passes[i]);
            }
        }

        /// <summary>Lets each pass give back what it holds for the battle, in pass order.</summary>
        public override void TearDown()
        {
            base.TearDown();
            for (int i = 0; i < _passes.Length; i++)
            {
                _passes[i].EndBattle();
            }
        }
    }

    /// <summary>
    /// Base of the systems that visit the node entities of one kind once per frame: those not completed and not
    /// failed, taken as one snapshot when the pass begins, in group order.
    /// </summary>
    public abstract class TimelineNodeProcessSystem : LogicExecuteSystem, IIdleWhileEmpty
    {
        private readonly Group<LogicTimelineEntity> _group;

        // The pass's snapshot list, taken from the kept lists on the pass's first visit and given back, empty, at the
        // battle's tear-down: a new list each battle grew anew to the pass's largest group.
        private List<LogicTimelineEntity>? _snapshot;

        protected TimelineNodeProcessSystem(LogicContexts contexts, Matcher<LogicTimelineEntity> matcher)
            : base(contexts)
        {
            _group = contexts.logicTimeline.GetGroup(matcher);
        }

        // The pass does nothing while its group is empty.
        EntitySetSize IIdleWhileEmpty.pending => _group.size;

        Action IIdleWhileEmpty.idleExecute => Execute;

        public sealed override void Execute()
        {
            if (_group.count == 0 || !BeginPass())
            {
                return;
            }

            List<LogicTimelineEntity> snapshot = _snapshot ??= KeptLists<LogicTimelineEntity>.Take();
            _group.GetEntities(snapshot);
            for (int i = 0; i < snapshot.Count; i++)
            {
                Process(snapshot[i]);
            }

            snapshot.Clear();
        }

        /// <summary>
        /// Reads what the whole pass shares, once the group has a node and before any is visited; false skips the pass
        /// and leaves every node for a later frame.
        /// </summary>
        protected virtual bool BeginPass() => true;

        /// <summary>At the battle's tear-down: gives back what the pass holds for the battle.</summary>
        internal void EndBattle()
        {
            KeptLists<LogicTimelineEntity>.GiveBack(ref _snapshot);

            OnEndBattle();
        }

        /// <summary>Gives back what a kind of pass holds for the battle beside its snapshot. Most hold nothing.</summary>
        protected virtual void OnEndBattle()
        {
        }

        protected abstract void Process(LogicTimelineEntity node);

        /// <summary>Completes the node when its action <paramref name="succeeded"/>, else fails it.</summary>
        protected void Finish(LogicTimelineEntity node, bool succeeded)
        {
            if (succeeded)
            {
                node.Complete(Contexts);
            }
            else
            {
                node.Error(Contexts);
            }
        }

        /// <summary>Nodes with all of Id, TimelineNode, EventNode and <paramref name="kind"/>, neither completed nor failed.</summary>
        protected static Matcher<LogicTimelineEntity> EventNodeMatcher(params Matcher<LogicTimelineEntity>[] kind) =>
            LogicTimelineMatcher.AllOf([LogicTimelineMatcher.Id, LogicTimelineMatcher.TimelineNode, LogicTimelineMatcher.EventNode, .. kind])
                .NoneOf(LogicTimelineMatcher.TimelineNodeCompleted, LogicTimelineMatcher.TimelineNodeLaunchError);

        /// <summary>Logic nodes of the kind <paramref name="kind"/> that have not completed.</summary>
        protected static Matcher<LogicTimelineEntity> LogicNodeMatcher(Matcher<LogicTimelineEntity> kind) =>
            LogicTimelineMatcher.AllOf(LogicTimelineMatcher.LogicNode, kind, LogicTimelineMatcher.LogicRunningNodes, LogicTimelineMatcher.Id)
                .NoneOf(LogicTimelineMatcher.TimelineNodeCompleted);
    }

    /// <summary>
    /// Launches the children one after another: the head of the to-do list when nothing runs (a head whose conditions
    /// fail is tried again on every pass), clears the running child once it finished, and completes with nothing
    /// left to do. Clearing and launching the next child take two passes.
    /// </summary>
    public sealed class ProcessSequenceLogicNodeSystem(LogicContexts contexts)
        : TimelineNodeProcessSystem(contexts, LogicNodeMatcher(LogicTimelineMatcher.SequenceLogicNode))
    {
        protected override void Process(LogicTimelineEntity node)
        {
            if (!node.HasJobsRunning())
            {
                if (node.IsJobsTodoEmpty())
                {
                    node.Complete(Contexts);
                }
                else
                {
                    node.TryLaunchJobAtIndex(Contexts, 0);
                }
            }
            else if (node.IsRunningJobsFinished(Contexts))
            {
                node.ClearRunningJobs();
            }
        }
    }

    /// <summary>
    /// Launches every child whose conditions hold and completes, in the same pass, once the launched ones finished;
    /// children never launched by then are dropped.
    /// </summary>
    public sealed class ProcessParallelLogicNodeSystem(LogicContexts contexts)
        : TimelineNodeProcessSystem(contexts, LogicNodeMatcher(LogicTimelineMatcher.ParallelLogicNode))
    {
        protected override void Process(LogicTimelineEntity node)
        {
            if (!node.IsJobsTodoEmpty())
            {
                node.TryLaunchAllJobs(Contexts);
            }

            if (node.IsRunningJobsFinished(Contexts))
            {
                node.Complete(Contexts);
            }
        }
    }

    /// <summary>Launches the first child whose conditions hold and completes once it finished; the rest are dropped.</summary>
    public sealed class ProcessSelectorLogicNodeSystem(LogicContexts contexts)
        : TimelineNodeProcessSystem(contexts, LogicNodeMatcher(LogicTimelineMatcher.SelectorLogicNode))
    {
        protected override void Process(LogicTimelineEntity node)
        {
            if (!node.HasJobsRunning())
            {
                if (node.IsJobsTodoEmpty())
                {
                    node.Complete(Contexts);
                }
                else
                {
                    node.TryLaunchJob(Contexts, out _);
                }
            }
            else if (node.IsRunningJobsFinished(Contexts))
            {
                node.Complete(Contexts);
            }
        }
    }

    /// <summary>
    /// Destroys, in the cleanup phase, every timeline entity flagged for destruction, in group order; a logic node's
    /// to-do list goes back to <see cref="KeptLists{T}"/> once its entity is gone.
    /// </summary>
    public sealed class DestroyTimelineSystem : LogicCleanupSystem
    {
        private readonly Group<LogicTimelineEntity> _destroyed;

        public DestroyTimelineSystem(LogicContexts contexts)
            : base(contexts)
        {
            _destroyed = contexts.logicTimeline.GetGroup(LogicTimelineMatcher.Destroyed);
        }

        public override void Cleanup()
        {
            // Most frames destroy no node: an empty group has nothing to copy or destroy.
            if (_destroyed.count == 0)
            {
                return;
            }

            // The group is walked from a copy in group order (see Group.CopyForPass).
            using PassCopy<LogicTimelineEntity> destroyed = _destroyed.CopyForPass();
            Destroy(destroyed.List);
        }

        private void Destroy(List<LogicTimelineEntity> destroyed)
        {
            for (int i = 0; i < destroyed.Count; i++)
            {
                LogicTimelineEntity entity = destroyed[i];
                if (entity.hasLogicRunningNodes)
                {
                    List<ulong> running = entity.logicRunningNodes.Value;
                    entity.RemoveLogicRunningNodes();
                    Contexts.ListPool<ulong>().Return(running);
                }

                List<LevelTimelineNode>? todo = entity.hasLogicNode ? entity.logicNode.SubNodeContexts : null;
                entity.Destroy();
                KeptLists<LevelTimelineNode>.GiveBack(ref todo);
            }
        }
    }

    /// <summary>
    /// At the battle's end, destroys every entity left in the timeline context, in the context's order; the list of
    /// a monster group and a logic node's to-do list go back to <see cref="KeptLists{T}"/> once its entity is gone.
    /// </summary>
    public sealed class TimelineTeardownSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
    {
        public override void TearDown()
        {
            LogicTimelineEntity[] entities = Contexts.logicTimeline.GetEntities();
            for (int i = 0; i < entities.Length; i++)
            {
                LogicTimelineEntity entity = entities[i];
                if (entity.isEnabled)
                {
                    List<ulong>? monsters = entity.hasTLMonsterGroup ? entity.tLMonsterGroup.Monsters : null;
                    List<LevelTimelineNode>? todo = entity.hasLogicNode ? entity.logicNode.SubNodeContexts : null;
                    entity.Destroy();
                    KeptLists<ulong>.GiveBack(ref monsters);
                    KeptLists<LevelTimelineNode>.GiveBack(ref todo);
                }
            }
        }
    }
}
