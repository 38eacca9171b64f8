/*
 * Carries the force level of a pull, tagged Add. Because Force is a table key, merging two default
 * records moves from level 1 to level 2, which selects another row and need not mean twice the
 * strength.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Pulls the target toward the source.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_PullData : EffectParams
{
    /// <summary>Force level: key of the force-level table of the acceleration data.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int Force { get; set; } = 1;

    /// <summary>
    /// The narrowed argument selects the typed overload; b as it stands would lead back here.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_PullData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_PullData>(b));

    /// <summary>
    /// ret must be an Effect_PullData.
    /// </summary>
    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_PullData>(ret));

    public virtual void AddDelta(Effect_PullData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_PullData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_PullData ret) => DefinitionOperations.CloneTo(this, ret);
}
