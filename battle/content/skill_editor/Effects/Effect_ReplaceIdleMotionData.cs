/*
 * Names the motion that stands in for the target's idle one. Level deltas pass over the name,
 * while a copy carries it across through the member table.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Replaces the target's idle motion.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_ReplaceIdleMotionData : EffectParams
{
    /// <summary>
    /// Without an operation attribute this member is skipped by AddDelta and MinusDelta, so a delta
    /// holding another name has no effect. CloneTo does write it, even when it is null.
    /// </summary>
    [ProtoMember(1)]
    public string? MotionName { get; set; } = string.Empty;

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_ReplaceIdleMotionData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_ReplaceIdleMotionData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_ReplaceIdleMotionData>(ret));

    public virtual void AddDelta(Effect_ReplaceIdleMotionData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_ReplaceIdleMotionData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_ReplaceIdleMotionData ret) => DefinitionOperations.CloneTo(this, ret);
}
