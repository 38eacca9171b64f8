using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.SkillCache;

// Skills made up by effects and cached on the thing.

/// <summary>Skills made up on the fly by the cast-skill effect applied to this thing.</summary>
[LogicThing(194)]
public sealed class SkillCastSkillConfDataCacheComponent : LogicComponent
{
    public List<SkillCastSkillConfDataCacheStruct> Value = null!;
}

/// <summary>A skill that the cast-skill effect made up, kept under the effect's guid.</summary>
public struct SkillCastSkillConfDataCacheStruct
{
    public string Guid;

    public SkillConfData skillConfData;
}
