/*
 * Describes what follows a broken shield: a trigger number, the kind of follow-up, how targets are
 * collected, and the effect or the loss to apply. The nested objects are marked OptIn and the two
 * numbers Add, so a delta can reach into both.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>One follow-up run when a damage-absorbing shield breaks.</summary>
[MathematicalOperable]
[ProtoContract]
public class EffectSubsequentData : EffectParams
{
    /// <summary>The follow-up runs only when this is 1 or more.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int TriggerFlag { get; set; }

    /// <summary>
    /// Defaults to None (0), so raising TriggerFlag alone does not choose a follow-up; the kind
    /// must be set too.
    /// </summary>
    [ProtoMember(2)]
    public EffectSubsequentType SubsequentType { get; set; }

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public SkillTargetSelectData TargetSelectData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public SkillRangeData RangeData { get; set; } = new();

    /// <summary>
    /// Starts as an EffectData with null EffectParams and the PropertiesOperation kind, so its
    /// parameters must be filled in before the AddEffect kind has anything to work with.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(5)]
    public EffectData EffectData { get; set; } = new();

    /// <summary>Thousandths of the shield's full absorption amount each collected target loses.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(6)]
    public int HarmAbsorptionValue { get; set; }

    /// <summary>
    /// The cast through Narrow picks the typed overload; without it the call would resolve to this
    /// override again and recurse.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<EffectSubsequentData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<EffectSubsequentData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<EffectSubsequentData>(ret));

    public virtual void AddDelta(EffectSubsequentData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectSubsequentData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectSubsequentData ret) => DefinitionOperations.CloneTo(this, ret);
}
