using Battle.Com.Constants;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Things.Component.Move;

// Movement along a path and towards a target, and pauses at path points.

/// <summary>The thing keeps walking its path.</summary>
[LogicThing(36)]
public sealed class ContinueMovingComponent : LogicComponent
{
}

/// <summary>The thing's position at its last step along the path.</summary>
[LogicThing(37)]
public sealed class LastMovePositionComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>Frame index of the last path search towards a target.</summary>
[LogicThing(38)]
public sealed class LastSearchPathTimeComponent : LogicComponent
{
    public int FrameIndex;
}

/// <summary>On a path re-search request: when it was made and how long it waits, in seconds.</summary>
[LogicThing(39)]
public sealed class ResearchPathRequiredComponent : LogicComponent
{
    public FixedPoint StartTime;
    public FixedPoint DelayTime;
}

/// <summary>The thing whose path a re-search request searches again.</summary>
[LogicThing(40)]
public sealed class ResearchTargetIdComponent : EncryptedUlongValueLogicComponent
{
}

/// <summary>Fewest frames between two path searches towards a target.</summary>
[LogicThing(41)]
public sealed class SearchPathIntervalComponent : LogicComponent
{
    public int Value;
}

/// <summary>Index in the move path of the point the thing reached last.</summary>
[LogicThing(42)]
public sealed class MoveCurrentPathPointIndexComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Index in the move path of the point the thing walks towards.</summary>
[LogicThing(43)]
public sealed class MoveNextPathPointIndexComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>A stopping distance for moving towards a target.</summary>
[LogicThing(44)]
public sealed class MoveReserveDistanceComponent : LogicComponent
{
    public FixedPoint Value;
}

/// <summary>The path the thing walks.</summary>
[LogicThing(45)]
public sealed class MoveSpecifiedPathComponent : LogicComponent
{
    public List<LevelPathTile> Value = null!;
}

/// <summary>The thing has walked to the end of its path.</summary>
[LogicThing(46)]
public sealed class MoveSpecifiedPathFinishedComponent : LogicComponent
{
}

/// <summary>Offset added to the path points when testing whether the next point was reached.</summary>
[LogicThing(47)]
public sealed class MoveSpecifiedPathOffsetComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>Index of the first path point to walk to.</summary>
[LogicThing(48)]
public sealed class MoveSpecifiedPathStartIndexComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Battle time at which the current pause at a path point began.</summary>
[LogicThing(49)]
public sealed class StartTimeOfStayAtTileComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The thing stays at a path point.</summary>
[LogicThing(50)]
public sealed class StayAtTileActivatedComponent : LogicComponent
{
}

/// <summary>Identifiers of the path points at which the thing has already paused.</summary>
[LogicThing(51)]
public sealed class StayAtTileCompletionComponent : LogicComponent
{
    public List<string> Value = null!;
}

/// <summary>The strategy the thing follows.</summary>
[LogicThing(52)]
public sealed class StrategyTypeComponent : LogicComponent
{
    public ThingStrategyType Value;
}
