using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Exceptions;
using Battle.Logic.BattleState;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Behaviour;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using static Quarn.LevelEditor.Runtime.Timeline.Events.AssignVariableEventNode;

namespace Battle.Logic.Timeline.System;

/// <summary>
/// Sets a script variable and completes. The variable is created at 0 before the operation is looked at, so an
/// unknown operation still leaves the variable behind when it raises its error.
/// </summary>
public sealed class ProcessAssignVariableEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.AssignVariableEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        AssignVariableEventNode data = node.assignVariableEventNode.NodeData;
        string name = data.VariableName ?? string.Empty;
        LogicTimelineEntity variable = GetOrCreateVariableEntity(name);
        int value = AssignVariableEventNode.Apply(data.Operation, variable.tLVariable.VariableValue, data.VariableValue);
        variable.ReplaceTLVariable(name, value);
        node.Complete(Contexts);
    }

    /// <summary>The variable's entity, created with the value 0 when the script never set it.</summary>
    public LogicTimelineEntity GetOrCreateVariableEntity(string variableName)
    {
        LogicTimelineEntity? variable = Contexts.logicTimeline.GetEntityWithTLVariable(variableName);
        if (variable != null)
        {
            return variable;
        }

        variable = Contexts.logicTimeline.CreateEntity();
        variable.AddId(Contexts.GetIndependentId());
        variable.AddTLVariable(variableName, 0);
        return variable;
    }
}

/// <summary>Advances the wave counter and completes, whether or not the battle keeps a wave count.</summary>
public sealed class ProcessIncreaseWaveEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.IncreaseWaveEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        BattleStateUtils.IncreaseWave(Contexts);
        node.Complete(Contexts);
    }
}

/// <summary>
/// Ends the rescue of a device NPC: waits until a device of the id exists, sends the first of them (in group order)
/// into its disappear state, completes, and counts one rescue.
/// </summary>
public sealed class ProcessDeviceNpcRescueSuccessEventNodeSystem : TimelineNodeProcessSystem
{
    private readonly Group<LogicThingEntity> _devices;
    private readonly Group<LogicBattleStateEntity> _rescues;

    public ProcessDeviceNpcRescueSuccessEventNodeSystem(LogicContexts contexts)
        : base(contexts, EventNodeMatcher(LogicTimelineMatcher.DeviceNpcRescueSuccessEventNode))
    {
        _devices = contexts.logicThing.GetGroup(LogicThingDef.DeviceMatchers);
        _rescues = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.PVEDeviceNpcRescueTimes);
    }

    protected override void Process(LogicTimelineEntity node)
    {
        DeviceNpcRescueSuccessEventNode data = node.deviceNpcRescueSuccessEventNode.NodeData;
        if (data.DeviceId < 1)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Device Npc Rescue Success deviceId must greater than 0, node guid: {0}, deviceId: {1}",
                data.Guid, data.DeviceId);
            node.Error(Contexts);
            return;
        }

        if (!CanEnterDisappear(data.DeviceId))
        {
            return;
        }

        node.Complete(Contexts);
        LogicBattleStateEntity? rescues = _rescues.GetSingleEntity();
        if (rescues != null)
        {
            rescues.ReplacePVEDeviceNpcRescueTimes(checked(rescues.pVEDeviceNpcRescueTimes.Value + 1));
        }
    }

    /// <summary>
    /// Sends the first device of the id into its disappear state; true when such a device exists, whether or not
    /// its state changed.
    /// </summary>
    public bool CanEnterDisappear(int deviceId)
    {
        LogicThingEntity? device = FirstDevice(_devices, deviceId);
        if (device == null)
        {
            return false;
        }

        device.Disappear(Contexts);
        return true;
    }

    internal static LogicThingEntity? FirstDevice(Group<LogicThingEntity> devices, int deviceId)
    {
        foreach (LogicThingEntity device in devices)
        {
            if (device.hasThingCreateContext && device.thingCreateContext.Value is DeviceCreateContext context && context.DeviceId == deviceId)
            {
                return device;
            }
        }

        return null;
    }
}

/// <summary>Loses the battle: the camp's hit points go to 0 and the lose rule ends the battle.</summary>
public sealed class ProcessBattleLoseEventNodeSystem : TimelineNodeProcessSystem
{
    private readonly Group<LogicBattleStateEntity> _camp;

    public ProcessBattleLoseEventNodeSystem(LogicContexts contexts)
        : base(contexts, EventNodeMatcher(LogicTimelineMatcher.BattleLoseEventNode))
    {
        _camp = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.CampHP);
    }

    protected override void Process(LogicTimelineEntity node)
    {
        LogicBattleStateEntity? camp = _camp.GetSingleEntity();
        if (camp == null)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "IState entity not found");
            node.Error(Contexts);
            return;
        }

        BattleStateUtils.UpdatePVECampHp(Contexts, 0, camp.campHP.Maximum);
        node.Complete(Contexts);
    }
}

