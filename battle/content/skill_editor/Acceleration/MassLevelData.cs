namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Mass value of one mass level.</summary>
public class MassLevelData
{
    public int Level;
    public float Value;

    public virtual void AddDelta(MassLevelData b)
    {
    }

    public virtual void MinusDelta(MassLevelData b)
    {
    }

    public virtual void CloneTo(MassLevelData ret)
    {
    }
}
