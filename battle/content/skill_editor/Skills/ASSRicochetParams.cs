/*
 * Holds the settings of one projectile bounce as a plain record that the level-file serializer
 * stores by member number. Merging, unmerging and copying all go to DefinitionOperations, so the
 * class adds no arithmetic or null checks of its own.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Parameters of one bounce of a projectile.</summary>
[MathematicalOperable]
[ProtoContract]
public class ASSRicochetParams
{
    /// <summary>Chance that the bounce happens, thousandths.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int RicochetProbability { get; set; }

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public SkillTargetSelectData SelectData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public ActiveSkillJudge? SkillJudge { get; set; }

    /// <summary>
    /// A null is not written, so after a save and load it comes back as the initial empty string.
    /// </summary>
    [ProtoMember(4)]
    public string? MotionName { get; set; } = string.Empty;

    public virtual void AddDelta(ASSRicochetParams b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ASSRicochetParams b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ASSRicochetParams ret) => DefinitionOperations.CloneTo(this, ret);
}
