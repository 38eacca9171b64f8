/*
 * Describes area damage around a hit: how far it reaches, how many it counts, a target selection
 * and a formula. Deltas sum the two integers and descend into the two nested objects.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Damages units around the hit target.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_SplashDamageData : EffectParams
{
    /// <summary>Radius around the hit target, hundredths of a world unit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int SplashRadius { get; set; }

    /// <summary>
    /// Added or subtracted by deltas, with no lower bound: 3 with a delta of 2 becomes 5 on
    /// AddDelta and 1 on MinusDelta.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(2)]
    public int SplashCount { get; set; }

    /// <summary>
    /// May be null. A merge then skips it, so a delta cannot supply a missing selection, and
    /// CloneTo leaves the receiver's own selection in place.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public SkillTargetSelectData? SelectData { get; set; }

    /// <summary>
    /// Merged in place through its own members' operations.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public EffectPropOpFormulaData FormulaData { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SplashDamageData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SplashDamageData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SplashDamageData>(ret));

    public virtual void AddDelta(Effect_SplashDamageData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SplashDamageData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SplashDamageData ret) => DefinitionOperations.CloneTo(this, ret);
}
