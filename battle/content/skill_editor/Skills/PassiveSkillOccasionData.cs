/*
 * Wraps the occasion of a passive effect entry in an object of its own, so that it is merged and
 * copied like the entry's other nested parts.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Which things a passive effect entry concerns.</summary>
[MathematicalOperable]
[ProtoContract]
public class PassiveSkillOccasionData
{
    /// <summary>
    /// OnCreate is also the enum's zero value, so stored data that omits the field reads back as
    /// the same occasion.
    /// </summary>
    [ProtoMember(1)]
    public PassiveSkillOccasionType OccasionType { get; set; } = PassiveSkillOccasionType.OnCreate;

    public virtual void AddDelta(PassiveSkillOccasionData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(PassiveSkillOccasionData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(PassiveSkillOccasionData ret) => DefinitionOperations.CloneTo(this, ret);
}
