using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Properties.Block;

// Blocking: who may be held, how many a thing holds, and who holds it.

/// <summary>The thing can be held by a blocker.</summary>
[LogicThing(138)]
public sealed class BlockableComponent : LogicComponent
{
}

/// <summary>Property 16: how many blockable enemies the thing holds on its tile.</summary>
[LogicThing(139)]
public sealed class BlockCountComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Id of the field entity of the tile block that holds the thing.</summary>
[LogicThing(140)]
public sealed class BlockedAtTileComponent : LogicComponent
{
    public ulong Value;
}

/// <summary>Id of the thing that blocks it.</summary>
[LogicThing(141)]
public sealed class BlockedByComponent : EncryptedUlongValueLogicComponent
{
}

/// <summary>The thing is held by a blocker.</summary>
[LogicThing(142)]
public sealed class BlockedComponent : LogicComponent
{
}
