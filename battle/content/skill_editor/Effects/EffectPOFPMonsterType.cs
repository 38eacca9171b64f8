/*
 * Stores monster class bits as a formula argument, read through the base type's Value. Like other
 * bit sets it has no arithmetic mark, since adding 2 to 2 would give 4, a different class bit.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A formula argument whose integer is monster class bits.</summary>
[ProtoContract]
public class EffectPOFPMonsterType : EffectPropOpFormulaValue
{
    [ProtoMember(1)]
    public override int Value { get; set; }

    public override void AddDelta(EffectPropOpFormulaValue b) => AddDelta(DefinitionOperations.Narrow<EffectPOFPMonsterType>(b));

    public override void MinusDelta(EffectPropOpFormulaValue b) => MinusDelta(DefinitionOperations.Narrow<EffectPOFPMonsterType>(b));

    public override void CloneTo(EffectPropOpFormulaValue ret) => CloneTo(DefinitionOperations.Narrow<EffectPOFPMonsterType>(ret));

    /// <summary>
    /// Kept virtual beside the override above, so a subclass can change the typed merge and calls
    /// through either parameter type will still reach it.
    /// </summary>
    public virtual void AddDelta(EffectPOFPMonsterType b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPOFPMonsterType b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPOFPMonsterType ret) => DefinitionOperations.CloneTo(this, ret);
}
