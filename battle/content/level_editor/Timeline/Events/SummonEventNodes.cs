namespace Quarn.LevelEditor.Runtime.Timeline.Events;

/// <summary>Summons one monster onto a level path; finishes after the summon.</summary>
public class SummonMonsterEventNode : BaseEventNode
{
    /// <summary>Monster sheet id.</summary>
    public int MonsterId;

    public int MonsterLevel = 1;

    /// <summary>Path code of a level path.</summary>
    public int PathId;

    /// <summary>Side of the path the monster walks on.</summary>
    public LevelTimelinePathOffsetType PathOffset;

    /// <summary>Position in the path's tile list where the monster is placed (0 ≤ index &lt; tile count).</summary>
    public int BornIndex;

    /// <summary>Buff given to the monster, itself as caster; empty: none.</summary>
    public string? BuffConfPath;

    /// <summary>Above 0: points the player gains when the monster is killed.</summary>
    public int DeploymentCost;

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.SummonMonster;
}

/// <summary>Summons <see cref="Count"/> monsters, <see cref="Interval"/> milliseconds apart (the first at once).</summary>
public class SummonMonsterGroupEventNode : SummonMonsterEventNode
{
    /// <summary>The script's monster group that collects the summoned monsters.</summary>
    public int GroupId;

    /// <summary>Milliseconds between two summons.</summary>
    public int Interval;

    public int Count;

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.SummonMonsterGroup;
}

/// <summary>Changes a script variable; a variable that does not exist yet starts at 0.</summary>
public class AssignVariableEventNode : BaseEventNode
{
    public string? VariableName;

    public int VariableValue;

    public VariableOperation Operation;

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.VariableAssignment;

    /// <summary>The variable's new value from its old one, by this node's operation and value.</summary>
    public int Apply(int current) => Apply(Operation, current, VariableValue);

    /// <summary>
    /// The new value: add, subtract and multiply raise an overflow error when the result leaves 32 bits; divide
    /// truncates toward zero, gives 0 for a divisor 0, and keeps int.MinValue for int.MinValue / -1, where the
    /// runtime would throw. One implementation for the level editor and the battle, so both agree on every case.
    /// </summary>
    public static int Apply(VariableOperation operation, int old, int value) => operation switch
    {
        VariableOperation.Assign => value,
        VariableOperation.Add => checked(old + value),
        VariableOperation.Subtract => checked(old - value),
        VariableOperation.Multiple => checked(old * value),
        VariableOperation.Divide => value switch
        {
            0 => 0,
            -1 => unchecked(-old),
            _ => old / value,
        },
        _ => throw new Battle.Com.Exceptions.EnumValueUnhandledException<VariableOperation>(operation),
    };

    public enum VariableOperation
    {
        Assign = 0,
        Add = 1,
        Subtract = 2,
        Multiple = 3,
        Divide = 4,
    }
}

/// <summary>Places the player's card (a general or a device) for the player.</summary>
public class PlaceCardEventNode : BaseEventNode
{
    public CardType CardTypeToPlace { get; set; }

    public int GeneralId { get; set; }

    public int DeviceId { get; set; }

    public int TileIndex { get; set; }

    /// <summary>Degrees.</summary>
    public int Rotation { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.PlaceCard;

    public enum CardType
    {
        General = 0,
        Device = 1,
    }
}
