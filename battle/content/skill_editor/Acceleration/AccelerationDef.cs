namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Default constants of the acceleration table.</summary>
public static class AccelerationDef
{
    public const float DefaultGravity = 10.0f;
    public const float DefaultImpulseDuration = 0.1f;
    public const float DefaultFrictionCoeff = 1.0f;
}
