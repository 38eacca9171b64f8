using System.Globalization;
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>One formula argument value; the concrete class says what the integer means.</summary>
[MathematicalOperable]
[ProtoContract]
[ProtoInclude(100, typeof(EffectPOFPInteger))]
[ProtoInclude(101, typeof(EffectPOFPPropertyId))]
[ProtoInclude(102, typeof(EffectPOFPLossesStatusType))]
[ProtoInclude(103, typeof(EffectPOFPMonsterType))]
[ProtoInclude(104, typeof(EffectPOFPCastAttributeType))]
[ProtoInclude(105, typeof(EffectPOFPCastRangeType))]
public abstract class EffectPropOpFormulaValue
{
    [ProtoMember(1)]
    public abstract int Value { get; set; }

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Merges a delta; only a plain number changes.</summary>
    public virtual void AddDelta(EffectPropOpFormulaValue b)
    {
    }

    public virtual void MinusDelta(EffectPropOpFormulaValue b)
    {
    }

    /// <summary>Copies <see cref="Value"/> into <paramref name="ret"/>.</summary>
    public virtual void CloneTo(EffectPropOpFormulaValue ret)
    {
        ArgumentNullException.ThrowIfNull(ret);
        ret.Value = Value;
    }
}
