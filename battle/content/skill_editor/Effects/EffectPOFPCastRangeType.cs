/*
 * Stores a cast range kind as a formula argument that callers can handle through
 * EffectPropOpFormulaValue. Value has no Add mark, because the sum of two kinds would name an
 * unrelated kind.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A formula argument whose integer is a cast range kind.</summary>
[ProtoContract]
public class EffectPOFPCastRangeType : EffectPropOpFormulaValue
{
    [ProtoMember(1)]
    public override int Value { get; set; }

    public override void AddDelta(EffectPropOpFormulaValue b) => AddDelta(DefinitionOperations.Narrow<EffectPOFPCastRangeType>(b));

    public override void MinusDelta(EffectPropOpFormulaValue b) => MinusDelta(DefinitionOperations.Narrow<EffectPOFPCastRangeType>(b));

    /// <summary>
    /// Replaces the base copy and does not call it, so the base null check does not run here; the
    /// narrowed target goes to the typed overload and on to DefinitionOperations.
    /// </summary>
    public override void CloneTo(EffectPropOpFormulaValue ret) => CloneTo(DefinitionOperations.Narrow<EffectPOFPCastRangeType>(ret));

    public virtual void AddDelta(EffectPOFPCastRangeType b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPOFPCastRangeType b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPOFPCastRangeType ret) => DefinitionOperations.CloneTo(this, ret);
}
