using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>Presentation of a buff, read only by the battle view.</summary>
[MathematicalOperable]
public class BuffViewData
{
    /// <summary>Asset path of the visual shown on the owner; empty: no visual.</summary>
    public string? EffectPath { get; set; } = string.Empty;

    public BuffEffectBindPoint EffectBindPoint { get; set; } = BuffEffectBindPoint.Bottom;

    public float EffectOffsetX { get; set; }

    public float EffectOffsetY { get; set; }

    public float EffectOffsetZ { get; set; }

    public string? AddAnimationName { get; set; } = string.Empty;

    public string? TriggerAnimationName { get; set; } = string.Empty;

    public string? EndAnimationName { get; set; } = string.Empty;

    public bool ShowValue { get; set; }

    public bool ShowHud { get; set; }

    public string? HudPath { get; set; }

    public virtual void AddDelta(BuffViewData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffViewData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffViewData ret) => DefinitionOperations.CloneTo(this, ret);
}
