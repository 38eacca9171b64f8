/*
 * Holds the layer settings of a buff as a protobuf message; only LayerCount carries a delta
 * operation, so a level delta leaves the four flags as they are.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>Layer rules of a buff.</summary>
[MathematicalOperable]
[ProtoContract]
public class BuffBaseData
{
    [ProtoMember(1)]
    public bool RevertWhenEnded { get; set; }

    [ProtoMember(2)]
    public bool UseExternalLayerCount { get; set; }

    /// <summary>Most layers the container holds; 0 means no limit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(3)]
    public int LayerCount { get; set; } = 1;

    [ProtoMember(4)]
    public bool ResetActiveTimeOnLayerAdded { get; set; }

    [ProtoMember(5)]
    public bool ResetActiveTimeOnLayerAddedEvenFailed { get; set; }

    /// <summary>
    /// Adds b's LayerCount to this one: the default 1 with a delta of 2 gives 3, and MinusDelta
    /// with the same b brings it back to 1.
    /// </summary>
    public virtual void AddDelta(BuffBaseData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffBaseData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffBaseData ret) => DefinitionOperations.CloneTo(this, ret);
}
