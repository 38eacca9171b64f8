/*
 * Carries the visual, animation and HUD settings of a buff as plain data that the battle view
 * reads. No member is marked with a mathematical operation, so the offsets are not declared as
 * numbers that a delta adds to, unlike the counts in the trigger and terminate data.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>Presentation of a buff, read only by the battle view.</summary>
[MathematicalOperable]
[ProtoContract]
public class BuffViewData
{
    /// <summary>Asset path of the visual shown on the owner; empty: no visual.</summary>
    [ProtoMember(10)]
    public string? EffectPath { get; set; } = string.Empty;

    [ProtoMember(11)]
    public BuffEffectBindPoint EffectBindPoint { get; set; } = BuffEffectBindPoint.Bottom;

    /// <summary>
    /// The offsets are floats, whereas battle time uses FixedPoint; keep them out of lockstep
    /// logic, where float results could differ between machines.
    /// </summary>
    [ProtoMember(12)]
    public float EffectOffsetX { get; set; }

    [ProtoMember(13)]
    public float EffectOffsetY { get; set; }

    [ProtoMember(14)]
    public float EffectOffsetZ { get; set; }

    [ProtoMember(15)]
    public string? AddAnimationName { get; set; } = string.Empty;

    [ProtoMember(16)]
    public string? TriggerAnimationName { get; set; } = string.Empty;

    [ProtoMember(17)]
    public string? EndAnimationName { get; set; } = string.Empty;

    [ProtoMember(18)]
    public bool ShowValue { get; set; }

    [ProtoMember(19)]
    public bool ShowHud { get; set; }

    /// <summary>
    /// Starts as null, not as an empty string like the other paths and names here, so readers must
    /// handle both.
    /// </summary>
    [ProtoMember(20)]
    public string? HudPath { get; set; }

    public virtual void AddDelta(BuffViewData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffViewData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffViewData ret) => DefinitionOperations.CloneTo(this, ret);
}
