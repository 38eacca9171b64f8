using Battle.Com.Context.Combat;
using Quarn.Battle.View;

namespace Battle.View.Thing;

public static class ThingExtensions
{
    /// <summary>Whether the skill is the thing's ultimate ability: the two raw definitions carry the same Guid.</summary>
    public static bool IsUltimateSkill(this ViewThingEntity thing, SkillConfData skillConfData)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(skillConfData);
        return thing.hasUltimateCastAbility
            && string.Equals(thing.ultimateCastAbility.Value.RawSkillData?.Guid, skillConfData.RawSkillData?.Guid, StringComparison.Ordinal);
    }
}
