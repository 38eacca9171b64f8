namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Constants of the push-and-slide physics and the force and mass value of each level.</summary>
public class AccelerationData
{
    public float Gravity = AccelerationDef.DefaultGravity;
    public float CoefficientOfFriction = AccelerationDef.DefaultFrictionCoeff;
    public float ImpulseDuration = AccelerationDef.DefaultImpulseDuration;
    public List<ForceLevelData> Forces = new();
    public List<MassLevelData> Masses = new();

    public virtual void AddDelta(AccelerationData b)
    {
    }

    public virtual void MinusDelta(AccelerationData b)
    {
    }

    public virtual void CloneTo(AccelerationData ret)
    {
    }
}
