/*
 * Holds a complete BuffData as the payload of an effect and lets it take part in delta arithmetic
 * and cloning. Calls made through the EffectParams base are narrowed to this type, then passed to
 * DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Adds the embedded buff to the target, the effect's source being its caster.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddBuffData : EffectParams
{
    /// <summary>
    /// Created with the object, so code can fill in the buff without first checking for null.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(1)]
    public BuffData BuffData { get; set; } = new();

    /// <summary>
    /// Narrowing gives the argument the static type that selects the typed overload; passing b
    /// unchanged would call this method again without end.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddBuffData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddBuffData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddBuffData>(ret));

    public virtual void AddDelta(Effect_AddBuffData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddBuffData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddBuffData ret) => DefinitionOperations.CloneTo(this, ret);
}
