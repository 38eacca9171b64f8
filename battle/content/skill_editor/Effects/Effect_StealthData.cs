/*
 * Adds nothing to the members of EffectParams, so the class mainly gives this kind its own type
 * for narrowing and for the member table.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Parameters of the stealth kind: raises the target's stealth count by 1.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_StealthData : EffectParams
{
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_StealthData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_StealthData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_StealthData>(ret));

    public virtual void AddDelta(Effect_StealthData b) => DefinitionOperations.AddDelta(this, b);

    /// <summary>
    /// Reverses Add members by subtraction and clears the delta's bits from Or members. Assign
    /// members take the delta's value here too, so this does not restore what an earlier AddDelta
    /// overwrote there.
    /// </summary>
    public virtual void MinusDelta(Effect_StealthData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_StealthData ret) => DefinitionOperations.CloneTo(this, ret);
}
