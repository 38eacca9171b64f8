using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>One effect of a buff.</summary>
[MathematicalOperable]
public class BuffEffectDataItem : IIdentityData
{
    public virtual string? Guid { get; set; }

    public BuffEffectGainOrLossType GainOrLossType { get; set; } = BuffEffectGainOrLossType.None;

    public bool UseRealTimeCasterData { get; set; }

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public EffectData EffectData { get; set; } = new();

    public virtual void AddDelta(BuffEffectDataItem b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffEffectDataItem b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffEffectDataItem ret) => DefinitionOperations.CloneTo(this, ret);
}
