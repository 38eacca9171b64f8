using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;

namespace Battle.Logic.Buff.Component;

// The buff components that the battle rules and the units read and write: the container with its owner, caster,
// definition and layer list, the layer, and the flag that ends either. Their slots follow the alphabetical order of
// the context's catalogue; the rest of the catalogue joins them, in the same order, with the buff model's systems.

/// <summary>The entity is a buff container: one per owner and buff definition.</summary>
[LogicBuff(2)]
public sealed class BuffContainerComponent : LogicComponent
{
}

/// <summary>The authored buff, shared with the definitions and never written.</summary>
[LogicBuff(3)]
public sealed class BuffDataComponent : LogicComponent
{
    public BuffData Value = null!;
}

/// <summary>The authored buff's Guid; with <see cref="OwnerIdComponent"/> it names a container.</summary>
[LogicBuff(4)]
public sealed class BuffGuidComponent : LogicComponent
{
    public string Value = null!;
}

/// <summary>The entity is one layer of a container.</summary>
[LogicBuff(5)]
public sealed class BuffLayerComponent : LogicComponent
{
}

/// <summary>The most layers the container takes; 0 means no limit.</summary>
[LogicBuff(6)]
public sealed class BuffLayerCountMaxComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>The ids of the container's layers, in the order they were added; replaced whenever a layer comes or goes.</summary>
[LogicBuff(7)]
public sealed class BuffLayerIdsComponent : LogicComponent
{
    public List<ulong> Value = null!;
}

/// <summary>The id of the thing that cast the buff.</summary>
[LogicBuff(8)]
public sealed class CasterIdComponent : LogicComponent
{
    public ulong Value;
}

/// <summary>The id of the thing the buff is on.</summary>
[LogicBuff(9)]
public sealed class OwnerIdComponent : LogicComponent
{
    [EntityIndex]
    public ulong Value;
}

/// <summary>The container or layer is to end; the buff model's systems end it.</summary>
[LogicBuff(10)]
public sealed class TerminatedComponent : LogicComponent
{
}

/// <summary>The container's layer maximum came with the add rather than from the definition.</summary>
[LogicBuff(11)]
public sealed class UseExternalLayerCount : LogicComponent
{
}
