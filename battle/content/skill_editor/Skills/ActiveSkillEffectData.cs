/*
 * Pairs an effect record with the settings that gather its targets. Level files store its numbers
 * and judge type even at zero, so a Probability of 0 survives loading instead of falling back to
 * the initial 100. Delta and clone calls are passed whole to DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One effect entry of a judge: the effect record and how its targets are gathered.</summary>
[MathematicalOperable]
[ProtoContract]
public class ActiveSkillEffectData : IIdentityData
{
    /// <summary>
    /// Starts as null, unlike the strings below, so an unset Guid is left out of the file and is
    /// still null after loading.
    /// </summary>
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    [ProtoMember(2)]
    public string? Comment { get; set; } = string.Empty;

    [ProtoMember(3)]
    public string? HitSequencePath { get; set; } = string.Empty;

    [ProtoMember(4)]
    public SkillJudgeType JudgeType { get; set; } = SkillJudgeType.All;

    /// <summary>Radius around the judged target for <see cref="SkillJudgeType.Range"/>, hundredths of a world unit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(5)]
    public int JudgeRange { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(6)]
    public int TargetAffectCount { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(7)]
    public int TargetAffectCountMinimum { get; set; }

    /// <summary>Chance per target, percent.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(8)]
    public int Probability { get; set; } = 100;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(9)]
    public SkillRangeExternalData RangeExternalData { get; set; } = new();

    /// <summary>
    /// Null unless set, and then left out of the file. When a message is present, loading has to
    /// create this object, whereas RangeExternalData is merged into the instance its initializer
    /// made.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(10)]
    public SkillTargetSelectData? TargetSelectData { get; set; }

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(11)]
    public EffectData EffectData { get; set; } = new();

    public virtual void AddDelta(ActiveSkillEffectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillEffectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ActiveSkillEffectData ret) => DefinitionOperations.CloneTo(this, ret);
}
