namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Force value of one force level.</summary>
public class ForceLevelData
{
    public int Level { get; set; }

    public float Value { get; set; }

    public string? Comment { get; set; }
}
