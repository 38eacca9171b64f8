using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>
/// An area around a thing: a rectangle or a sector ahead of it. Lengths are hundredths of a world unit, measured
/// across the thing's facing and along it.
/// </summary>
[MathematicalOperable]
[ProtoContract]
public class SkillRangeData
{
    [ProtoMember(1)]
    public SkillCastRangeType RangeType { get; set; } = SkillCastRangeType.Rectangle;

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(2)]
    public int RangeRadius { get; set; }

    /// <summary>Sector opening angle in whole degrees, centred on the facing.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(3)]
    public int RangeAngle { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(4)]
    public int RangeWidth { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(5)]
    public int RangeHeight { get; set; }

    /// <summary>Distance along the facing to the near edge of the rectangle or the apex of the sector.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(6)]
    public int RangeYOffset { get; set; }

    public virtual void AddDelta(SkillRangeData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(SkillRangeData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(SkillRangeData ret) => DefinitionOperations.CloneTo(this, ret);
}
