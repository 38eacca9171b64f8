using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Options of the range queries.</summary>
[MathematicalOperable]
public class SkillRangeExternalData
{
    public bool IncludeOwnTile { get; set; } = true;

    public bool IncludeBlockSource { get; set; } = true;

    public virtual void AddDelta(SkillRangeExternalData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(SkillRangeExternalData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(SkillRangeExternalData ret) => DefinitionOperations.CloneTo(this, ret);
}
