using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>One authored effect: its kind, the kind's parameters and the follow-up effects.</summary>
[MathematicalOperable]
[ProtoContract]
public class EffectData : IIdentityData
{
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    [ProtoMember(2)]
    public EffectType EffectType { get; set; } = EffectType.PropertiesOperation;

    /// <summary>The kind's parameters: an object of the class that <see cref="EffectType"/> names.</summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public EffectParams? EffectParams { get; set; }

    /// <summary>Follow-up effects, added and reduced together with this one.</summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public List<EffectData> Successors { get; set; } = new();

    public virtual void AddDelta(EffectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectData ret) => DefinitionOperations.CloneTo(this, ret);
}
