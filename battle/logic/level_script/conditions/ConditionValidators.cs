using Battle.Com.Context.Create;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using nLoom.Core.Base;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;

namespace Battle.Logic.Timeline.Conditions;

/// <summary>Tests one authored condition of a level-script node; taken from the battle's pool, used once, returned.</summary>
public interface IConditionValidator : IBaseObject
{
    bool Validate();
}

/// <summary>A validator of condition class <typeparamref name="T"/>: it holds the battle and the condition, nothing else.</summary>
public abstract class ConditionValidator<T> : BaseObject<LogicContexts, T>, IConditionValidator where T : BaseCondition
{
    public LogicContexts Contexts { get; private set; } = null!;

    public T ConditionData { get; private set; } = null!;

    protected override void OnCreate(LogicContexts contexts, T condition)
    {
        Contexts = contexts;
        ConditionData = condition;
    }

    protected override void OnDestroy()
    {
    }

    public abstract bool Validate();

    /// <summary>A thing that is neither dead nor flagged for destruction.</summary>
    protected static bool IsAlive(LogicThingEntity thing) => !thing.isDestroyed && !thing.isDead;

    protected Group<LogicThingEntity> Group(Matcher<LogicThingEntity> matcher) => Contexts.logicThing.GetGroup(matcher);

    /// <summary>True when the thing was created as the device <paramref name="deviceId"/>.</summary>
    protected static bool IsDevice(LogicThingEntity thing, int deviceId) =>
        thing.thingCreateContext.Value is DeviceCreateContext device && device.DeviceId == deviceId;
}

/// <summary>One draw from 0 to 99, met when not greater than the percentage.</summary>
public sealed class ConditionValidator_Probability : ConditionValidator<ProbabilityCondition>
{
    public override bool Validate() => Contexts.GetRandom().NextInt(0, 100) <= ConditionData.Value;
}

/// <summary>The script's monster group has at most <c>Count</c> monsters that still exist alive.</summary>
public sealed class ConditionValidator_MonsterGroupAliveCount : ConditionValidator<MonsterGroupAliveCountCondition>
{
    public override bool Validate()
    {
        LogicTimelineEntity? group = Contexts.logicTimeline.GetEntityWithTLMonsterGroup(ConditionData.GroupId);
        if (group == null)
        {
            Contexts.LogWarning(LogTagDef.TimelineTag, "Monster group does not exist, groupId: {0}", ConditionData.GroupId);
            return false;
        }

        List<ulong> monsters = group.tLMonsterGroup.Monsters;
        int alive = 0;
        for (int i = 0; i < monsters.Count; i++)
        {
            LogicThingEntity? monster = Contexts.logicThing.GetEntityWithId(monsters[i]);
            if (monster != null && IsAlive(monster))
            {
                alive = checked(alive + 1);
            }
        }

        return alive <= ConditionData.Count;
    }
}

/// <summary>At most <c>Count</c> monsters of the whole battle are alive.</summary>
public sealed class ConditionValidator_MonsterTotalAliveCount : ConditionValidator<MonsterTotalAliveCountCondition>
{
    public override bool Validate()
    {
        int alive = 0;
        foreach (LogicThingEntity monster in Group(LogicThingDef.MonsterMatchers))
        {
            if (IsAlive(monster))
            {
                alive = checked(alive + 1);
            }
        }

        return alive <= ConditionData.Count;
    }
}

/// <summary>A script variable compared with a value.</summary>
public sealed class ConditionValidator_VariableValueCompare : ConditionValidator<VariableValueCompareCondition>
{
    public override bool Validate()
    {
        string name = ConditionData.VariableName ?? string.Empty;
        LogicTimelineEntity? variable = Contexts.logicTimeline.GetEntityWithTLVariable(name);
        if (variable == null)
        {
            Contexts.LogWarning(LogTagDef.TimelineTag, "Variable does not exist, name: {0}", name);
            return false;
        }

        int value = variable.tLVariable.VariableValue;
        return ConditionData.Comparision switch
        {
            VariableValueCompareCondition.ComparisionType.Equal => value == ConditionData.VariableValue,
            VariableValueCompareCondition.ComparisionType.Greater => value > ConditionData.VariableValue,
            VariableValueCompareCondition.ComparisionType.Lesser => value < ConditionData.VariableValue,
            _ => throw new EnumValueUnhandledException<VariableValueCompareCondition.ComparisionType>(ConditionData.Comparision),
        };
    }
}

/// <summary>The first general of the id, in group order, has full anger.</summary>
public sealed class ConditionValidator_GeneralAngerFull : ConditionValidator<GeneralAngerFullCondition>
{
    public override bool Validate()
    {
        foreach (LogicThingEntity general in Group(LogicThingDef.GeneralMatchers))
        {
            if (general.thingCreateContext.Value is GeneralCreateContext created && created.GeneralId == ConditionData.GeneralId)
            {
                return IsAngerFull(general);
            }
        }

        return false;
    }

    internal static bool IsAngerFull(LogicThingEntity thing) => thing.hasAnger && thing.anger.Current >= thing.anger.Maximum;
}

/// <summary>The first device of the id, in group order, has full anger.</summary>
public sealed class ConditionValidator_DeviceAngerFull : ConditionValidator<DeviceAngerFullCondition>
{
    public override bool Validate()
    {
        foreach (LogicThingEntity device in Group(LogicThingDef.DeviceMatchers))
        {
            if (IsDevice(device, ConditionData.DeviceId))
            {
                return ConditionValidator_GeneralAngerFull.IsAngerFull(device);
            }
        }

        return false;
    }
}

/// <summary>A monster of the id is dead and not yet removed from the battle.</summary>
public sealed class ConditionValidator_MonsterKilled : ConditionValidator<MonsterKilledCondition>
{
    public override bool Validate()
    {
        foreach (LogicThingEntity monster in Group(LogicThingDef.MonsterMatchers))
        {
            if (monster.thingCreateContext.Value is MonsterCreateContext created && created.MonsterId == ConditionData.MonsterId && monster.isDead)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A device of the id has fewer hit points than <c>Value</c>.</summary>
public sealed class ConditionValidator_LeftoverDeviceHp : ConditionValidator<LeftoverDeviceHpCondition>
{
    public override bool Validate()
    {
        FixedPoint limit = FixedPoint.FromInt(ConditionData.Value);
        foreach (LogicThingEntity device in Group(LogicThingDef.DeviceMatchers))
        {
            if (IsDevice(device, ConditionData.DeviceId) && device.hasHealthPoint && device.healthPoint.Current < limit)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A device of the id is dead and not yet removed from the battle.</summary>
public sealed class ConditionValidator_DeviceKilled : ConditionValidator<DeviceKilledCondition>
{
    public override bool Validate()
    {
        foreach (LogicThingEntity device in Group(LogicThingDef.DeviceMatchers))
        {
            if (IsDevice(device, ConditionData.DeviceId) && device.isDead)
            {
                return true;
            }
        }

        return false;
    }
}
