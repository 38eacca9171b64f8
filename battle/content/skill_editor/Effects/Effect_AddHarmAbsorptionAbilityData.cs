/*
 * Describes a shield through a formula, the source it works on and a list of follow-up records.
 * The properties carry different operation tags, because flags, a switch and nested records can't
 * be combined in the same way. The base-typed methods narrow their argument and reach
 * DefinitionOperations through the typed overloads.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A damage-absorbing shield on the target.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddHarmAbsorptionAbilityData : EffectParams
{
    /// <summary>
    /// Or merges bits instead of summing numbers, so combining two records with the same source
    /// leaves the value unchanged.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(1)]
    public EffectOperationSource OperationSource { get; set; } = EffectOperationSource.Skill;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public EffectPropOpFormulaData FormulaData { get; set; } = new();

    /// <summary>
    /// A bool has no sum, hence Assign here rather than Add.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Assign)]
    [ProtoMember(3)]
    public bool IsSubsequentEffect { get; set; }

    /// <summary>
    /// Starts as an empty list, so a shield without follow-ups can be enumerated without a null
    /// check.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public List<EffectSubsequentData> SubsequentDataList { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddHarmAbsorptionAbilityData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddHarmAbsorptionAbilityData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddHarmAbsorptionAbilityData>(ret));

    public virtual void AddDelta(Effect_AddHarmAbsorptionAbilityData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddHarmAbsorptionAbilityData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddHarmAbsorptionAbilityData ret) => DefinitionOperations.CloneTo(this, ret);
}
