/*
 * Describes one effect of a buff by joining its own settings to a nested EffectData, and passes
 * merging and copying to DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>One effect of a buff.</summary>
[MathematicalOperable]
[ProtoContract]
public class BuffEffectDataItem : IIdentityData
{
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    [ProtoMember(2)]
    public BuffEffectGainOrLossType GainOrLossType { get; set; } = BuffEffectGainOrLossType.None;

    [ProtoMember(3)]
    public bool UseRealTimeCasterData { get; set; }

    /// <summary>
    /// The only member here that a delta reaches: OptIn recurses into the nested definition, while
    /// Guid, GainOrLossType and UseRealTimeCasterData carry no operation and stay unchanged.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public EffectData EffectData { get; set; } = new();

    public virtual void AddDelta(BuffEffectDataItem b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffEffectDataItem b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffEffectDataItem ret) => DefinitionOperations.CloneTo(this, ret);
}
