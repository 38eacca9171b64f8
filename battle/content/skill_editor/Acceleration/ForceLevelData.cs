using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Force value of one force level.</summary>
public class ForceLevelData
{
    public int Level { get; set; }

    public float Value { get; set; }

    public string? Comment { get; set; }

    public virtual void AddDelta(ForceLevelData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ForceLevelData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ForceLevelData ret) => DefinitionOperations.CloneTo(this, ret);
}