/// <summary>
/// Makes the first device of the id cast its ultimate skill; waits, trying again every frame, until a cast
/// succeeds. Each refused cast logs its reason.
/// </summary>
public sealed class ProcessDeviceNpcCastEventNodeSystem : TimelineNodeProcessSystem
{
    private readonly Group<LogicThingEntity> _devices;

    public ProcessDeviceNpcCastEventNodeSystem(LogicContexts contexts)
        : base(contexts, EventNodeMatcher(LogicTimelineMatcher.DeviceNpcCastEventNode))
    {
        _devices = contexts.logicThing.GetGroup(LogicThingDef.DeviceMatchers);
    }

    protected override void Process(LogicTimelineEntity node)
    {
        DeviceNpcCastEventNode data = node.deviceNpcCastEventNode.NodeData;
        if (data.DeviceId < 1)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Device Npc cast deviceId must greater than 0, node guid: {0}, deviceId: {1}",
                data.Guid, data.DeviceId);
            node.Error(Contexts);
            return;
        }

        if (TryCast(data.DeviceId))
        {
            node.Complete(Contexts);
        }
    }

    /// <summary>Whether the first device of the id cast its ultimate skill now; a missing device says nothing.</summary>
    public bool TryCast(int deviceId)
    {
        LogicThingEntity? device = ProcessDeviceNpcRescueSuccessEventNodeSystem.FirstDevice(_devices, deviceId);
        if (device == null)
        {
            return false;
        }

        if (!device.hasUltimateAbility)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Device does not have ultimate cast ability, deviceId: {0}", deviceId);
            return false;
        }

        SkillCastResult result = SkillUtils.TryCastWithAbility(Contexts, device, device.ultimateAbility.Value, out _);
        if (result == SkillCastResult.NoError)
        {
            return true;
        }

        Contexts.LogError(LogTagDef.TimelineTag, "Device cast failed, deviceId: {0}, error: {1}", deviceId, ErrorText(result));
        return false;
    }

    /// <summary>The error code of a refused cast; results that have no code of their own are named by the result.</summary>
    private static string ErrorText(SkillCastResult result)
    {
        try
        {
            return SkillDef.SkillCastResult2ErrorCode(result).ToString();
        }
        catch (ArgumentOutOfRangeException)
        {
            return result.ToString();
        }
    }
}

/// <summary>
/// Adds a level buff under its index; the battle-state systems give it to the matching units later in the frame.
/// An index in use fails the node and leaves the existing level buff alone.
/// </summary>
public sealed class ProcessAddBuffEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.AddBuffEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        AddBuffEventNode data = node.addBuffEventNode.NodeData;
        if (data.BuffIndex < 1)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Add buff, buff index must greater than 0, node guid: {0}, buffIndex: {1}", data.Guid, data.BuffIndex);
            node.Error(Contexts);
            return;
        }

        if (Contexts.logicBattleState.GetEntityWithLevelBuffIndex(data.BuffIndex) != null)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Level buff with index already exist: {0}, guid: {1}", data.BuffIndex, data.Guid);
            node.Error(Contexts);
            return;
        }

        LogicBattleStateEntity levelBuff = Contexts.logicBattleState.CreateEntity();
        levelBuff.AddLevelBuff(data.LevelBuff!);
        levelBuff.AddLevelBuffIndex(data.BuffIndex);
        levelBuff.AddLevelBuffEntityIds(new List<ulong>());
        node.Complete(Contexts);
    }
}

/// <summary>
/// Removes the level buff of an index: its entity is flagged for destruction and its buffs end in the frame's
/// cleanup, which also frees the index.
/// </summary>
public sealed class ProcessRemoveBuffEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.RemoveBuffEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        RemoveBuffEventNode data = node.removeBuffEventNode.NodeData;
        if (data.BuffIndex < 1)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Remove buff, buff index must greater than 0, node guid: {0}, buffIndex: {1}", data.Guid, data.BuffIndex);
            node.Error(Contexts);
            return;
        }

        LogicBattleStateEntity? levelBuff = Contexts.logicBattleState.GetEntityWithLevelBuffIndex(data.BuffIndex);
        if (levelBuff == null)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Remove buff, get state entity failed, node guid: {0}, buffIndex: {1}", data.Guid, data.BuffIndex);
            node.Error(Contexts);
            return;
        }

        levelBuff.isDestroyed = true;
        node.Complete(Contexts);
    }
}
