/*
 * Stores the force value of one level as a protobuf message and hands merging and copying to
 * DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Force value of one force level.</summary>
[ProtoContract]
public class ForceLevelData
{
    [ProtoMember(1)]
    public int Level { get; set; }

    [ProtoMember(2)]
    public float Value { get; set; }

    [ProtoMember(3)]
    public string? Comment { get; set; }

    /// <summary>
    /// No member here carries a MathematicalOperation, so by that attribute's rule a delta changes
    /// neither Level nor Value.
    /// </summary>
    public virtual void AddDelta(ForceLevelData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ForceLevelData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ForceLevelData ret) => DefinitionOperations.CloneTo(this, ret);
}
