using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Extensions;
using Battle.Logic.Constants;
using Battle.Logic.Skill.Systems;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill;

/// <summary>
/// Every cast of the battle goes through here: the automatic casts of the units, the player's ultimate skill, device
/// casts and cast-skill effects. An attempt validates the caster and the skill in a fixed order, chooses a target
/// when the skill is aimed at a thing, and asks the caster's behaviour state machine for the Cast state; the first
/// failing check gives the attempt's result. Nothing is logged for a refusal.
/// </summary>
public static partial class SkillUtils
{
    /// <summary>
    /// Validates, then casts: a skill aimed at a thing chooses its target among the creatures in range, any other
    /// skill (not aimed, or aimed at the ground) is cast without target. <paramref name="target"/> is the chosen
    /// target, 0 for none.
    /// </summary>
    public static SkillCastResult TryCastWithAbility(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability, out ulong target)
    {
        target = 0;
        SkillCastResult result = ValidateCastContext(contexts, thingEntity, ability);
        if (result != SkillCastResult.NoError)
        {
            return result;
        }

        ActiveSkillBaseData baseData = ActiveData(ability).BaseData;
        return baseData is { IsDirectional: true, DirectionalType: SkillDirectionalType.ToThing }
            ? SelectTargetAndCast(contexts, thingEntity, ability, true, out target)
            : TryCastWithAbilityDirectly(contexts, thingEntity, ability);
    }

    /// <summary>
    /// Validates, checks the given target (alive, not immutable, in range, fitting the skill's target rule) and
    /// enters the Cast state at it.
    /// </summary>
    public static SkillCastResult TryCastToTargetWithAbility(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability,
        ulong targetId)
    {
        SkillCastResult result = ValidateCastContext(contexts, thingEntity, ability);
        return result != SkillCastResult.NoError ? result : CastToValidatedTarget(contexts, thingEntity, ability, targetId);
    }

    /// <summary>The target attempt after its validation has passed: the checks of the target, then the Cast state.</summary>
    private static SkillCastResult CastToValidatedTarget(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability, ulong targetId)
    {
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(targetId);
        if (target == null || target.isDead || target.isDestroyed)
        {
            return SkillCastResult.TargetIsDead;
        }

        if (target.isImmutable)
        {
            return SkillCastResult.TargetImmutable;
        }

        if (IsTargetTooFar(contexts, thingEntity, target, ability))
        {
            return SkillCastResult.TargetTooFar;
        }

        if (!SkillTargetSelectUtils.IsTargetSelectTypeMatched(contexts, thingEntity, target, ActiveData(ability).TargetSelectData))
        {
            return SkillCastResult.TargetCampNotMatch;
        }

        return EnterCastState(contexts, thingEntity, ability, targetId);
    }

    /// <summary>Enters the Cast state without target; no validation.</summary>
    public static SkillCastResult TryCastWithAbilityDirectly(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability) =>
        EnterCastState(contexts, thingEntity, ability, 0);

    /// <summary>
    /// The target choice of a skill aimed at a thing: the creatures in the skill's range, narrowed and ordered by
    /// its target rule (stealthed units left out), are tried in order, each through a full target attempt; the
    /// first that enters the Cast state is the target.
    /// </summary>
    public static SkillCastResult TrySelectTargetAndCastWithAbility(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability,
        out ulong target) =>
        SelectTargetAndCast(contexts, thingEntity, ability, false, out target);

    /// <summary>
    /// The target choice; <paramref name="validated"/> when the caller has just passed <see cref="ValidateCastContext"/>
    /// for this caster and skill. The first candidate's attempt then skips the validation it would repeat: between
    /// the two, the reach test, the range query and the selection only read entities (the selection may draw and
    /// sort, and uses pooled lists and comparers), so every input of the validation (the caster's components, its
    /// cool-downs, the skill) is as it was and the validation would pass again. Later candidates follow a failed
    /// attempt and are validated as before.
    /// </summary>
    private static SkillCastResult SelectTargetAndCast(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability, bool validated,
        out ulong target)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        target = 0;
        ActiveSkillData active = ActiveData(ability);
        if (NoCandidateInReach(contexts, thingEntity, active))
        {
            return SkillCastResult.NoValidTargets;
        }

