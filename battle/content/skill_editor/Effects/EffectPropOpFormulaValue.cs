using System.Globalization;
using Quarn.SkillEditor.Runtime.Attributes;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>One formula argument value; the concrete class says what the integer means.</summary>
[MathematicalOperable]
public abstract class EffectPropOpFormulaValue
{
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
