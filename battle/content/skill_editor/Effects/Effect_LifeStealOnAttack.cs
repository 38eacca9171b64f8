/*
 * Carries a healing rate in thousandths, tagged Add so that deltas sum. For example, a StealRate
 * of 150 on 200 lost health stands for 30 regained. The property applies no limit, so values below
 * 0 or above 1000 are stored as given.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Heals the source by a share of the damage just dealt.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_LifeStealOnAttack : EffectParams
{
    /// <summary>Thousandths of the health lost that the source regains.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int StealRate { get; set; }

    /// <summary>
    /// Narrowing leads to the typed overload and prevents endless recursion.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_LifeStealOnAttack>(b));

    /// <summary>
    /// Takes the same route as AddDelta, but ends in the subtracting helper.
    /// </summary>
    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_LifeStealOnAttack>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_LifeStealOnAttack>(ret));

    public virtual void AddDelta(Effect_LifeStealOnAttack b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_LifeStealOnAttack b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_LifeStealOnAttack ret) => DefinitionOperations.CloneTo(this, ret);
}
