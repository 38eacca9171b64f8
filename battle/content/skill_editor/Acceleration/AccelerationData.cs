/*
 * Holds the protobuf table of the push-and-slide physics: three global constants, plus a list of
 * force values and a list of mass values whose entries each carry their level.
 */
using ProtoBuf;

namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Constants of the push-and-slide physics and the force and mass value of each level.</summary>
[ProtoContract]
public class AccelerationData
{
    /// <summary>
    /// Starts at 10 from AccelerationDef; that value stays when the serialized message omits this
    /// field.
    /// </summary>
    [ProtoMember(1)]
    public float Gravity = AccelerationDef.DefaultGravity;
    [ProtoMember(2)]
    public float CoefficientOfFriction = AccelerationDef.DefaultFrictionCoeff;
    [ProtoMember(3)]
    public float ImpulseDuration = AccelerationDef.DefaultImpulseDuration;
    [ProtoMember(4)]
    public List<ForceLevelData> Forces = new();
    [ProtoMember(5)]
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
