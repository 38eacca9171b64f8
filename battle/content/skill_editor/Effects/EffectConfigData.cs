/*
 * Wraps the catalogue list in one root message, so that the configuration can be stored and copied
 * as a unit.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Root of the effect configuration file: the non-stacking catalogues of property operations.</summary>
[ProtoContract]
public class EffectConfigData
{
    /// <summary>
    /// Starts empty, not null. It has no OptIn mark, unlike EffectData.Successors, so its entries
    /// are not declared for delta merging.
    /// </summary>
    [ProtoMember(1)]
    public List<EffectPropOpCatalogData> EffectPropOpCategoriesData { get; set; } = new();

    public virtual void AddDelta(EffectConfigData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectConfigData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectConfigData ret) => DefinitionOperations.CloneTo(this, ret);
}
