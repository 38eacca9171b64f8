using ProtoBuf;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>
/// One catalogue of property operations that must not stack on one target: only the top-ranked one applies.
/// </summary>
[ProtoContract]
public class EffectPropOpCatalogData : IIdentityData
{
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    [ProtoMember(2)]
    public string? Comment { get; set; }

    /// <summary>0: the operation whose formula arguments compare greater ranks first; otherwise the smaller one.</summary>
    [ProtoMember(3)]
    public int CompareFlag { get; set; }

    public virtual void AddDelta(EffectPropOpCatalogData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPropOpCatalogData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPropOpCatalogData ret) => DefinitionOperations.CloneTo(this, ret);
}
