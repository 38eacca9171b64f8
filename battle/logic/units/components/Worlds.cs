using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Worlds;

// The grid cells a thing overlaps, refreshed each frame.

/// <summary>Ids of the grid cells that the thing's circular footprint touches.</summary>
[LogicThing(216)]
public sealed class OverlapGridsComponent : LogicComponent
{
    public List<ulong> Value = null!;
}

/// <summary>Ids of the grid cells under the thing's square sample.</summary>
[LogicThing(217)]
public sealed class OverlapGridsInSquareComponent : LogicComponent
{
    public List<ulong> Value = null!;
}
