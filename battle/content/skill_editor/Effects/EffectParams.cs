using Quarn.SkillEditor.Runtime.Attributes;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>
/// Base of every effect parameter class. It has no members; each derived class narrows the argument of these
/// operations to its own class and runs its typed operations.
/// </summary>
[MathematicalOperable]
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
