using Battle.Com.Context.Fields;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Crowd;
using nLoom.Lockstep.Core.PathFinding.Grid;
using nLoom.Lockstep.Core.Physics2D;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using ForceSourceKind = Battle.Com.Constants.ForceSource;

namespace Battle.Logic.Field.Component;

// The battlefield's own entities: the field data entity, one grid cell per tile, the two grid graphs, tile blocks,
// and the force entities and tables of the movement world. Slots 0 and 1 are the shared Destroyed and Id.

/// <summary>The level's tile grid and paths, on the one field data entity.</summary>
[LogicField(2)]
public sealed class FieldDataComponent : LogicComponent
{
    public LevelTileInfo TileInfo = null!;

    public LevelPathData PathData = null!;
}

/// <summary>On a tile block: the blocking thing, how many things it may hold back and which it holds back now.</summary>
[LogicField(3)]
public sealed class FieldTileBlockInfoComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public ulong Id;

    public int BlockCount;

    // Given by the accessor that adds or replaces the info, as every member is; a new component holds none, so that a
    // pooled one, cleared, is as good as a new one and the component pool goes on to the next battle.
    public List<ulong> BlockList = null!;
}

/// <summary>The tile index of a tile block.</summary>
[LogicField(4)]
public sealed class FieldTileIdComponent : LogicComponent
{
    [EntityIndex]
    public int Value;
}

/// <summary>Grid graph whose walkability follows the tiles blocked during the battle.</summary>
[LogicField(5)]
public sealed class DynamicGridGraphComponent : LogicComponent
{
    public GridGraph Value = null!;
}

/// <summary>Grid graph built once from the level's tiles.</summary>
[LogicField(6)]
public sealed class FixedGridGraphComponent : LogicComponent
{
    public GridGraph Value = null!;
}

/// <summary>The square of one grid cell: tile width and tile centre.</summary>
[LogicField(7)]
public sealed class GridAreaComponent : LogicComponent
{
    public FixedPoint Width;

    public FixedVector Center;
}

/// <summary>The tile index of a grid cell.</summary>
[LogicField(8)]
public sealed class GridIndexComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public int Value;
}

/// <summary>The field's rigid-body world; nothing in the battle adds it.</summary>
[LogicField(9)]
public sealed class FieldPhysicsWorldComponent : LogicComponent
{
    public World Value = null!;
}

/// <summary>The field's crowd-avoidance simulator; nothing in the battle adds it.</summary>
[LogicField(10)]
public sealed class FieldRVOWorldComponent : LogicComponent
{
    public Simulator Value = null!;
}

/// <summary>Marks the field data entity as running the force-and-friction movement world.</summary>
[LogicField(11)]
public sealed class FieldSimpleWorldComponent : LogicComponent
{
}

/// <summary>Base constants of the movement world.</summary>
[LogicField(12)]
public sealed class AccelerationBaseDataComponent : LogicComponent
{
    public FixedPoint Gravity;

    public FixedPoint CoefficientOfFriction;

    public FixedPoint ImpulseDuration;
}

/// <summary>Battle time at which a force entity was created.</summary>
[LogicField(13)]
public sealed class ForceActivatedTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The force vector of a force entity.</summary>
[LogicField(14)]
public sealed class ForceComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>How long a force lasts, in seconds.</summary>
[LogicField(15)]
public sealed class ForceDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Force value per force level.</summary>
[LogicField(16)]
public sealed class ForceLevelDataComponent : LogicComponent
{
    public SortedDictionary<int, FixedPoint> Value = null!;
}

/// <summary>Where a force comes from: kinetic friction or an external push.</summary>
[LogicField(17)]
public sealed class ForceSourceComponent : LogicComponent
{
    public ForceSourceKind Value;
}

/// <summary>Id of the thing a force acts on.</summary>
[LogicField(18)]
public sealed class ForceTargetIdComponent : LogicComponent
{
    [EntityIndex]
    public ulong Value;
}

/// <summary>Mass per mass level.</summary>
[LogicField(19)]
public sealed class MassLevelDataComponent : LogicComponent
{
    public SortedDictionary<int, FixedPoint> Value = null!;
}
