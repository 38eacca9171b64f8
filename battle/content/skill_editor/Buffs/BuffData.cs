using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>One buff definition: a lasting status a unit carries, with layer, trigger and end rules and the effects it fires.</summary>
[MathematicalOperable]
public class BuffData : IIdentityData
{
    public virtual string? Guid { get; set; }

    public string? Comment { get; set; }

    /// <summary>Presentation; copied but never changed by a delta.</summary>
    public BuffViewData ViewData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public BuffBaseData BaseData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public BuffTriggerData TriggerData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public BuffTerminateData TerminateData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public BuffEffectData EffectData { get; set; } = new();

    public virtual void AddDelta(BuffData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffData ret) => DefinitionOperations.CloneTo(this, ret);
}
