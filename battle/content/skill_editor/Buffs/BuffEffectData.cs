/*
 * Wraps a buff's ordered effect list as a protobuf message and leaves the delta and copy work to
 * DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>The effects of a buff.</summary>
[MathematicalOperable]
[ProtoContract]
public class BuffEffectData : IIdentityData
{
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    /// <summary>The effects, fired in list order.</summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public List<BuffEffectDataItem> EffectDataList { get; set; } = new();

    /// <summary>
    /// EffectDataList is OptIn, so the delta is applied recursively to its items; Guid has no
    /// operation and keeps this object's value.
    /// </summary>
    public virtual void AddDelta(BuffEffectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffEffectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffEffectData ret) => DefinitionOperations.CloneTo(this, ret);
}
