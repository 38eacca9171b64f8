/*
 * Describes one property change: the property id, the direction, the kind of operation and the
 * formula for the amount. The formula is the one value tagged for delta operations, so two records
 * can be combined sensibly when their ids and operation types agree. Base-typed calls narrow and
 * forward to the typed overloads.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Changes one property of the target by a formula value.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_PropertiesOperationData : EffectParams
{
    /// <summary>Id of the non-stacking catalogue the operation belongs to; empty: none.</summary>
    [ProtoMember(1)]
    public string? Catalog { get; set; } = string.Empty;

    /// <summary>
    /// No initial value is given, so it starts at the enum's zero value.
    /// </summary>
    [ProtoMember(2)]
    public EffectPropertyOperationType PropertyOperationType { get; set; }

    /// <summary>Id of the property changed.</summary>
    [ProtoMember(3)]
    public int TargetPropertyType { get; set; }

    /// <summary>
    /// Starts as Add, whereas the harm-reduction and before-death effects start as Minus; set it
    /// explicitly when moving settings between them.
    /// </summary>
    [ProtoMember(4)]
    public EffectTargetPropertyOpType TargetPropertyOpType { get; set; } = EffectTargetPropertyOpType.Add;

    /// <summary>
    /// Never null after construction unless a caller assigns null.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(5)]
    public EffectPropOpFormulaData FormulaData { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_PropertiesOperationData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_PropertiesOperationData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_PropertiesOperationData>(ret));

    public virtual void AddDelta(Effect_PropertiesOperationData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_PropertiesOperationData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_PropertiesOperationData ret) => DefinitionOperations.CloneTo(this, ret);
}
