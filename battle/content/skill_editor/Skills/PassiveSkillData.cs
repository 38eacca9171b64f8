/*
 * Carries the effect entries of a passive skill level and lets SkillDataBundle merge levels
 * through the AbstractSkillData type. A call from the bundle lands on an override, which narrows
 * the argument and passes it to the overload taking PassiveSkillData; that overload calls
 * DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One level of a passive skill: effect entries applied to every thing that meets their occasion, selection and range.</summary>
[MathematicalOperable]
[ProtoContract]
public class PassiveSkillData : AbstractSkillData
{
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(1)]
    public List<PassiveSkillEffectData> EffectDataList { get; set; } = new();

    /// <summary>
    /// This does not call itself: C# overload resolution sets overrides aside, so the narrowed
    /// argument binds to the PassiveSkillData overload declared below.
    /// </summary>
    public override void AddDelta(AbstractSkillData b) => AddDelta(DefinitionOperations.Narrow<PassiveSkillData>(b));

    public override void MinusDelta(AbstractSkillData b) => MinusDelta(DefinitionOperations.Narrow<PassiveSkillData>(b));

    public override void CloneTo(AbstractSkillData ret) => CloneTo(DefinitionOperations.Narrow<PassiveSkillData>(ret));

    public virtual void AddDelta(PassiveSkillData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(PassiveSkillData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(PassiveSkillData ret) => DefinitionOperations.CloneTo(this, ret);
}
