using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>Layer rules of a buff.</summary>
[MathematicalOperable]
public class BuffBaseData
{
    public bool RevertWhenEnded { get; set; }

    public bool UseExternalLayerCount { get; set; }

    /// <summary>Most layers the container holds; 0 means no limit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int LayerCount { get; set; } = 1;

    public bool ResetActiveTimeOnLayerAdded { get; set; }

    public bool ResetActiveTimeOnLayerAddedEvenFailed { get; set; }

    public virtual void AddDelta(BuffBaseData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffBaseData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffBaseData ret) => DefinitionOperations.CloneTo(this, ret);
}
