namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Base of every effect parameter class.</summary>
public class EffectParams
{
    public virtual void AddDelta(EffectParams b)
    {
    }

    public virtual void MinusDelta(EffectParams b)
    {
    }

    public virtual void CloneTo(EffectParams ret)
    {
    }
}
