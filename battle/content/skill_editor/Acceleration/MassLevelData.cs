/*
 * Pairs one mass level with its value as an entry of AccelerationData.Masses; the ProtoMember
 * numbers identify the fields in serialized data.
 */
using ProtoBuf;

namespace Quarn.SkillEditor.Runtime.Acceleration;

/// <summary>Mass value of one mass level.</summary>
[ProtoContract]
public class MassLevelData
{
    [ProtoMember(1)]
    public int Level;
    [ProtoMember(2)]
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
