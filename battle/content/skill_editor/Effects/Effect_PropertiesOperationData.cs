using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Changes one property of the target by a formula value.</summary>
[MathematicalOperable]
public class Effect_PropertiesOperationData : EffectParams
{
    /// <summary>Id of the non-stacking catalogue the operation belongs to; empty: none.</summary>
    public string? Catalog { get; set; } = string.Empty;

    public EffectPropertyOperationType PropertyOperationType { get; set; }

    /// <summary>Id of the property changed.</summary>
    public int TargetPropertyType { get; set; }

    public EffectTargetPropertyOpType TargetPropertyOpType { get; set; } = EffectTargetPropertyOpType.Add;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public EffectPropOpFormulaData FormulaData { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_PropertiesOperationData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_PropertiesOperationData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_PropertiesOperationData>(ret));

    public virtual void AddDelta(Effect_PropertiesOperationData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_PropertiesOperationData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_PropertiesOperationData ret) => DefinitionOperations.CloneTo(this, ret);
}