        // The selection's camp rule follows at once, so the range query may pass over the wrong camp first. Most
        // queries that get this far still find nothing: they fill the range index's scratch list, and only found
        // candidates take a pooled list and the selection, which on an empty list changes nothing and draws nothing.
        // Nothing runs between the query and the copy, so no other attempt can reach the scratch list meanwhile.
        List<ulong> found = Thing.Utils.ThingRangeIndex.CandidateScratch();
        QueryEntitiesInSkillRange(contexts, thingEntity, active.RangeData, active.RangeExternalData, found, LogicThingDef.CreatureMatchers,
            active.TargetSelectData.TargetSelectCampType);
        if (found.Count == 0)
        {
            return SkillCastResult.NoValidTargets;
        }

        // The pooled list is taken at the storage it would grow to if the found ids were added to it one at a time,
        // as the query once appended them, so the storage the selection sorts in is the same without growing a list.
        var pool = contexts.ListPool<ulong>();
        List<ulong> candidates = pool.GetFilled(found);
        try
        {
            found.Clear();
            SkillTargetSelectUtils.SelectEntities(contexts, thingEntity, active.TargetSelectData, true, candidates);
            for (int i = 0; i < candidates.Count; i++)
            {
                SkillCastResult attempt = i == 0 && validated
                    ? CastToValidatedTarget(contexts, thingEntity, ability, candidates[i])
                    : TryCastToTargetWithAbility(contexts, thingEntity, ability, candidates[i]);
                if (attempt == SkillCastResult.NoError)
                {
                    target = candidates[i];
                    return SkillCastResult.NoError;
                }
            }

            return SkillCastResult.NoValidTargets;
        }
        finally
        {
            pool.Return(candidates);
        }
    }

    /// <summary>
    /// Casts the first ability of the unit's cast list that may be cast automatically and passes every check. The
    /// unit's last auto-cast results are refilled: one result per ability tried, ending with <c>NoError</c> on
    /// success.
    /// </summary>
    public static bool TryAutoCast(LogicContexts contexts, LogicThingEntity thingEntity, out ulong targetId, out SkillConfData? ability)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        targetId = 0;
        ability = null;

        // Most units cast one ability: taken from the list at the start, it is the walk's copy of the list.
        if (thingEntity.hasCastAbilities && thingEntity.castAbilities.Value is { Count: 1 } one)
        {
            SkillConfData only = one[0];
            return TryAutoCastAbility(contexts, thingEntity, only, AutoCastResults(contexts, thingEntity), ref targetId, ref ability);
        }

        CastList abilities = CastList.Of(contexts, thingEntity);
        try
        {
            List<SkillCastResult> results = AutoCastResults(contexts, thingEntity);
            for (int i = 0; i < abilities.Count; i++)
            {
                if (TryAutoCastAbility(contexts, thingEntity, abilities[i], results, ref targetId, ref ability))
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            abilities.Release(contexts);
        }
    }

    /// <summary>
    /// The unit's last auto-cast results, emptied for a new walk; the component is added the first time, with a list
    /// from the battle's pool that the unit's destruction hands back (see <see cref="Thing.Factory.ThingFactory.DestroyThing"/>).
    /// </summary>
    private static List<SkillCastResult> AutoCastResults(LogicContexts contexts, LogicThingEntity thingEntity)
    {
        if (!thingEntity.hasLastAutoCastResults)
        {
            thingEntity.AddLastAutoCastResults(contexts.ListPool<SkillCastResult>().Get());
        }

        List<SkillCastResult> results = thingEntity.lastAutoCastResults.Value;
        results.Clear();
        return results;
    }

    /// <summary>One ability of an auto-cast walk: passed over unless automatic, else tried and its result recorded.</summary>
    private static bool TryAutoCastAbility(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData candidate, List<SkillCastResult> results,
        ref ulong targetId, ref SkillConfData? ability)
    {
        if (!IsAutoCast(candidate))
        {
            return false;
        }

        SkillCastResult result = TryCastWithAbility(contexts, thingEntity, candidate, out ulong target);
        if (result != SkillCastResult.NoError)
        {
            results.Add(result);
            return false;
        }

        ability = candidate;
        targetId = target;
        results.Add(SkillCastResult.NoError);
        if (contexts.WritesInfo(LogTagDef.SkillLogTag))
        {
            contexts.LogInfo(LogTagDef.SkillLogTag, "[{3}] Auto cast skill, skill id: {0}, skill level: {1}, caster: {2}",
                candidate.Id.ToString(CultureInfo.InvariantCulture), candidate.Level.ToString(CultureInfo.InvariantCulture),
                thingEntity.GetThingSummary(), contexts.GetClock().GetTime().ToStringEN3());
        }

        return true;
    }

    /// <summary>Casts, at the one target, the first ability of the cast list that may be cast automatically and passes every check; records nothing.</summary>
    public static bool TryAutoCastToTarget(LogicContexts contexts, LogicThingEntity thingEntity, ulong targetId, out SkillConfData? ability)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ability = null;
        CastList abilities = CastList.Of(contexts, thingEntity);
        try
        {
            for (int i = 0; i < abilities.Count; i++)
            {
                if (IsAutoCast(abilities[i]) && TryCastToTargetWithAbility(contexts, thingEntity, abilities[i], targetId) == SkillCastResult.NoError)
                {
                    ability = abilities[i];
                    return true;
                }
            }

            return false;
        }
        finally
        {
            abilities.Release(contexts);
        }
    }

    /// <summary><c>NoDefaultAbility</c> for a unit without default skill; else the cast of the default skill with its target choice.</summary>
    public static SkillCastResult TryAutoCastWithDefaultAbility(LogicContexts contexts, LogicThingEntity thingEntity, out ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        targetId = 0;
        return thingEntity.hasDefaultCastAbility
            ? TryCastWithAbility(contexts, thingEntity, thingEntity.defaultCastAbility.Value, out targetId)
            : SkillCastResult.NoDefaultAbility;
    }

    /// <summary><c>NoDefaultAbility</c> for a unit without default skill; else the cast of the default skill at the target.</summary>
    public static SkillCastResult TryAutoCastToTargetWithDefaultAbility(LogicContexts contexts, LogicThingEntity thingEntity, ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.hasDefaultCastAbility
            ? TryCastToTargetWithAbility(contexts, thingEntity, thingEntity.defaultCastAbility.Value, targetId)
            : SkillCastResult.NoDefaultAbility;
    }

    /// <summary>
    /// The checks of a cast, first failing wins: passive; dead-state skill on a living caster, or any other skill on
    /// a caster that may not cast; disarmed and the default skill; silenced and the ultimate skill; ridiculed and
    /// not the default skill; cooling down; anger short; charges full.
    /// </summary>
    /// <exception cref="InvalidOperationException">The skill has no definition.</exception>
    public static SkillCastResult ValidateCastContext(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(ability);
        if (ability.IsPassive)
        {
            return SkillCastResult.PassiveSkillNotCastable;
        }

        ActiveSkillBaseData baseData = ActiveData(ability).BaseData;
        if (baseData.DeadStateCast)
        {
            if (!thingEntity.isDead)
            {
                return SkillCastResult.OnlyCastInDead;
            }
        }
        else if (!thingEntity.IsCastable())
        {
            return SkillCastResult.NotCastableState;
        }

        if (thingEntity.hasDisarming && thingEntity.IsDefaultSkill(ability))
        {
            return SkillCastResult.Disarming;
        }

        if (thingEntity.hasSilence && thingEntity.IsUltimateSkill(ability))
        {
            return SkillCastResult.Silence;
        }

        if (thingEntity.hasRidicule && !thingEntity.IsDefaultSkill(ability))
        {
            return SkillCastResult.Ridiculed;
        }

        if (IsAbilityCoolDown(contexts, thingEntity, ability))
        {
            return SkillCastResult.CoolDown;
        }

        if (!IsAngerFullEnough(thingEntity, ability))
        {
            return SkillCastResult.AngerNotEnough;
        }

        return thingEntity.IsCastAbilityChargeFull(ability) ? SkillCastResult.ChargeFull : SkillCastResult.NoError;
    }

    /// <summary>
    /// Whether the caster's cool-downs hold one of the skill's Guid (ordinal); false for a passive skill. A cool-down
    /// that has expired this frame still counts until the cleanup removes it.
    /// </summary>
    public static bool IsAbilityCoolDown(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData data)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(data);
        return !data.IsPassive && thingEntity.hasId && HasCoolDown(contexts, thingEntity.id.Value, data.Guid);
    }

    /// <summary>
    /// Whether the caster's cool-downs hold one with the Guid (ordinal), as the cool-down system finds them: most
    /// casters asked about have none, and their empty set answers without a walk.
    /// </summary>
    private static bool HasCoolDown(LogicContexts contexts, ulong casterId, string? guid)
    {
        Platform.Ecs.IReadOnlyEntitySet<LogicSkillEntity> coolDowns = contexts.CoolDownsByCaster().Find(casterId);
        if (coolDowns.count == 0)
        {
            return false;
        }

        foreach (LogicSkillEntity coolDown in coolDowns)
        {
            if (coolDown.hasSkillCoolDownGuid && string.Equals(coolDown.skillCoolDownGuid.Value, guid, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the caster's current anger reaches the skill's requirement; true for a passive skill and for a
    /// requirement below 1, false for a caster without anger.
    /// </summary>
    public static bool IsAngerFullEnough(LogicThingEntity thingEntity, SkillConfData data)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(data);
        if (data.IsPassive)
        {
            return true;
        }

        int required = data.ActiveSkillData?.BaseData.AngerRequireValue ?? 0;
        if (required < 1)
        {
            return true;
        }

        return thingEntity.hasAnger && thingEntity.anger.Current >= FixedPoint.FromInt(required);
    }

    /// <summary>Whether the target lies outside the skill's range; true for a passive skill.</summary>
    public static bool IsTargetTooFar(LogicContexts contexts, LogicThingEntity thingEntity, LogicThingEntity targetEntity, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        if (ability.IsPassive)
        {
            return true;
        }

        ActiveSkillData active = ActiveData(ability);
        return !IsTargetRangeMatched(contexts, thingEntity, targetEntity, active.RangeData, active.RangeExternalData);
    }

    /// <summary>Whether the id names no thing, or an immutable one.</summary>
    public static bool IsTargetImmutable(LogicContexts contexts, ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(targetId);
        return target == null || target.isImmutable;
    }

    /// <summary>Whether the id names a thing that is neither destroyed nor dead.</summary>
    public static bool IsTargetAlive(LogicContexts contexts, ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(targetId);
        return target != null && !target.isDestroyed && !target.isDead;
    }

    private static SkillCastResult EnterCastState(LogicContexts contexts, LogicThingEntity thingEntity, SkillConfData ability, ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(ability);
        CastStateContext context = contexts.ObjectPool<CastStateContext>().Get();
        context.Ability = ability;
        context.TargetId = targetId;
        return thingEntity.Cast(context) ? SkillCastResult.NoError : SkillCastResult.CastStateRejected;
    }

    /// <summary>
    /// The unit's cast list as it stood when a walk began (empty without one), so a cast that changes the list does
    /// not change the walk. Every ready unit walks its list every frame and most lists are short: up to
    /// <see cref="Few"/> abilities are held in place, a longer list is copied into a pooled list.
    /// </summary>
    private struct CastList
    {
        private const int Few = 4;

        private FewAbilities _few;
        private List<SkillConfData>? _many;

        public int Count { get; private set; }

        public readonly SkillConfData this[int index] => _many != null ? _many[index] : _few[index]!;

        public static CastList Of(LogicContexts contexts, LogicThingEntity thingEntity)
        {
            var copy = default(CastList);
            if (!thingEntity.hasCastAbilities)
            {
                return copy;
            }

            List<SkillConfData> abilities = thingEntity.castAbilities.Value;
            copy.Count = abilities.Count;
            if (abilities.Count > Few)
            {
                copy._many = contexts.ListPool<SkillConfData>().Get();
                copy._many.AddRange(abilities);
                return copy;
            }

            for (int i = 0; i < abilities.Count; i++)
            {
                copy._few[i] = abilities[i];
            }

            return copy;
        }

        public readonly void Release(LogicContexts contexts)
        {
            if (_many != null)
            {
                contexts.ListPool<SkillConfData>().Return(_many);
            }
        }
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct FewAbilities
    {
        private SkillConfData? _element;
    }

    private static bool IsAutoCast(SkillConfData ability) => ability.ActiveSkillData?.BaseData.AutoCast == true;

    /// <exception cref="InvalidOperationException">The skill has no active definition.</exception>
    private static ActiveSkillData ActiveData(SkillConfData ability) =>
        ability.ActiveSkillData ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Skill {0} (level {1}, Guid {2}) has no active definition to cast.", ability.Id, ability.Level, ability.Guid));
}
