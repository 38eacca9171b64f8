/*
 * Stores a cast attribute as a formula argument behind the shared EffectPropOpFormulaValue type.
 * The integer identifies something and is not an amount, so neither the class nor Value is marked
 * for arithmetic.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A formula argument whose integer is a cast attribute.</summary>
[ProtoContract]
public class EffectPOFPCastAttributeType : EffectPropOpFormulaValue
{
    [ProtoMember(1)]
    public override int Value { get; set; }

    /// <summary>
    /// Narrow gives the argument this class as its static type, which selects the typed overload
    /// below; passing b unchanged would call this same method without end.
    /// </summary>
    public override void AddDelta(EffectPropOpFormulaValue b) => AddDelta(DefinitionOperations.Narrow<EffectPOFPCastAttributeType>(b));

    public override void MinusDelta(EffectPropOpFormulaValue b) => MinusDelta(DefinitionOperations.Narrow<EffectPOFPCastAttributeType>(b));

    public override void CloneTo(EffectPropOpFormulaValue ret) => CloneTo(DefinitionOperations.Narrow<EffectPOFPCastAttributeType>(ret));

    public virtual void AddDelta(EffectPOFPCastAttributeType b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPOFPCastAttributeType b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPOFPCastAttributeType ret) => DefinitionOperations.CloneTo(this, ret);
}
