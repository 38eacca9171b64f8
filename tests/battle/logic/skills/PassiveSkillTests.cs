using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Skill.Component.Passive;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// Passive skills: the entity each passive skill of a new creature gets, which applies the skill's entries to the
/// living things that fit at once and to creatures made later, each thing at most once.
/// </summary>
public class PassiveSkillTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    [Fact]
    public void A_passive_skill_reaches_the_things_that_fit_in_its_range_now_and_creatures_made_later_inside_it_but_never_those_outside()
    {
        // The aura: for the owner and its friends within 3 units, two effects; an entry for cards, which a creature's
        // passive skill never applies. The banner: enemies anywhere on the field.
        EffectData ward = new() { Guid = "ward" };
        EffectData haste = new() { Guid = "haste" };
        EffectData fear = new() { Guid = "fear" };
        PassiveSkillData aura = Passive("aura",
            Entry(SkillTargetSelectCampType.Self | SkillTargetSelectCampType.Friend, haste, PassiveSkillOccasionType.OnJoinGroup),
            Entry(SkillTargetSelectCampType.Self | SkillTargetSelectCampType.Friend, ward),
            Entry(SkillTargetSelectCampType.Self | SkillTargetSelectCampType.Friend, haste));
        PassiveSkillData banner = Passive("banner", Entry(SkillTargetSelectCampType.Enemy, fear, global: true));

        LogicThingEntity owner = Monster(Contexts, At(0f, 0f));
        owner.AddPassiveAbilities([TestSkills.Conf(aura), TestSkills.Conf(banner)]);
        LogicThingEntity near = Monster(Contexts, At(0f, 2f));
        LogicThingEntity far = Monster(Contexts, At(0f, 8f));
        LogicThingEntity stone = Monster(Contexts, At(2f, 0f));
        stone.isImmutable = true;
        LogicThingEntity enemy = Monster(Contexts, At(6f, 10f));
        enemy.ReplaceCamp(CampFlag.Camp_1);
        _controller.EnterFrame();

        // Each thing reached once, with its effects in entry order; the immutable friend only as the owner would be.
        SkillPassiveEffectTargetsComponent auraTargets = Targets(owner, aura);
        Assert.Equal([owner.id.Value, near.id.Value], auraTargets.TargetIds);
        Assert.Equal([[ward, haste], [ward, haste]], auraTargets.TargetEffectIds.Select(ids => ids.Select(EffectOf).ToArray()));
        Assert.Equal([enemy.id.Value], Targets(owner, banner).TargetIds);
        LogicEffectEntity applied = Contexts.logicEffect.GetEntityWithId(auraTargets.TargetEffectIds[1][0])!;
        Assert.Equal((owner.id.Value, near.id.Value, EffectSource.PassiveSkill), (applied.effect.SourceId, applied.effect.TargetId,
            applied.effectSource.Value));
        Assert.False(applied.isDestroyAfterProcess);
        Assert.Equal(default, applied.effectUserData.Value);

        // Made later inside the range: reached in the next frame. Made outside, or moving in later: never.
        LogicThingEntity newcomer = Monster(Contexts, At(-2f, 0f));
        LogicThingEntity straggler = Monster(Contexts, At(6f, 0f));
        _controller.EnterFrame();
        Assert.Equal([owner.id.Value, near.id.Value, newcomer.id.Value], auraTargets.TargetIds);
        far.ReplacePosition(At(0f, 1f));
        straggler.ReplacePosition(At(1f, 1f));
        _controller.EnterFrame();
        Assert.Equal([owner.id.Value, near.id.Value, newcomer.id.Value], auraTargets.TargetIds);
        Assert.Equal([ward, haste], auraTargets.TargetEffectIds[2].Select(EffectOf));
    }

    [Fact]
    public void The_owners_destruction_ends_its_passive_skills_at_once_and_leaves_the_effects_they_applied()
    {
        LogicThingEntity owner = Monster(Contexts, At(0f, 0f));
        owner.AddPassiveAbilities([TestSkills.Conf(Passive("aura", Entry(SkillTargetSelectCampType.Friend, new EffectData { Guid = "ward" })))]);
        LogicThingEntity friend = Monster(Contexts, At(0f, 2f));
        _controller.EnterFrame();
        LogicSkillEntity passive = Assert.Single(Contexts.logicSkill.GetEntitiesWithSkillPassiveOwnerId(owner.id.Value));
        ulong effectId = Assert.Single(Assert.Single(passive.skillPassiveEffectTargets.TargetEffectIds));
        Assert.Equal([friend.id.Value], passive.skillPassiveEffectTargets.TargetIds);

        owner.isDestroyed = true;
        Assert.True(passive.isDestroyed);
        _controller.EnterFrame();
        Assert.False(passive.isEnabled);
        Assert.NotNull(Contexts.logicEffect.GetEntityWithId(effectId));
    }

    private SkillPassiveEffectTargetsComponent Targets(LogicThingEntity owner, PassiveSkillData skill) =>
        Contexts.logicSkill.GetEntitiesWithSkillPassiveOwnerId(owner.id.Value)
            .Single(e => ReferenceEquals(e.skillPassiveContext.Ability.RawSkillData, skill)).skillPassiveEffectTargets;

    private EffectData EffectOf(ulong effectId) => Contexts.logicEffect.GetEntityWithId(effectId)!.effect.Effect;

    private static PassiveSkillData Passive(string guid, params PassiveSkillEffectData[] entries) =>
        new() { Guid = guid, EffectDataList = [.. entries] };

    /// <summary>An entry reaching 3 units all round the owner, or the whole field.</summary>
    private static PassiveSkillEffectData Entry(SkillTargetSelectCampType camp, EffectData effect,
        PassiveSkillOccasionType occasion = PassiveSkillOccasionType.OnCreate, bool global = false) => new()
    {
        OccasionData = { OccasionType = occasion },
        TargetSelectData = { TargetSelectCampType = camp },
        RangeData = { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 600, RangeHeight = 600, RangeYOffset = -300 },
        TargetAffectGlobalArea = global,
        EffectData = effect,
    };
}
