/*
 * Carries the skill that an effect puts in place of the target's default one. Calls made through
 * EffectParams are narrowed to this class and passed to the typed overloads, which let
 * DefinitionOperations walk the member table.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Stacks a replacement for the target's default cast skill.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_ReplaceDefaultSkillData : EffectParams
{
    /// <summary>
    /// A delta is merged into this skill member by member and does not swap it for another. If
    /// either side is null the merge is skipped; two different classes raise TypeMismatchException.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(1)]
    public ActiveSkillData SkillData { get; set; } = new();

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_ReplaceDefaultSkillData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_ReplaceDefaultSkillData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_ReplaceDefaultSkillData>(ret));

    public virtual void AddDelta(Effect_ReplaceDefaultSkillData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_ReplaceDefaultSkillData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_ReplaceDefaultSkillData ret) => DefinitionOperations.CloneTo(this, ret);
}
