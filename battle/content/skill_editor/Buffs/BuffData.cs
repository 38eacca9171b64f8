using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>One buff definition: a lasting status a unit carries, with layer, trigger and end rules and the effects it fires.</summary>
[MathematicalOperable]
[ProtoContract]
public class BuffData : IIdentityData
{
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    [ProtoMember(2)]
    public string? Comment { get; set; }

    /// <summary>Presentation; copied but never changed by a delta.</summary>
    [ProtoMember(3)]
    public BuffViewData ViewData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public BuffBaseData BaseData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(5)]
    public BuffTriggerData TriggerData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(6)]
    public BuffTerminateData TerminateData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(7)]
    public BuffEffectData EffectData { get; set; } = new();

    public virtual void AddDelta(BuffData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffData ret) => DefinitionOperations.CloneTo(this, ret);
}
