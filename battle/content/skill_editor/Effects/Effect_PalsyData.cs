/*
 * Carries two independent slowdown rates in thousandths, both tagged Add. A ReduceCastSpeedRate of
 * 250 stands for a quarter off cast speed, and a further delta of 100 brings it to 350. Positive
 * numbers slow the target, and neither property is clamped.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Lowers cast and move speed.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_PalsyData : EffectParams
{
    /// <summary>Thousandths by which cast speed drops.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int ReduceCastSpeedRate { get; set; }

    /// <summary>Thousandths by which move speed drops.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(2)]
    public int ReduceMoveSpeedRate { get; set; }

    /// <summary>
    /// Narrowed so that the typed overload runs instead of this one again.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_PalsyData>(b));

    /// <summary>
    /// Undoing an earlier AddDelta requires a b with the same rates.
    /// </summary>
    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_PalsyData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_PalsyData>(ret));

    public virtual void AddDelta(Effect_PalsyData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_PalsyData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_PalsyData ret) => DefinitionOperations.CloneTo(this, ret);
}
